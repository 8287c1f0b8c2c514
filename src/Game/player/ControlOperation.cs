using System.Reflection;

namespace EntryTeam.Game.Players;

/// <summary>
/// One operation a control calls. A built one is bound once, when the controls are made, from a name
/// taken with <c>nameof</c>; a name that is not a void method of its receiver (with an int when the
/// control passes one) throws there, rather than leaving a button that does nothing. One whose code is not there yet keeps only its name
/// and the feature that will bring it (<see cref="PlayerControls.NotBuilt"/>), and calls nothing.
/// </summary>
public sealed class ControlOperation
{
    public OperationTarget target { get; }
    public string method { get; }
    public int? argument { get; }
    /// <summary>The type that answers it; null while it is not built.</summary>
    public Type? receiver { get; }
    /// <summary>The feature that will bring a not-built operation; null once built.</summary>
    public string? feature { get; }

    private readonly Func<Player, bool>? call;

    private ControlOperation(OperationTarget target, string method, int? argument, Type? receiver, string? feature, Func<Player, bool>? call)
    {
        this.target = target; this.method = method; this.argument = argument;
        this.receiver = receiver; this.feature = feature; this.call = call;
    }

    public bool built => call != null;

    /// <summary>Binds <paramref name="method"/> of <typeparamref name="T"/>, found for a player by <paramref name="find"/>.</summary>
    internal static ControlOperation Bind<T>(OperationTarget target, Func<Player, T?> find, string method, int? argument = null) where T : class
    {
        var parameters = argument is null ? Type.EmptyTypes : [typeof(int)];
        var m = typeof(T).GetMethod(method, BindingFlags.Public | BindingFlags.Instance, parameters);
        if (m == null || m.ReturnType != typeof(void))
            throw new InvalidOperationException($"control operation {typeof(T).Name}.{method}({(argument is null ? "" : "int")}) does not exist");
        Func<Player, bool> call;
        if (argument is int a)
        {
            var f = m.CreateDelegate<Action<T, int>>();
            call = p => { if (find(p) is not { } t) return false; f(t, a); return true; };
        }
        else
        {
            var f = m.CreateDelegate<Action<T>>();
            call = p => { if (find(p) is not { } t) return false; f(t); return true; };
        }
        return new ControlOperation(target, method, argument, typeof(T), null, call);
    }

    internal static ControlOperation NotBuilt(string feature, OperationTarget target, string method, int? argument = null) =>
        new(target, method, argument, null, feature, null);

    /// <summary>Calls the operation for <paramref name="player"/>; false when it is not built or nobody answers it.</summary>
    internal bool Invoke(Player player) => call != null && call(player);

    public override string ToString() => argument is { } a ? $"{method}({a})" : method;
}
