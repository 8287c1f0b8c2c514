using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace EntryTeam.Net;

/// <summary>A malformed message: truncated, a length or count out of range, an unknown kind or a bad id.</summary>
public sealed class ProtocolException(string message) : Exception(message);

/// <summary>Checked reader over one message; every read validates what it reads and throws <see cref="ProtocolException"/>.</summary>
public ref struct NetReader
{
    private readonly ReadOnlySpan<byte> data;
    private int pos;

    public NetReader(ReadOnlySpan<byte> data) { this.data = data; pos = 0; }

    public readonly int Position => pos;
    public readonly int Remaining => data.Length - pos;
    public readonly bool AtEnd => pos == data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > data.Length - pos) throw new ProtocolException("truncated message");
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    public byte GetByte() => Take(1)[0];

    public bool GetBool()
    {
        byte b = GetByte();
        return b switch { 0 => false, 1 => true, _ => throw new ProtocolException("bad bool") };
    }

    public short GetShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int GetInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint GetUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float GetFloat()
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(f)) throw new ProtocolException("non-finite float");
        return f;
    }

    public uint GetVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = GetByte();
            if (shift == 28 && b > 0x0F) throw new ProtocolException("varint overflow");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new ProtocolException("varint too long");
    }

    public int GetVarInt() { uint u = GetVarUInt(); return (int)(u >> 1) ^ -(int)(u & 1); }

    /// <summary>A non-negative count or id no larger than <paramref name="max"/>.</summary>
    public int GetCount(int max)
    {
        uint v = GetVarUInt();
        if (v > (uint)max) throw new ProtocolException($"count {v} above {max}");
        return (int)v;
    }

    public Vector3 GetVector3() => new(GetFloat(), GetFloat(), GetFloat());
    public Quaternion GetQuaternion() => new(GetFloat(), GetFloat(), GetFloat(), GetFloat());

    public string GetString(int maxBytes)
    {
        int n = GetCount(maxBytes);
        if (n == 0) return "";
        return Encoding.UTF8.GetString(Take(n));
    }

    /// <summary>Skips a string without decoding it (the server relays what it does not need to read).</summary>
    public void SkipString(int maxBytes) => Take(GetCount(maxBytes));

    public ReadOnlySpan<byte> GetBytes(int n) => Take(n);
    public ReadOnlySpan<byte> Rest() => Take(Remaining);

    public readonly void EnsureEnd()
    {
        if (pos != data.Length) throw new ProtocolException("trailing bytes");
    }
}
