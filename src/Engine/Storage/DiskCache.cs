using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace EntryTeam.Engine;

/// <summary>
/// Bytes kept between runs under string keys: work that is slow to redo and cheap to check (a light bake, a
/// navigation grid). Each entry is one file holding a checksum of its bytes; a write goes to a temp file first and
/// is renamed into place, so a reader sees the old entry or the new one, never half of one. An entry that is
/// missing, truncated, corrupt or unreadable is a miss (with a warning when it was there but bad, and the file is
/// removed): the caller rebuilds and puts it again. The folder is held under <see cref="MaxBytes"/>, the least
/// recently used entries going first.
/// </summary>
public sealed class DiskCache
{
    public const string EnvironmentVariable = "ENTRYTEAM_CACHE";
    private const uint Magic = 0x31435445; // "ETC1"
    private const int HeaderBytes = 4 + 4 + 32;
    private const string Extension = ".cache";

    private readonly Action<string>? warn;
    private readonly object gate = new();

    public string Folder { get; }
    public long MaxBytes { get; }

    /// <param name="folder">Folder to use; null picks $ENTRYTEAM_CACHE, else the user's cache folder.</param>
    /// <param name="warn">Receives a line for every bad entry dropped and every write that failed.</param>
    public DiskCache(string? folder = null, long maxBytes = 256L << 20, Action<string>? warn = null)
    {
        Folder = Path.GetFullPath(string.IsNullOrWhiteSpace(folder) ? DefaultFolder(Environment.GetEnvironmentVariable) : folder);
        MaxBytes = Math.Max(HeaderBytes + 1, maxBytes);
        this.warn = warn;
    }

    /// <summary>$ENTRYTEAM_CACHE if set, else $XDG_CACHE_HOME/entryteam, else ~/.cache/entryteam.</summary>
    internal static string DefaultFolder(Func<string, string?> getEnv)
    {
        var overridden = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return overridden;
        var cache = getEnv("XDG_CACHE_HOME");
        // The XDG rules say to ignore a relative value.
        if (string.IsNullOrWhiteSpace(cache) || !Path.IsPathRooted(cache))
        {
            var home = getEnv("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            cache = Path.Combine(home, ".cache");
        }
        return Path.Combine(cache, "entryteam");
    }

    /// <summary>The file an entry lives in: the key hashed, so any string is a safe key.</summary>
    public string PathOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return Path.Combine(Folder, Convert.ToHexStringLower(hash, 0, 16) + Extension);
    }

    /// <summary>The entry's bytes, or null when there is none or it could not be trusted.</summary>
    public byte[]? Get(string key)
    {
        var path = PathOf(key);
        lock (gate)
        {
            var kind = FileKind.Of(path);
            if (kind == FileKindResult.Missing) return null;
            if (kind is not (FileKindResult.Regular or FileKindResult.Unknown)) { warn?.Invoke($"cache entry {path} is not a file; ignored"); return null; }
            var header = new byte[HeaderBytes];
            byte[] payload;
            try
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                long length = fs.Length;
                if (length > MaxBytes) { Drop(path, $"is {length} bytes, more than the cache holds"); return null; }
                // The payload is read into an array of its own: an entry of some megabytes is not held twice.
                int got = fs.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false);
                payload = new byte[got < HeaderBytes ? 0 : length - HeaderBytes];
                if (got == HeaderBytes) fs.ReadExactly(payload);
                if (Check(header.AsSpan(0, got), payload) is { } fault) { fs.Dispose(); Drop(path, fault); return null; }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn?.Invoke($"cache entry {path} could not be read ({e.Message}); rebuilding it");
                return null;
            }
            // Recently used entries outlive the rest when the folder is trimmed.
            try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return payload;
        }
    }

    /// <summary>Stores the bytes under the key (replacing any entry); false, after a warning, when it could not.</summary>
    public bool Put(string key, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(key);
        if (bytes.Length + HeaderBytes > MaxBytes) { warn?.Invoke($"cache entry for '{key}' ({bytes.Length} bytes) is larger than the cache ({MaxBytes} bytes); not kept"); return false; }
        var file = new byte[HeaderBytes + bytes.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(file, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), bytes.Length);
        SHA256.HashData(bytes, file.AsSpan(8, 32));
        bytes.CopyTo(file.AsSpan(HeaderBytes));
        lock (gate)
        {
            string? temp = null;
            try
            {
                Directory.CreateDirectory(Folder);
                // A unique temp name, so two processes writing one entry never share a half-written file.
                temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(file);
                    fs.Flush(true);
                }
                File.Move(temp, path, overwrite: true);
                temp = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn?.Invoke($"cache entry {path} could not be written ({e.Message})");
                return false;
            }
            finally
            {
                if (temp != null) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            Trim(path);
            return true;
        }
    }

    /// <summary>Drops an entry whose bytes passed the checksum but that its reader cannot use, with a warning saying why.</summary>
    public void Reject(string key, string why)
    {
        var path = PathOf(key);
        lock (gate) Drop(path, why);
    }

    private static string? Check(ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload)
    {
        if (header.Length < HeaderBytes) return "is truncated";
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) return "is not a cache entry";
        int length = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        if (length != payload.Length) return "is truncated";
        Span<byte> sum = stackalloc byte[32];
        SHA256.HashData(payload, sum);
        return sum.SequenceEqual(header.Slice(8, 32)) ? null : "is corrupt";
    }

    private void Drop(string path, string why)
    {
        warn?.Invoke($"cache entry {path} {why}; rebuilding it");
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Oldest first until the folder fits; the entry just written stays. A temp file left by a process that stopped
    // mid-write goes too, once it is old enough not to be another process's write in progress.
    private void Trim(string keep)
    {
        try
        {
            var folder = new DirectoryInfo(Folder);
            foreach (var stray in folder.GetFiles("*" + Extension + ".*.tmp"))
                if (DateTime.UtcNow - stray.LastWriteTimeUtc > TimeSpan.FromMinutes(10)) stray.Delete();
            var files = folder.GetFiles("*" + Extension);
            long total = files.Sum(f => f.Length);
            if (total <= MaxBytes) return;
            foreach (var f in files.OrderBy(f => f.LastWriteTimeUtc))
            {
                if (total <= MaxBytes) break;
                if (string.Equals(f.FullName, keep, StringComparison.Ordinal)) continue;
                total -= f.Length;
                f.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"cache folder {Folder} could not be trimmed ({e.Message})");
        }
    }
}
