using System.Collections.Concurrent;
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Net;

/// <summary>A method the network may call: the values it takes and who may send it.</summary>
public sealed class RemoteMethod
{
    private static readonly HashSet<Type> Carried =
    [
        typeof(int), typeof(float), typeof(bool), typeof(string), typeof(Vector3), typeof(Quaternion), typeof(byte),
        typeof(int[]), typeof(float[]), typeof(bool[]), typeof(string[]), typeof(Vector3[]), typeof(Quaternion[]),
    ];

    public CallableMethod Callable { get; }
    public RpcSender Sender { get; }
    /// <summary>The types a call carries, in order (a trailing <see cref="NetMessageInfo"/> is filled in here, not sent).</summary>
    public IReadOnlyList<Type> ArgumentTypes { get; }
    public bool TakesInfo { get; }
    public string Name => Callable.Name;

    internal RemoteMethod(CallableMethod callable, RpcSender sender)
    {
        Callable = callable;
        Sender = sender;
        var ps = callable.Parameters;
        TakesInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetMessageInfo);
        var types = ps.Take(TakesInfo ? ps.Length - 1 : ps.Length).Select(p => p.ParameterType).ToArray();
        string where = $"{callable.Method.DeclaringType?.Name}.{Name}";
        if (callable.Method.ReturnType != typeof(void)) throw new InvalidOperationException($"{where} is marked remotely callable but returns a value");
        if (types.Length > NetValues.MaxArgs) throw new InvalidOperationException($"{where} takes more than {NetValues.MaxArgs} values");
        foreach (var t in types)
            if (!Carried.Contains(t)) throw new InvalidOperationException($"{where} is marked remotely callable but a {t.Name} cannot travel in a call");
        ArgumentTypes = types;
    }

    /// <summary>Why these values cannot be passed to the method, or null when they can.</summary>
    public string? CheckArguments(object?[] args)
    {
        if (args.Length != ArgumentTypes.Count) return $"takes {ArgumentTypes.Count} values, got {args.Length}";
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == null || a.GetType() != ArgumentTypes[i]) return $"value {i + 1} must be {ArgumentTypes[i].Name}, got {a?.GetType().Name ?? "null"}";
            if (!IsFinite(a)) return $"value {i + 1} is not a finite number";
        }
        return null;
    }

    private static bool IsFinite(object v) => v switch
    {
        float f => float.IsFinite(f),
        Vector3 p => IsFinite(p),
        Quaternion q => IsFinite(q),
        float[] a => Array.TrueForAll(a, float.IsFinite),
        Vector3[] a => Array.TrueForAll(a, IsFinite),
        Quaternion[] a => Array.TrueForAll(a, IsFinite),
        _ => true,
    };

    private static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public override string ToString() => $"{Name}({string.Join(", ", ArgumentTypes.Select(t => t.Name))}) from {Sender}";
}

/// <summary>
/// The remotely callable methods of a type: only those marked <see cref="NetRpcAttribute"/>, by name.
/// Built once per type and never changed after; a mark the network cannot honour fails the build.
/// </summary>
public sealed class RpcTable
{
    private static readonly ConcurrentDictionary<Type, RpcTable> cache = new();
    private readonly Dictionary<string, RemoteMethod> byName = new(StringComparer.Ordinal);

    public static RpcTable For(Type type) => cache.GetOrAdd(type, static t => new RpcTable(t));

    private RpcTable(Type type)
    {
        foreach (var c in MethodTable.For(type).Methods)
        {
            if (Attribute.GetCustomAttribute(c.Method, typeof(NetRpcAttribute), inherit: true) is not NetRpcAttribute mark) continue;
            // A call carries a name only, so two marked overloads could not be told apart.
            if (!byName.TryAdd(c.Name, new RemoteMethod(c, mark.Sender)))
                throw new InvalidOperationException($"{type.Name} has two remotely callable methods named {c.Name}");
        }
    }

    public IEnumerable<RemoteMethod> Methods => byName.Values;

    public bool TryGet(string name, out RemoteMethod method) => byName.TryGetValue(name, out method!);
}
