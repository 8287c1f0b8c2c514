using System.Numerics;
using BenchmarkDotNet.Attributes;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Bench.Net;

/// <summary>
/// Running one received call (a Vector3 and a float) on an object of four components: through the remote
/// table with the mark, sender and value checks a client makes, and (baseline) through the plain by-name
/// table with only a type match, as calls ran before they were checked. Both look the name up on every
/// component and invoke the one that has it.
/// </summary>
[MemoryDiagnoser]
public class CallCheckBenchmarks
{
    private sealed class Target : MonoBehaviour
    {
        public float sum;
        [NetRpc(RpcSender.Owner)] public void Moved(Vector3 to, float speed) => sum += to.X + speed;
    }

    private sealed class Other : MonoBehaviour { public void Moved() { } }

    private Component[] components = [];
    private readonly object?[] args = [new Vector3(1f, 2f, 3f), 4f];

    [GlobalSetup]
    public void Setup()
    {
        var w = new World("calls") { Log = { Mute = true } };
        using (w.Enter())
        {
            var go = new GameObject("Player");
            go.AddComponent<NetView>();
            go.AddComponent<Other>();
            go.AddComponent<Target>();
            components = go.GetComponents<Component>();
        }
    }

    [Benchmark]
    public int Checked()
    {
        int ran = 0;
        foreach (var c in components)
        {
            if (!RpcTable.For(c.GetType()).TryGet("Moved", out var m)) continue;
            if (m.Sender == RpcSender.MasterClient || m.CheckArguments(args) != null) return -1;
            m.Callable.Invoke(c, args);
            ran++;
        }
        return ran;
    }

    [Benchmark(Baseline = true)]
    public int ByNameOnly()
    {
        int ran = 0;
        foreach (var c in components)
        {
            if (!MethodTable.For(c.GetType()).TryGet("Moved", args, out var m)) continue;
            m.Invoke(c, args);
            ran++;
        }
        return ran;
    }
}
