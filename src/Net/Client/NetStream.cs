using System.Buffers.Binary;
using System.Numerics;

namespace EntryTeam.Net;

/// <summary>Observed state of one component, written by the owner and read by every other client.</summary>
public interface INetObservable
{
    /// <summary>Write with the stream's Send methods when writing; read the same values in the same order otherwise.</summary>
    void OnSerializeView(NetStream stream, bool isWriting);
}

/// <summary>
/// The owner's observed state for one view. Typed calls carry no tags (both sides run the same code);
/// <see cref="SendNext"/>/<see cref="ReceiveNext"/> carry a type tag per value.
/// </summary>
public sealed class NetStream
{
    private NetWriter? writer;
    private byte[] data = [];
    private int pos, end;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    /// <summary>Local time at which the snapshot being read arrived.</summary>
    public float ReceivedTime { get; private set; }
    public NetPlayer? Sender { get; private set; }

    internal void BeginWrite(NetWriter w) { writer = w; IsWriting = true; }
    internal void BeginRead(byte[] buffer, int offset, int length, float time, NetPlayer? sender)
    {
        writer = null; IsWriting = false; data = buffer; pos = offset; end = offset + length; ReceivedTime = time; Sender = sender;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (IsWriting) throw new InvalidOperationException("the stream is writing");
        if (n > end - pos) throw new ProtocolException("observed state shorter than its reader expects");
        var s = new ReadOnlySpan<byte>(data, pos, n);
        pos += n;
        return s;
    }

    private NetWriter W => IsWriting ? writer! : throw new InvalidOperationException("the stream is reading");

    public void SendNext(object? value) => NetValues.Write(W, value);

    public object? ReceiveNext()
    {
        var r = new NetReader(new ReadOnlySpan<byte>(data, pos, end - pos));
        var v = NetValues.Read(ref r);
        pos += r.Position;
        return v;
    }

    public void Send(byte v) => W.PutByte(v);
    public void Send(int v) => W.PutInt(v);
    public void Send(float v) => W.PutFloat(v);
    public void Send(bool v) => W.PutBool(v);
    public void Send(Vector3 v) => W.PutVector3(v);
    public void Send(Quaternion q) => W.PutQuaternion(q);
    public void Send(string s) => W.PutString(s);

    public byte ReadByte() => Take(1)[0];
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public float ReadFloat() { float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4)); return float.IsFinite(f) ? f : throw new ProtocolException("non-finite float"); }
    public bool ReadBool() => Take(1)[0] != 0;
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
    public string ReadString()
    {
        var r = new NetReader(new ReadOnlySpan<byte>(data, pos, end - pos));
        var s = r.GetString(NetValues.MaxStringBytes);
        pos += r.Position;
        return s;
    }

    /// <summary>Both directions in one call: writes the value when writing, replaces it when reading.</summary>
    public void Serialize(ref int v) { if (IsWriting) Send(v); else v = ReadInt(); }
    public void Serialize(ref float v) { if (IsWriting) Send(v); else v = ReadFloat(); }
    public void Serialize(ref bool v) { if (IsWriting) Send(v); else v = ReadBool(); }
    public void Serialize(ref Vector3 v) { if (IsWriting) Send(v); else v = ReadVector3(); }
    public void Serialize(ref Quaternion v) { if (IsWriting) Send(v); else v = ReadQuaternion(); }
}
