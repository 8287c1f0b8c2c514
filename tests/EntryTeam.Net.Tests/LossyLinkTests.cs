/*
 * Sends numbered calls between four clients whose UDP traffic passes through a proxy that delays,
 * jitters and drops datagrams. The clients join and load the scene through that proxy, then send
 * at a paced rate while the lab is pumped. The recorded calls are grouped by sender and compared
 * with the exact sequence sent.
 */
using System.Diagnostics;
using EntryTeam.Engine;

namespace EntryTeam.Net.Tests;

public class LossyLinkTests
{
    [Fact]
    public void Ten_thousand_calls_through_100ms_rtt_and_5_percent_loss_arrive_complete_and_in_order()
    {
        using var lab = new NetLab(4);
        using var proxy = new UdpLossProxy(lab.Server.Port, oneWayDelayMs: 50, jitterMs: 5, lossRate: 0.05, seed: 7);
        // Set before JoinAll, so that the clients connect to the proxy and not to the server.
        lab.ConnectPort = proxy.Port;
        foreach (var c in lab.Clients) c.Net.AutomaticallySyncScene = true;
        lab.JoinAll("Lossy");
        lab[0].Net.LoadLevel("Mission");
        Assert.True(lab.Pump(() => lab.Clients.All(c => c.SceneSink("Door") != null), 20));

        const int perClient = 2500;
        var views = lab.Clients.Select(c => c.SceneSink("Door")!.GetComponent<NetView>()!).ToArray();
        var sent = new int[4];
        var sw = Stopwatch.StartNew();
        // About 1,000 calls per second per client, well inside the server's per-peer limit.
        bool done = lab.Pump(() =>
        {
            // The quota follows elapsed time: at 0.5 s it is 501, so a slow frame is made up in
            // the next one.
            int allowed = Math.Min(perClient, (int)(sw.Elapsed.TotalSeconds * 1000) + 1);
            for (int i = 0; i < 4; i++)
                while (sent[i] < allowed) views[i].RPC("Mark", RpcTarget.Others, sent[i]++);
            return lab.Clients.All(c => c.SceneSink("Door")!.calls.Count == 3 * perClient);
        }, 60);
        Assert.True(proxy.Dropped > 0, "the proxy dropped nothing");
        Assert.True(done, "calls were lost: " + string.Join(", ", lab.Clients.Select(c => c.SceneSink("Door")!.calls.Count)));
        foreach (var c in lab.Clients)
        {
            var byActor = c.SceneSink("Door")!.calls.GroupBy(x => x.sender).ToArray();
            Assert.Equal(3, byActor.Length);
            foreach (var g in byActor) Assert.Equal(Enumerable.Range(0, perClient), g.Select(x => x.value));
        }
        Assert.All(lab.Clients, c => Assert.True(c.Net.InRoom));
    }
}
