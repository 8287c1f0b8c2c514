namespace EntryTeam.Game.Players;

/// <summary>One operation a control calls by name, with its optional integer argument.</summary>
public readonly record struct ControlOperation(OperationTarget target, string method, int? argument = null)
{
    public override string ToString() => argument is { } a ? $"{method}({a})" : method;
}
