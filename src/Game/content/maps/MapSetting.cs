using System.Reflection;
using EntryTeam.Engine;

namespace EntryTeam.Game.Content.Maps;

/// <summary>One free-form <c>key=value</c> of a map line, resolved against its template's front: the member and the typed value.</summary>
public sealed record MapSetting(string Key, MemberInfo Member, object Value)
{
    public void ApplyTo(Component front)
    {
        if (Member is FieldInfo f) f.SetValue(front, Value);
        else ((PropertyInfo)Member).SetValue(front, Value);
    }
}
