using System.Net;
using System.Numerics;
using LiteNetLib;
using EntryTeam.Net;

namespace EntryTeam.HostileRun;

/// <summary>
/// A hostile client: speaks the protocol straight over LiteNetLib, so none of the checks of the real client stand
/// between it and the server. Records what the server answers: refusals with their reasons, and why it ended the link.
/// Events arrive on the thread that calls <see cref="Poll"/>. The server tests use it too.
/// </summary>
public sealed class HostileClient : IDisposable
{
    private readonly NetManager manager;
    private readonly NetPeer peer;
    private readonly NetWriter writer = new(1024);
    public readonly List<MsgType> Got = new();
    /// <summary>"SetPlayerProps: Player properties would have ...", "JoinRoomFailed: Room is full" and the like.</summary>
    public readonly List<string> Refusals = new();
    /// <summary>The last valid messages sent, for fuzzing.</summary>
    public readonly List<byte[]> Corpus = new();
    public bool Connected, Ended;
    public RejectReason EndReason;
    public string EndMessage = "";
    public int Actor;
    public long BytesIn;

    public HostileClient(int port, string nick, string bind = "127.0.0.1", string version = "test-1")
    {
        var listener = new EventBasedNetListener();
        manager = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, PingInterval = 250, DisconnectTimeout = 5000, IPv6Enabled = false };
        listener.PeerConnectedEvent += _ => Connected = true;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            Ended = true;
            if (info.AdditionalData is not { AvailableBytes: > 0 } data) return;
            var span = data.GetRemainingBytesSpan();
            EndReason = (RejectReason)span[0];
            try { var r = new NetReader(span[1..]); EndMessage = r.GetString(1024); } catch (ProtocolException) { }
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) => Take(reader.GetRemainingBytesSpan());
        manager.Start(IPAddress.Parse(bind), IPAddress.IPv6Any, 0);
        var hello = new NetWriter();
        hello.PutUInt(Protocol.Magic); hello.PutShort((short)Protocol.Version); hello.PutString(version); hello.PutString(""); hello.PutString(nick);
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), hello.Span);
    }

    private void Take(ReadOnlySpan<byte> packet)
    {
        BytesIn += packet.Length;
        int pos = 0;
        try
        {
            while (Framing.Next(packet, ref pos, out var msg))
            {
                var r = new NetReader(msg);
                var type = (MsgType)r.GetByte();
                Got.Add(type);
                switch (type)
                {
                    case MsgType.JoinedRoom: r.GetBool(); r.GetString(Protocol.MaxNameBytes); Actor = r.GetCount(int.MaxValue); break;
                    case MsgType.Refused: { var op = (MsgType)r.GetByte(); r.GetShort(); Refusals.Add($"{op}: {r.GetString(1024)}"); break; }
                    case MsgType.CreateRoomFailed or MsgType.JoinRoomFailed: r.GetShort(); Refusals.Add($"{type}: {r.GetString(1024)}"); break;
                }
            }
        }
        catch (ProtocolException) { }
    }

    public void Poll() => manager.PollEvents();

    /// <summary>Polls until the condition holds, the link ends or the time is up (for attackers on their own threads).</summary>
    public bool Await(Func<bool> condition, double seconds = 3)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && !Ended && DateTime.UtcNow < until) { Poll(); Thread.Sleep(2); }
        return condition();
    }

    public void Send(MsgType type, Action<NetWriter> body, NetChannel channel = NetChannel.Reliable)
    {
        writer.Clear();
        int m = Framing.Begin(writer, type);
        body(writer);
        Framing.End(writer, m);
        Corpus.Add(writer.Span.ToArray());
        if (Corpus.Count > 64) Corpus.RemoveAt(0);
        SendRaw(writer.Span, channel);
    }

    public void SendRaw(ReadOnlySpan<byte> packet, NetChannel channel = NetChannel.Reliable)
    {
        if (Ended || packet.Length == 0) return;
        peer.Send(packet, (byte)channel, channel == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        manager.TriggerUpdate();
    }

    /// <summary>Packets waiting in this client's own reliable queue: a flooder waits on it rather than buffering without end.</summary>
    public int Backlog => peer.GetPacketsCountInReliableQueue(0, true);

    public void CreateRoom(string name, NetProperties? props = null, string[]? lobbyKeys = null) => Send(MsgType.CreateRoom, w =>
    {
        w.PutString(name); w.PutVarUInt(16); (props ?? new NetProperties()).Write(w);
        w.PutVarUInt((uint)(lobbyKeys?.Length ?? 0)); foreach (var k in lobbyKeys ?? []) w.PutString(k);
        w.PutString("");
    });

    public void JoinRoom(string name) => Send(MsgType.JoinRoom, w => { w.PutString(name); w.PutString(""); });
    public void LeaveRoom() { Send(MsgType.LeaveRoom, w => w.PutBool(false)); Actor = 0; }
    public void SetPlayerProps(NetProperties p) => Send(MsgType.SetPlayerProps, w => { w.PutVarUInt((uint)Actor); p.Write(w); });
    public void SetRoomProps(NetProperties p) => Send(MsgType.SetRoomProps, p.Write);

    public void Instantiate(int serial, object?[] data) => Send(MsgType.Instantiate, w =>
    {
        w.PutVarUInt((uint)(Actor * Protocol.ViewIdsPerActor + serial)); w.PutString("Player");
        w.PutVector3(Vector3.Zero); w.PutQuaternion(Quaternion.Identity); w.PutByte(0); NetValues.WriteArgs(w, data);
    });

    /// <summary>A call to a view, for the others (target null) or for one actor.</summary>
    public void Rpc(int viewId, string method, int? toActor, params object?[] args) => Send(MsgType.Rpc, w =>
    {
        w.PutVarUInt((uint)viewId); w.PutVarUInt(0); w.PutString(method);
        if (toActor is { } a) { w.PutByte(2); w.PutVarUInt((uint)a); } else w.PutByte(1);
        NetValues.WriteArgs(w, args);
    });

    public void Dispose() => manager.Stop();

    /// <summary>Properties of <paramref name="count"/> keys named prefix0.. with string values of <paramref name="valueBytes"/>.</summary>
    public static NetProperties Props(string prefix, int count, int valueBytes = 4)
    {
        var p = new NetProperties();
        for (int i = 0; i < count; i++) p[prefix + i] = new string('v', valueBytes);
        return p;
    }
}
