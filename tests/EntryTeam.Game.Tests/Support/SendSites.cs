using System.Reflection;
using System.Reflection.Emit;

namespace EntryTeam.Game.Tests.Support;

/// <summary>One call of a remote-call send method in compiled code, with the method name it passes (null when not a constant).</summary>
public sealed record SendSite(MethodBase Caller, Type Sender, string? Name)
{
    public override string ToString() => $"{Caller.DeclaringType?.Name}.{Caller.Name} sends '{Name ?? "(not a constant)"}'";
}

/// <summary>
/// Finds the send sites of an assembly by reading its IL: the evaluation stack is followed with string
/// constants marked, so the name argument of each call is known however the call is written (a nameof, a
/// constant, a null-conditional call); anything computed at run time shows as a missing name.
/// </summary>
public static class SendSites
{
    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Calls to any method of <paramref name="sendMethods"/> whose first parameter is the name.</summary>
    public static List<SendSite> Find(Assembly assembly, IReadOnlySet<MethodInfo> sendMethods)
    {
        var sites = new List<SendSite>();
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .Cast<MethodBase>()
                         .Concat(type.GetConstructors(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)))
                Scan(m, sendMethods, sites);
        return sites;
    }

    /// <summary>The type a compiler-made closure or state machine belongs to.</summary>
    private static Type Owner(Type t)
    {
        while (t.DeclaringType != null && t.Name.Contains('<')) t = t.DeclaringType;
        return t;
    }

    private static void Scan(MethodBase method, IReadOnlySet<MethodInfo> sendMethods, List<SendSite> sites)
    {
        var body = method.GetMethodBody();
        var il = body?.GetILAsByteArray();
        if (body == null || il == null) return;
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;

        // Stack states at branch targets and handler starts; each entry is a string constant or null.
        var atOffset = new Dictionary<int, List<string?>>();
        foreach (var h in body.ExceptionHandlingClauses)
        {
            atOffset[h.HandlerOffset] = h.Flags is ExceptionHandlingClauseOptions.Clause or ExceptionHandlingClauseOptions.Filter ? [null] : [];
            if (h.Flags == ExceptionHandlingClauseOptions.Filter) atOffset[h.FilterOffset] = [null];
        }
        var stack = new List<string?>();
        bool reachable = true;
        int pos = 0;
        while (pos < il.Length)
        {
            int start = pos;
            if (atOffset.TryGetValue(start, out var saved) && !reachable) stack = new List<string?>(saved);
            else if (!reachable) stack = new List<string?>();
            reachable = true;

            short value = il[pos++];
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            var op = Codes[value];
            int operandAt = pos;
            pos += OperandSize(op.OperandType, il, pos);

            if (op == OpCodes.Ldstr) { stack.Add(module.ResolveString(BitConverter.ToInt32(il, operandAt))); continue; }
            if (op == OpCodes.Dup) { stack.Add(stack.Count > 0 ? stack[^1] : null); continue; }

            int pops, pushes;
            MethodBase? callee = null;
            if (op.FlowControl == FlowControl.Call && op != OpCodes.Calli)
            {
                callee = module.ResolveMethod(BitConverter.ToInt32(il, operandAt), typeArgs, methodArgs)!;
                int args = callee.GetParameters().Length;
                pops = op == OpCodes.Newobj ? args : args + (callee.IsStatic ? 0 : 1);
                pushes = op == OpCodes.Newobj || (callee is MethodInfo mi && mi.ReturnType != typeof(void)) ? 1 : 0;
                if (callee is MethodInfo target && sendMethods.Contains(target.IsGenericMethod ? target.GetGenericMethodDefinition() : target))
                    sites.Add(new SendSite(method, Owner(method.DeclaringType!), stack.Count >= args ? stack[stack.Count - args] : null));
            }
            else
            {
                pops = op.StackBehaviourPop == StackBehaviour.Varpop ? (op == OpCodes.Ret && stack.Count > 0 ? 1 : 0) : Count(op.StackBehaviourPop.ToString(), "Pop0");
                pushes = Count(op.StackBehaviourPush.ToString(), "Push0");
            }
            stack.RemoveRange(Math.Max(0, stack.Count - pops), Math.Min(pops, stack.Count));
            for (int i = 0; i < pushes; i++) stack.Add(null);

            if (op == OpCodes.Leave || op == OpCodes.Leave_S) stack.Clear();
            foreach (int target in Targets(op, il, operandAt, pos))
                atOffset.TryAdd(target, new List<string?>(stack));
            if (op.FlowControl is FlowControl.Branch or FlowControl.Return or FlowControl.Throw || op == OpCodes.Endfinally || op == OpCodes.Endfilter)
                reachable = false;
        }
    }

    /// <summary>Values a stack behaviour pops or pushes: its name lists them ("Popref_popi" is two).</summary>
    private static int Count(string behaviour, string none) => behaviour == none ? 0 : behaviour.Split('_').Length;

    private static int OperandSize(OperandType t, byte[] il, int at) => t switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    private static IEnumerable<int> Targets(OpCode op, byte[] il, int at, int next)
    {
        switch (op.OperandType)
        {
            case OperandType.ShortInlineBrTarget: yield return next + (sbyte)il[at]; break;
            case OperandType.InlineBrTarget: yield return next + BitConverter.ToInt32(il, at); break;
            case OperandType.InlineSwitch:
                int n = BitConverter.ToInt32(il, at);
                for (int i = 0; i < n; i++) yield return next + BitConverter.ToInt32(il, at + 4 + 4 * i);
                break;
        }
    }
}
