using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace EntryTeam.Net;

/// <summary>Growable little-endian byte buffer; reused per connection so steady-state encoding allocates nothing.</summary>
public sealed class NetWriter
{
    private byte[] buffer;
    private int length;

    public NetWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length => length;
    public byte[] Buffer => buffer;
    public ReadOnlySpan<byte> Span => new(buffer, 0, length);
    public ReadOnlyMemory<byte> Memory => new(buffer, 0, length);

    public void Clear() => length = 0;

    /// <summary>Drops everything after <paramref name="newLength"/> (used to undo a message that would not fit).</summary>
    public void Truncate(int newLength) => length = Math.Clamp(newLength, 0, length);

    /// <summary>Drops the first <paramref name="count"/> bytes, keeping the rest in order.</summary>
    public void RemoveFront(int count)
    {
        count = Math.Clamp(count, 0, length);
        Array.Copy(buffer, count, buffer, 0, length - count);
        length -= count;
    }

    /// <summary>
    /// Gives back a buffer that a burst grew past <paramref name="keep"/> bytes, once what it holds fits in that again;
    /// a buffer within it is kept, so steady traffic does not reallocate.
    /// </summary>
    public void Trim(int keep)
    {
        keep = Math.Max(16, keep);
        if (buffer.Length <= keep || length > keep) return;
        var smaller = new byte[keep];
        Array.Copy(buffer, smaller, length);
        buffer = smaller;
    }

    public int Capacity => buffer.Length;

    public static int VarUIntSize(uint v) => v < 1u << 7 ? 1 : v < 1u << 14 ? 2 : v < 1u << 21 ? 3 : v < 1u << 28 ? 4 : 5;

    /// <summary>Bytes <see cref="PutString"/> writes for <paramref name="s"/>.</summary>
    public static int StringSize(string? s)
    {
        int n = s == null ? 0 : Encoding.UTF8.GetByteCount(s);
        return VarUIntSize((uint)n) + n;
    }

    private Span<byte> Reserve(int n)
    {
        if (length + n > buffer.Length)
        {
            int size = buffer.Length * 2;
            while (size < length + n) size *= 2;
            Array.Resize(ref buffer, size);
        }
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public void PutByte(byte v) { if (length == buffer.Length) Reserve(1); else length++; buffer[length - 1] = v; }
    public void PutBool(bool v) => PutByte(v ? (byte)1 : (byte)0);
    public void PutShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), v);
    public void PutInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);
    public void PutUInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);
    public void PutFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), v);

    public void PutVarUInt(uint v)
    {
        while (v >= 0x80) { PutByte((byte)(v | 0x80)); v >>= 7; }
        PutByte((byte)v);
    }

    public void PutVarInt(int v) => PutVarUInt((uint)((v << 1) ^ (v >> 31)));

    public void PutVector3(Vector3 v) { var s = Reserve(12); BinaryPrimitives.WriteSingleLittleEndian(s, v.X); BinaryPrimitives.WriteSingleLittleEndian(s[4..], v.Y); BinaryPrimitives.WriteSingleLittleEndian(s[8..], v.Z); }
    public void PutQuaternion(Quaternion q) { var s = Reserve(16); BinaryPrimitives.WriteSingleLittleEndian(s, q.X); BinaryPrimitives.WriteSingleLittleEndian(s[4..], q.Y); BinaryPrimitives.WriteSingleLittleEndian(s[8..], q.Z); BinaryPrimitives.WriteSingleLittleEndian(s[12..], q.W); }

    public void PutString(string? s)
    {
        s ??= "";
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max < 128 && s.Length < 128)
        {
            // Length prefix is one byte here; write the bytes and patch the count.
            int at = length;
            var span = Reserve(1 + max);
            int n = Encoding.UTF8.GetBytes(s, span[1..]);
            span[0] = (byte)n;
            length = at + 1 + n;
            return;
        }
        int count = Encoding.UTF8.GetByteCount(s);
        PutVarUInt((uint)count);
        Encoding.UTF8.GetBytes(s, Reserve(count));
    }

    public void PutBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Reserves room for a varint length written later by <see cref="EndLength"/> (up to 2^21 - 1).</summary>
    public int BeginLength() { int at = length; Reserve(3); return at; }

    /// <summary>Writes the byte count since <paramref name="mark"/> as a fixed 3-byte varint.</summary>
    public void EndLength(int mark)
    {
        int n = length - mark - 3;
        buffer[mark] = (byte)(n | 0x80);
        buffer[mark + 1] = (byte)((n >> 7) | 0x80);
        buffer[mark + 2] = (byte)((n >> 14) & 0x7F);
    }
}
