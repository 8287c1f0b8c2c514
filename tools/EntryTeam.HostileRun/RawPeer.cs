/*
 * Drives the game protocol directly over LiteNetLib, letting a caller send framed messages or
 * arbitrary bytes and see how the server reacts. The constructor starts the connection and returns
 * without waiting; the caller must then keep calling Poll or Await, since connection,
 * disconnection and received packets reach the fields only through them. Outgoing messages are
 * framed in Send, which keeps a copy in Corpus, and leave through SendRaw. Incoming packets are
 * split in Take, which updates the actor number and the refusal count.
 */
using System.Net;
using System.Numerics;
using LiteNetLib;
using EntryTeam.Net;

namespace EntryTeam.HostileRun;

/// <summary>A hostile client speaking the protocol straight over LiteNetLib; counts what the server refuses and why it ends the link.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly NetManager manager;
    private readonly NetPeer peer;
    /// <summary>
    /// Reused by each Send, so a body callback must not call Send itself: that would clear the
    /// half-written message.
    /// </summary>
    private readonly NetWriter writer = new(1024);
    /// <summary>
    /// Neither flag is reset. Connected stays true after the link has closed, so test Ended to
    /// learn whether the peer is still usable.
    /// </summary>
    public bool Connected, Ended;
    /// <summary>
    /// Meaningful once Ended is set; None then means that the disconnect carried no data.
    /// </summary>
    public RejectReason EndReason;
    /// <summary>
    /// Actor is filled in from the server's JoinedRoom message, so wait for it to be nonzero before
    /// calls that build on it, such as Instantiate.
    /// </summary>
    public int Actor, Refusals;
    public string LastRefusal = "";
    public readonly List<byte[]> Corpus = new();

    public RawPeer(int port, string nick, string bind = "127.0.0.1", string version = Hostile.GameVersion)
    {
        var listener = new EventBasedNetListener();
        // Two channels are needed because SendRaw uses the NetChannel value as the channel number.
        // With AutoRecycle the library reclaims a reader after its handler returns, so Take must
        // finish with the span during the callback.
        manager = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, PingInterval = 250, DisconnectTimeout = 5000, IPv6Enabled = false };
        listener.PeerConnectedEvent += _ => Connected = true;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            Ended = true;
            EndReason = info.AdditionalData is { AvailableBytes: > 0 } d ? (RejectReason)d.GetRemainingBytesSpan()[0] : RejectReason.None;
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) => Take(reader.GetRemainingBytesSpan());
        // The bind address becomes the source address, so clients given different loopback
        // addresses look like different hosts to the server. Port 0 lets the system choose the
        // local port.
        manager.Start(IPAddress.Parse(bind), IPAddress.IPv6Any, 0);
        var hello = new NetWriter();
        hello.PutUInt(Protocol.Magic); hello.PutShort((short)Protocol.Version); hello.PutString(version); hello.PutString(""); hello.PutString(nick);
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), hello.Span);
    }

    /// <summary>
    /// One packet may hold several framed messages; Framing.Next moves pos past each. A
    /// ProtocolException drops the rest of the packet, while messages already handled keep their
    /// effect.
    /// </summary>
    private void Take(ReadOnlySpan<byte> packet)
    {
        int pos = 0;
        try
        {
            while (Framing.Next(packet, ref pos, out var msg))
            {
                var r = new NetReader(msg);
                switch ((MsgType)r.GetByte())
                {
                    // The flag and the name are read only to move the reader on to the actor
                    // number behind them.
                    case MsgType.JoinedRoom: r.GetBool(); r.GetString(Protocol.MaxNameBytes); Actor = r.GetCount(int.MaxValue); break;
                    // Refused carries one byte more than the room failures below, ahead of the
                    // short, so the two layouts cannot share a case.
                    case MsgType.Refused: r.GetByte(); r.GetShort(); Refusals++; LastRefusal = r.GetString(1024); break;
                    case MsgType.CreateRoomFailed or MsgType.JoinRoomFailed: r.GetShort(); Refusals++; LastRefusal = r.GetString(1024); break;
                }
            }
        }
        catch (ProtocolException) { }
    }

    public void Poll() => manager.PollEvents();

    /// <summary>Waits (polling) until the condition holds, the link ends or the time is up.</summary>
    public bool Await(Func<bool> condition, double seconds = 3)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && !Ended && DateTime.UtcNow < until) { Poll(); Thread.Sleep(2); }
        // Evaluated again so that a condition met by the last poll still counts, even if that poll
        // also ended the link.
        return condition();
    }

    /// <summary>
    /// The body writes only the payload; Begin returns a mark that End needs to complete the frame
    /// around it.
    /// </summary>
    public void Send(MsgType type, Action<NetWriter> body, NetChannel channel = NetChannel.Reliable)
    {
        writer.Clear();
        int m = Framing.Begin(writer, type);
        body(writer);
        Framing.End(writer, m);
        // Copied because the writer's buffer is overwritten by the next Send. The 65th entry
        // pushes out the oldest, and a message is recorded even when SendRaw then drops it because
        // the link has ended.
        Corpus.Add(writer.Span.ToArray());
        if (Corpus.Count > 64) Corpus.RemoveAt(0);
        SendRaw(writer.Span, channel);
    }

    /// <summary>
    /// Adds no framing, so malformed bytes go out as given. TriggerUpdate wakes the network thread
    /// at once instead of leaving the packet until its next tick.
    /// </summary>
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
        // The count goes ahead of the keys, so a null array is written as a count of 0 with
        // nothing after it.
        w.PutVarUInt((uint)(lobbyKeys?.Length ?? 0)); foreach (var k in lobbyKeys ?? []) w.PutString(k);
        w.PutString("");
    });

    public void JoinRoom(string name) => Send(MsgType.JoinRoom, w => { w.PutString(name); w.PutString(""); });
    /// <summary>
    /// Actor is cleared at once, without waiting for the server's answer.
    /// </summary>
    public void LeaveRoom() { Send(MsgType.LeaveRoom, w => w.PutBool(false)); Actor = 0; }
    public void SetPlayerProps(NetProperties p) => Send(MsgType.SetPlayerProps, w => { w.PutVarUInt((uint)Actor); p.Write(w); });
    public void SetRoomProps(NetProperties p) => Send(MsgType.SetRoomProps, p.Write);

    public void Instantiate(int serial, object?[] data) => Send(MsgType.Instantiate, w =>
    {
        // Each actor owns a block of view ids: if ViewIdsPerActor were 1000, actor 2 with serial 3
        // would send 2003. A large serial reaches into another actor's block.
        w.PutVarUInt((uint)(Actor * Protocol.ViewIdsPerActor + serial)); w.PutString("Player");
        w.PutVector3(Vector3.Zero); w.PutQuaternion(Quaternion.Identity); w.PutByte(0); NetValues.WriteArgs(w, data);
    });

    public void Rpc(int viewId, string method, int? toActor, params object?[] args) => Send(MsgType.Rpc, w =>
    {
        w.PutVarUInt((uint)viewId); w.PutVarUInt(0); w.PutString(method);
        // Target byte 2 is followed by an actor number; 1 stands alone and addresses the others.
        if (toActor is { } a) { w.PutByte(2); w.PutVarUInt((uint)a); } else w.PutByte(1);
        NetValues.WriteArgs(w, args);
    });

    public void Dispose() => manager.Stop();

    /// <summary>
    /// Props("k", 3, 4) gives k0, k1 and k2, each holding "vvvv"; the letter is ASCII, so length
    /// equals UTF-8 bytes.
    /// </summary>
    public static NetProperties Props(string prefix, int count, int valueBytes)
    {
        var p = new NetProperties();
        for (int i = 0; i < count; i++) p[prefix + i] = new string('v', valueBytes);
        return p;
    }
}
