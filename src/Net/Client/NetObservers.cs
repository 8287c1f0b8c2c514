/*
 * Two observers that copy component state through a NetStream: NetAnimatorView for animator
 * parameters, NetFieldsView for fields reached by reflection. In both, OnSerializeView handles
 * both directions, so the reading branch must take off the stream whatever the writing branch put
 * on, even values it cannot apply; otherwise the next read starts at the wrong byte. No names are
 * sent: values pair up by position, so the name lists must agree on both ends.
 */
using System.Numerics;
using System.Reflection;
using EntryTeam.Engine;

namespace EntryTeam.Net;

/// <summary>
/// Sends the parameters of an <see cref="Animator"/> (bools, floats, ints; triggers are left to calls).
/// Each value carries its kind, so copies whose controllers differ skip what does not match.
/// </summary>
public sealed class NetAnimatorView : MonoBehaviour, INetObservable
{
    /// <summary>The animator to observe; null finds one on this object or below it.</summary>
    public Animator? animator;
    /// <summary>Only these parameters when not empty.</summary>
    public List<string> parameterNames = new();

    /// <summary>
    /// Searches again whenever the cached reference is null or tests false, so an animator that
    /// appears later is still found.
    /// </summary>
    private Animator? Target => animator != null && animator ? animator : animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);

    public void OnSerializeView(NetStream stream, bool isWriting)
    {
        var a = Target;
        var ps = a != null ? a.parameters : [];
        if (isWriting)
        {
            // The count goes out ahead of the entries, in one byte. Both it and the loop stop at
            // 255: with 300 included parameters, 255 is sent, 255 entries follow and the last 45
            // are left out.
            int count = 0;
            for (int i = 0; i < ps.Count; i++) if (Included(ps[i])) count++;
            stream.Send((byte)Math.Min(count, 255));
            int sent = 0;
            for (int i = 0; i < ps.Count && sent < 255; i++)
            {
                var p = ps[i];
                if (!Included(p)) continue;
                sent++;
                stream.Send((byte)p.type);
                switch (p.type)
                {
                    case AnimatorControllerParameterType.Float: stream.Send(a!.GetFloat(p.name)); break;
                    case AnimatorControllerParameterType.Int: stream.Send(a!.GetInteger(p.name)); break;
                    default: stream.Send(a!.GetBool(p.name)); break;
                }
            }
            return;
        }
        int n = stream.ReadByte();
        int k = 0;
        for (int j = 0; j < n; j++)
        {
            var type = (AnimatorControllerParameterType)stream.ReadByte();
            // The value is read before any matching, because the stream must advance even when the
            // parameter is skipped.
            float f = 0; int iv = 0; bool b = false;
            switch (type)
            {
                case AnimatorControllerParameterType.Float: f = stream.ReadFloat(); break;
                case AnimatorControllerParameterType.Int: iv = stream.ReadInt(); break;
                case AnimatorControllerParameterType.Bool: b = stream.ReadBool(); break;
                // An unknown kind has an unknown length, so nothing after it could be read
                // correctly.
                default: throw new ProtocolException($"bad animator parameter kind {(int)type}");
            }
            while (k < ps.Count && !Included(ps[k])) k++;
            if (k >= ps.Count) continue;
            var p = ps[k++];
            // A kind mismatch uses up the local parameter too. If Float, Bool arrives where the
            // local list is Float, Int, the float is applied and the bool dropped.
            if (p.type != type) continue;
            switch (type)
            {
                case AnimatorControllerParameterType.Float: a!.SetFloat(p.name, f); break;
                case AnimatorControllerParameterType.Int: a!.SetInteger(p.name, iv); break;
                default: a!.SetBool(p.name, b); break;
            }
        }
    }

    private bool Included(AnimatorControllerParameter p) =>
        p.type != AnimatorControllerParameterType.Trigger && (parameterNames.Count == 0 || parameterNames.Contains(p.name));
}

/// <summary>
/// Sends named fields of one component (int, float, bool, string, Vector3, Quaternion), e.g. a player's
/// peeking flags, so remote copies see them without calls.
/// </summary>
public sealed class NetFieldsView : MonoBehaviour, INetObservable
{
    public Component? target;
    public List<string> fieldNames = new();

    /// <summary>
    /// Parallel to fieldNames; a null entry keeps the place of a name that could not be bound.
    /// </summary>
    private FieldInfo?[]? fields;
    private Type? boundType;

    /// <summary>
    /// Binds names once per target type, so later edits to fieldNames take effect only when that
    /// type changes.
    /// </summary>
    private FieldInfo?[] Fields()
    {
        var t = target?.GetType();
        if (fields != null && t == boundType) return fields;
        boundType = t;
        fields = new FieldInfo?[fieldNames.Count];
        for (int i = 0; i < fieldNames.Count && t != null; i++)
        {
            var f = FindField(t, fieldNames[i]);
            if (f != null && NetValues.IsSupported(DefaultOf(f.FieldType))) fields[i] = f;
            else Debug.LogError($"NetFieldsView: {t.Name} has no field '{fieldNames[i]}' of a type that can be sent");
        }
        return fields;
    }

    /// <summary>
    /// Walks up the base types because GetField on a derived type does not return private fields of
    /// its bases; the most derived match wins.
    /// </summary>
    private static FieldInfo? FindField(Type t, string name)
    {
        for (var x = t; x != null; x = x.BaseType)
        {
            var f = x.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// IsSupported takes a value rather than a type, so this makes a sample one.
    /// </summary>
    private static object? DefaultOf(Type t) => t == typeof(string) ? "" : t.IsValueType ? Activator.CreateInstance(t) : null;

    public void OnSerializeView(NetStream stream, bool isWriting)
    {
        var fs = Fields();
        for (int i = 0; i < fs.Length; i++)
        {
            var f = fs[i];
            // An unbound field still sends null, which keeps later values in their positions.
            if (isWriting) stream.SendNext(f != null && target != null ? f.GetValue(target) : null);
            else
            {
                var v = stream.ReceiveNext();
                // Null or a value of another type leaves the field as it was.
                if (f != null && target != null && v != null && f.FieldType.IsInstanceOfType(v)) f.SetValue(target, v);
            }
        }
    }
}
