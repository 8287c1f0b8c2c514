/*
 * Turns the bytes of a WAV or Ogg Vorbis sound into an AudioClip, and writes a clip back out as a
 * 16-bit WAV. Load reads the whole file and passes it to Decode, which picks a decoder by the
 * first four bytes. Both decoders produce interleaved floats in [-1, 1] and finish in
 * AudioClip.Create, which converts them to 16 bits. Files that cannot be read or decoded are
 * reported as AudioFormatException, prefixed with the source text. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace EntryTeam.Engine;

/// <summary>A sound file that cannot be read; the message names the file and the fault.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Reads WAV (PCM 8/16/24/32-bit, 32/64-bit float) and OGG Vorbis into <see cref="AudioClip"/>s.</summary>
public static class AudioLoader
{
    /// <summary>Loads by content (RIFF or Ogg magic), whatever the extension says.</summary>
    public static AudioClip Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioFormatException($"{path}: cannot read ({e.Message})", e);
        }
        // The clip is named after the bare file name, while error messages carry the full path.
        return Decode(bytes, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>
    /// The source text is used only in error messages and falls back to the name. Input shorter
    /// than four bytes matches neither magic and ends in the throw.
    /// </summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name, string? source = null)
    {
        source ??= name;
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("RIFF"u8)) return DecodeWav(bytes, name, source);
        // The Ogg reader needs a stream over an array, hence the copy; WAV bytes are parsed in
        // place.
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return DecodeOgg(bytes.ToArray(), name, source);
        throw new AudioFormatException($"{source}: not a WAV or OGG file");
    }

    /// <summary>
    /// Walks the chunk list once, noting the format fields and the slice of sample bytes, and
    /// validates only after the walk. The fmt and data chunks may therefore come in either order,
    /// and a repeated chunk replaces the earlier one.
    /// </summary>
    public static AudioClip DecodeWav(ReadOnlySpan<byte> b, string name, string? source = null)
    {
        source ??= name;
        AudioFormatException Bad(string why) => new($"{source}: bad WAV file: {why}");
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) throw Bad("no RIFF/WAVE header");

        // A format of -1 means no fmt chunk was seen, which no 16-bit value read from the file can
        // imitate.
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> data = default;
        // Kept apart from the slice itself, because a data chunk of zero bytes is accepted and
        // gives an empty clip.
        bool haveData = false;
        int p = 12;
        while (p + 8 <= b.Length)
        {
            var id = b.Slice(p, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(p + 4, 4));
            int body = p + 8;
            // A truncated last chunk (common in files cut short) keeps what is there.
            int avail = (int)Math.Min(size, (uint)(b.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) throw Bad("fmt chunk too short");
                var f = b.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // The field is unsigned 32-bit; capping it before the cast keeps a huge rate from
                // turning negative, and the range check below then rejects it.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE)
                {
                    if (avail < 26) throw Bad("extensible fmt chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // first two bytes of the sub-format GUID
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = b.Slice(body, avail);
                haveData = true;
            }
            // Chunk bodies are padded to an even length, so a size of 5 advances by 6. The sum is
            // a long because a size near 4 GiB would overflow an int.
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            p = (int)next;
        }
        if (format < 0) throw Bad("no fmt chunk");
        if (!haveData) throw Bad("no data chunk");
        if (channels is not (1 or 2)) throw Bad($"{channels} channels (mono or stereo only)");
        if (rate is < 1000 or > 384000) throw Bad($"sample rate {rate}");
        bool isFloat = format == 3;
        if (format != 1 && !isFloat) throw Bad($"format {format} (PCM or float only)");
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32)) throw Bad($"{bits}-bit {(isFloat ? "float" : "PCM")}");
        int bytesPer = bits / 8;
        // Guarantees tightly packed samples and a nonzero divisor below: 24-bit stereo must have a
        // block align of 3 x 2 = 6.
        if (blockAlign != bytesPer * channels) throw Bad($"block align {blockAlign} does not match {channels} x {bits}-bit");

        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // and leave 2 bytes unread.
        int frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // Integers are divided by half their range, so 16-bit -32768 becomes -1. 8-bit samples
            // are unsigned around 128, so 0 becomes -1 and 255 becomes 127/128. For 24 bits the
            // sbyte cast extends the sign: FF FF FF reads as -1, not 16777215.
            float v = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            // AudioClip.Create throws on non-finite samples, so they become silence here.
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return AudioClip.Create(name, samples, channels, rate);
    }

    public static AudioClip DecodeOgg(byte[] bytes, string name, string? source = null)
    {
        source ??= name;
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is not (1 or 2)) throw new AudioFormatException($"{source}: bad OGG file: {channels} channels (mono or stereo only)");
            if (rate is < 1000 or > 384000) throw new AudioFormatException($"{source}: bad OGG file: sample rate {rate}");
            // The stated length only sets the starting capacity. Below 50 million frames, doubling
            // for stereo still fits an int; otherwise the list starts at 65536 floats and grows.
            var all = new List<float>(reader.TotalSamples > 0 && reader.TotalSamples < 50_000_000 ? (int)reader.TotalSamples * channels : 1 << 16);
            var buf = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
                for (int i = 0; i < n; i++) all.Add(float.IsFinite(buf[i]) ? Math.Clamp(buf[i], -1f, 1f) : 0f);
            // Create rejects a count that does not split into channels, so a partial last frame is
            // cut: 7 stereo floats become 6.
            int whole = all.Count - all.Count % channels;
            return AudioClip.Create(name, all.GetRange(0, whole).ToArray(), channels, rate);
        }
        catch (AudioFormatException) { throw; }
        catch (Exception e)
        {
            throw new AudioFormatException($"{source}: bad OGG file: {e.Message}", e);
        }
    }

    /// <summary>Writes a clip as 16-bit PCM WAV (tools, tests, exporting synthesized sounds).</summary>
    public static byte[] EncodeWav16(AudioClip clip)
    {
        var src = clip.Data;
        // The header takes 44 bytes: 12 for RIFF/WAVE, 24 for the fmt chunk and 8 for the data
        // chunk's header.
        var bytes = new byte[44 + src.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + src.Length * 2));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)clip.frequency);
        // Bytes per second: 48000 Hz stereo gives 48000 x 2 x 2 = 192000.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(clip.frequency * clip.channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)(src.Length * 2));
        for (int i = 0; i < src.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)Math.Clamp(MathF.Round(src[i] * 32767f), -32768, 32767));
        return bytes;
    }
}
