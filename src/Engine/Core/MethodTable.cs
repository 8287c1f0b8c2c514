using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace EntryTeam.Engine;

/// <summary>A method reachable by name: animation events, scheduled calls, button bindings and remote calls.</summary>
public sealed class CallableMethod
{
    // Compiled on the first call: most methods of a table are never called by name, and compiling them all when a
    // type is first seen cost a launch about two thousand compilations.
    private Func<object, object?>? noArgs;
    // Made on the first call by event or message: an animation event passing its argument every step of a walk
    // would otherwise allocate the argument array of a reflection call each time.
    private Func<object, object?, object?>? oneArg;
    private object? boxedDefault;
    public MethodInfo Method { get; }
    public ParameterInfo[] Parameters { get; }
    public string Name => Method.Name;

    internal CallableMethod(MethodInfo method)
    {
        Method = method;
        Parameters = method.GetParameters();
    }

    private static Func<object, object?, object?> OneArg(MethodInfo method, Type parameter)
    {
        var t = Expression.Parameter(typeof(object), "target");
        var a = Expression.Parameter(typeof(object), "arg");
        var call = Expression.Call(Expression.Convert(t, method.DeclaringType!), method, Expression.Convert(a, parameter));
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(typeof(object), call, Expression.Constant(null))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object, object?, object?>>(body, t, a).Compile();
    }

    /// <summary>Calls the method; <paramref name="args"/> must match the parameters (null for none).</summary>
    public object? Invoke(object target, object?[]? args)
    {
        if (Parameters.Length == 0 && (args == null || args.Length == 0)) return NoArgs()(target);
        return Method.Invoke(target, args);
    }

    // A compiled delegate keeps the common no-argument call free of reflection cost; two threads racing here build
    // the same delegate, so either one may win.
    private Func<object, object?> NoArgs()
    {
        if (noArgs is { } f) return f;
        var p = Expression.Parameter(typeof(object), "target");
        var call = Expression.Call(Expression.Convert(p, Method.DeclaringType!), Method);
        Expression body = Method.ReturnType == typeof(void)
            ? Expression.Block(typeof(object), call, Expression.Constant(null))
            : Expression.Convert(call, typeof(object));
        return noArgs = Expression.Lambda<Func<object, object?>>(body, p).Compile();
    }

    /// <summary>Animation events and SendMessage pass at most one argument; a method may or may not take it.</summary>
    public object? InvokeWithOptionalArg(object target, object? arg)
    {
        if (Parameters.Length == 0) return NoArgs()(target);
        if (Parameters.Length == 1)
        {
            var pt = Parameters[0].ParameterType;
            object? value = arg;
            if (value == null) value = pt.IsValueType ? boxedDefault ??= Activator.CreateInstance(pt) : null;
            else if (!pt.IsInstanceOfType(value))
            {
                try { value = Convert.ChangeType(value, pt, System.Globalization.CultureInfo.InvariantCulture); }
                catch { throw new ArgumentException($"{Method.Name} takes {pt.Name}, got {arg!.GetType().Name}"); }
            }
            if (pt.IsByRef || pt.IsPointer || Method.IsStatic) return Method.Invoke(target, [value]);
            return (oneArg ??= OneArg(Method, pt))(target, value);
        }
        throw new ArgumentException($"{Method.Name} takes {Parameters.Length} arguments");
    }

    public bool Matches(object?[]? args)
    {
        int n = args?.Length ?? 0;
        if (n != Parameters.Length) return false;
        for (int i = 0; i < n; i++)
        {
            var pt = Parameters[i].ParameterType;
            var a = args![i];
            if (a == null ? pt.IsValueType : !pt.IsInstanceOfType(a)) return false;
        }
        return true;
    }
}

/// <summary>
/// One cached reflection table per type: every instance method by name (public or not, inherited too),
/// and which frame callbacks the type overrides. Built once per type and never changed after.
/// </summary>
public sealed class MethodTable
{
    private static readonly ConcurrentDictionary<Type, MethodTable> cache = new();
    private readonly Dictionary<string, CallableMethod> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CallableMethod[]> overloads = new(StringComparer.Ordinal);

    public Type Type { get; }
    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }

    public static MethodTable For(Type type) => cache.GetOrAdd(type, static t => new MethodTable(t));

    private MethodTable(Type type)
    {
        Type = type;
        var groups = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition || m.ContainsGenericParameters) continue;
                if (!groups.TryGetValue(m.Name, out var list)) groups[m.Name] = list = new List<MethodInfo>();
                // The most derived override wins; skip base definitions an override already covers.
                if (list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition() && SameSignature(x, m))) continue;
                list.Add(m);
            }
        }
        foreach (var (name, list) in groups)
        {
            var callables = list.ConvertAll(m => new CallableMethod(m)).ToArray();
            overloads[name] = callables;
            // Prefer the overload with fewest parameters for plain by-name calls.
            byName[name] = callables.OrderBy(c => c.Parameters.Length).First();
        }
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasLateUpdate = Overrides(type, "LateUpdate");
    }

    private static bool SameSignature(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters(); var pb = b.GetParameters();
        if (pa.Length != pb.Length) return false;
        for (int i = 0; i < pa.Length; i++) if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }

    private static bool Overrides(Type type, string name)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type)) return false;
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    public bool TryGet(string name, out CallableMethod method)
    {
        if (byName.TryGetValue(name, out var m)) { method = m; return true; }
        method = null!;
        return false;
    }

    /// <summary>The overload of <paramref name="name"/> whose parameters accept <paramref name="args"/>.</summary>
    public bool TryGet(string name, object?[]? args, out CallableMethod method)
    {
        if (overloads.TryGetValue(name, out var list))
            foreach (var m in list)
                if (m.Matches(args)) { method = m; return true; }
        method = null!;
        return false;
    }

    public bool Has(string name) => byName.ContainsKey(name);

    /// <summary>The overload of <paramref name="name"/> without parameters: what scheduled calls and named timed sequences run.</summary>
    public bool TryGetParameterless(string name, out CallableMethod method)
    {
        if (overloads.TryGetValue(name, out var list))
            foreach (var m in list)
                if (m.Parameters.Length == 0) { method = m; return true; }
        method = null!;
        return false;
    }

    /// <summary>Every method of the type, overloads included.</summary>
    public IEnumerable<CallableMethod> Methods => overloads.Values.SelectMany(static list => list);
}
