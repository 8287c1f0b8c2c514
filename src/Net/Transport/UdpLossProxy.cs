using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EntryTeam.Net;

/// <summary>
/// A loopback UDP relay that delays, jitters and drops datagrams in both directions, for tests and
/// measurements over a bad link (LiteNetLib's own simulator is compiled out of its package).
/// Each client address gets its own upstream socket, so the server sees one peer per client.
/// </summary>
public sealed class UdpLossProxy : IDisposable
{
    private readonly Socket front;
    private readonly IPEndPoint target;
    private readonly Dictionary<EndPoint, Socket> upstreamByClient = new();
    private readonly Dictionary<Socket, EndPoint> clientByUpstream = new();
    private readonly PriorityQueue<(Socket from, EndPoint to, byte[] data), long> due = new();
    private readonly Random random;
    private readonly Thread thread;
    private readonly double delayMs, jitterMs;
    private volatile float loss;
    private volatile bool stopping;
    private readonly List<Socket> readable = new();

    public int Port { get; }
    public long Forwarded { get; private set; }
    public long Dropped { get; private set; }
    /// <summary>Chance of dropping each datagram; 1 cuts the link (the peers notice only by timing out).</summary>
    public double LossRate { get => loss; set => loss = (float)value; }

    /// <param name="oneWayDelayMs">Added to each direction (100 ms RTT = 50).</param>
    /// <param name="lossRate">Chance of dropping each datagram, each direction.</param>
    public UdpLossProxy(int targetPort, double oneWayDelayMs, double jitterMs, double lossRate, int seed = 1)
    {
        target = new IPEndPoint(IPAddress.Loopback, targetPort);
        delayMs = oneWayDelayMs; this.jitterMs = jitterMs; loss = (float)lossRate;
        random = new Random(seed);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        thread = new Thread(Run) { IsBackground = true, Name = "udp-loss-proxy" };
        thread.Start();
    }

    private void Run()
    {
        var buf = new byte[65536];
        var sw = Stopwatch.StartNew();
        while (!stopping)
        {
            readable.Clear();
            readable.Add(front);
            readable.AddRange(clientByUpstream.Keys);
            try { Socket.Select(readable, null, null, 500); } catch (SocketException) { continue; }
            long now = sw.ElapsedTicks;
            foreach (var s in readable)
            {
                while (s.Available > 0)
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int n;
                    try { n = s.ReceiveFrom(buf, ref from); } catch (SocketException) { break; }
                    if (random.NextDouble() < loss) { Dropped++; continue; }
                    double ms = Math.Max(0, delayMs + (random.NextDouble() * 2 - 1) * jitterMs);
                    long at = now + (long)(ms * Stopwatch.Frequency / 1000);
                    if (s == front)
                    {
                        if (!upstreamByClient.TryGetValue(from, out var up))
                        {
                            up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                            up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                            upstreamByClient[from] = up;
                            clientByUpstream[up] = from;
                        }
                        due.Enqueue((up, target, buf.AsSpan(0, n).ToArray()), at);
                    }
                    else due.Enqueue((front, clientByUpstream[s], buf.AsSpan(0, n).ToArray()), at);
                }
            }
            now = sw.ElapsedTicks;
            while (due.TryPeek(out var d, out long when) && when <= now)
            {
                due.Dequeue();
                try { d.from.SendTo(d.data, d.to); Forwarded++; } catch (SocketException) { }
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(1000);
        front.Dispose();
        foreach (var s in clientByUpstream.Keys) s.Dispose();
    }
}
