/*
 * Exercises the on-disk byte cache through real files: round trips, damaged entries, eviction by
 * size and the choice of default folder. Each test works in its own folder and opens caches
 * through one helper, which sends their warnings to a shared list that the asserts then read.
 * Tests reach an entry's file through PathOf, to damage it or to change its last write time, and
 * then check what Get and Put make of it.
 */
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Storage;

public sealed class DiskCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Guid gives each case an
    /// empty cache folder.
    /// </summary>
    private readonly string dir = Path.Combine("out", "disk-cache-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = new();

    /// <summary>
    /// DirectoryNotFoundException is an IOException, so a test that never created the folder also
    /// ends quietly.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Repeated calls share the folder but no memory, so a value read through a second instance
    /// must have come from disk. The default limit is 1,048,576 bytes, far above what the tests
    /// using it store.
    /// </summary>
    private DiskCache Open(long maxBytes = 1 << 20) => new(dir, maxBytes, warnings.Add);

    [Fact]
    public void Bytes_RoundTripThroughANewInstance_AndAPutReplacesTheEntry()
    {
        // The cast wraps modulo 256, and since 7 is odd the 5000 bytes run through all 256 byte
        // values.
        var payload = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        Assert.Null(Open().Get("level 1"));
        Assert.True(Open().Put("level 1", payload));
        Assert.Equal(payload, Open().Get("level 1"));
        Assert.True(Open().Put("level 1", [1, 2, 3]));
        Assert.Equal([1, 2, 3], Open().Get("level 1"));
        // Any string is a key: it never names a path of its own.
        Assert.True(Open().Put("../../etc/passwd\0*", [9]));
        Assert.Equal([9], Open().Get("../../etc/passwd\0*"));
        // GetFiles lists only the top level, so this holds each listed file to the folder itself;
        // the hostile-looking key must be readable without having become a path.
        Assert.All(Directory.GetFiles(dir), f => Assert.Equal(Path.GetFullPath(dir), Path.GetDirectoryName(Path.GetFullPath(f))));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("one bit flipped")]
    [InlineData("empty")]
    [InlineData("not ours")]
    [InlineData("longer than it says")]
    public void A_bad_entry_is_a_miss_with_a_warning_and_is_replaced_by_the_next_put(string damage)
    {
        var cache = Open();
        var payload = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        cache.Put("bake", payload);
        var path = cache.PathOf("bake");
        var file = File.ReadAllBytes(path);
        // Each case spoils the valid file differently: half its length, bit 2 of the seventh byte
        // from the end toggled, no bytes, foreign content, or one extra zero byte.
        byte[] bad = damage switch
        {
            "truncated" => file[..(file.Length / 2)],
            "one bit flipped" => file.Select((b, i) => i == file.Length - 7 ? (byte)(b ^ 4) : b).ToArray(),
            "empty" => [],
            "not ours" => "{\"a json file\": true}"u8.ToArray(),
            _ => [.. file, 0],
        };
        File.WriteAllBytes(path, bad);

        Assert.Null(cache.Get("bake"));
        Assert.Single(warnings);
        Assert.Contains(path, warnings[0]);
        Assert.False(File.Exists(path));
        Assert.True(cache.Put("bake", payload));
        Assert.Equal(payload, cache.Get("bake"));
    }

    [Fact]
    public void A_path_that_is_not_a_file_is_left_alone_and_missed()
    {
        var cache = Open();
        // A directory now sits where the entry's file would go, so the read has to miss and the
        // put has to fail without removing it.
        Directory.CreateDirectory(cache.PathOf("odd"));
        Assert.Null(cache.Get("odd"));
        Assert.Single(warnings);
        Assert.False(cache.Put("odd", [1]));
        Assert.True(Directory.Exists(cache.PathOf("odd")));
    }

    [Fact]
    public void The_folder_stays_under_its_size_by_dropping_the_least_recently_used_and_refuses_an_entry_larger_than_all_of_it()
    {
        var cache = Open(maxBytes: 3000);
        var kb = new byte[900];
        cache.Put("a", kb);
        cache.Put("b", kb);
        // Set by hand, the times make "a" older than "b". Reading "a" then has to renew it,
        // leaving "b" the oldest. Four payloads of 900 bytes make 3600, over the 3000 limit, so
        // "b" has gone by the time "d" is stored.
        File.SetLastWriteTimeUtc(cache.PathOf("a"), DateTime.UtcNow.AddMinutes(-10));
        File.SetLastWriteTimeUtc(cache.PathOf("b"), DateTime.UtcNow.AddMinutes(-5));
        Assert.NotNull(cache.Get("a")); // read: now the most recent
        cache.Put("c", kb);
        cache.Put("d", kb);

        Assert.Null(cache.Get("b"));
        Assert.NotNull(cache.Get("a"));
        Assert.NotNull(cache.Get("d"));
        Assert.True(Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length) <= 3000);
        Assert.False(cache.Put("huge", new byte[4000]));
        Assert.Contains(warnings, w => w.Contains("larger than the cache"));

        // A write cut off long ago left its temp file: the next put clears it, a fresh one (another writer's) stays.
        string old = cache.PathOf("a") + ".1.x.tmp", fresh = cache.PathOf("d") + ".2.y.tmp";
        File.WriteAllBytes(old, kb);
        File.WriteAllBytes(fresh, kb);
        // Only the age differs between the two leftovers that matters here: one hour against just
        // written.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        cache.Put("e", [1]);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh));
    }

    [Theory]
    [InlineData("/tmp/et", null, "/home/u", "/tmp/et")]
    [InlineData(null, "/var/cache", "/home/u", "/var/cache/entryteam")]
    [InlineData(null, "relative/ignored", "/home/u", "/home/u/.cache/entryteam")]
    [InlineData("", null, "/home/u", "/home/u/.cache/entryteam")]
    public void The_default_folder_follows_the_override_then_the_desktop_cache_rules(string? own, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { [DiskCache.EnvironmentVariable] = own, ["XDG_CACHE_HOME"] = xdg, ["HOME"] = home };
        // The lookup is passed in, so the cases never touch the real environment; a null or empty
        // override falls through to the next rule.
        Assert.Equal(expected, DiskCache.DefaultFolder(k => env.GetValueOrDefault(k)));
    }
}
