/*
 * Checks the typed preference store against real files: persistence across instances, damaged or
 * unusual files, interrupted saves and the choice of default path. Each test has its own temporary
 * folder, and a helper opens stores on one file there unless given another path. A setter changes
 * only the store in memory until Save writes the file, so tests save first and then open a second
 * store to see what was persisted. Problems are expected as entries in the shared warning list and
 * as default values or a false Save, not as exceptions.
 */
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// A fresh Guid per test instance keeps cases apart, which matters because several of them
    /// count the files in the folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "et-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = new();
    private string FilePath => Path.Combine(dir, "preferences.json");

    /// <summary>
    /// The folder has to exist beforehand, because some tests write a preferences file into it
    /// before any store is opened.
    /// </summary>
    public PreferenceStoreTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A failed clean-up that raises IOException does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Each call loads from disk again. Warnings from all stores of a test collect in one list, so
    /// the counts asserted below cover every store opened since the last Clear.
    /// </summary>
    private PreferenceStore Open(string? path = null) => new(path ?? FilePath, warnings.Add);

    [Fact]
    public void EachType_RoundTripsThroughANewInstance_AndKeepsItsType()
    {
        var a = Open();
        a.SetInt("level", int.MinValue);
        a.SetInt("shots", 3);
        // 0.1 has no exact binary form, so the exact comparison after loading shows that the saved
        // text keeps enough digits to give back the same float.
        a.SetFloat("volume", 0.1f);
        a.SetString("name", "Ünïcode \"quoted\"\n\t{}");
        a.SetString("", "empty key");
        Assert.True(a.Save());

        var b = Open();
        Assert.Equal(int.MinValue, b.GetInt("level"));
        // The fallback of -1 differs from the stored 3, so a lost key could not pass as a match.
        Assert.Equal(3, b.GetInt("shots", -1));
        Assert.Equal(0.1f, b.GetFloat("volume"));
        Assert.Equal("Ünïcode \"quoted\"\n\t{}", b.GetString("name"));
        Assert.Equal("empty key", b.GetString(""));
        // A key of another type reads as the default, in both directions.
        Assert.Equal(7f, b.GetFloat("shots", 7f));
        Assert.Equal(-1, b.GetInt("volume", -1));
        Assert.Equal("d", b.GetString("shots", "d"));
        Assert.Equal(5, b.GetInt("missing", 5));
        Assert.Empty(warnings);
    }

    [Fact]
    public void DeleteAndOverwrite_ArePersisted_AndRepeatedSavesLeaveOnlyTheFile()
    {
        var a = Open();
        a.SetInt("x", 1);
        a.SetString("y", "two");
        a.Save();
        a.SetFloat("x", 1.5f); // a key may change type
        a.DeleteKey("y");
        // Saving repeatedly with no change in between must leave neither temporary files nor
        // copies, which the folder listing at the end checks.
        for (int i = 0; i < 5; i++) a.Save();

        var b = Open();
        Assert.False(b.HasKey("y"));
        Assert.Equal(1.5f, b.GetFloat("x"));
        // "x" was an int and is now a float, so the int getter finds no int and returns its
        // default of 0.
        Assert.Equal(0, b.GetInt("x"));
        b.DeleteAll();
        b.Save();
        Assert.False(Open().HasKey("x"));
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"val")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":99,\"entries\":{}}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":\"seven\"}}}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":1.5}}}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"blob\",\"value\":1}}}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":5}}")]
    [InlineData("\u0000\u00ff\u0001garbage")]
    public void CorruptFile_IsMovedAside_AndTheStoreStartsWithDefaults(string contents)
    {
        // The cases cover cut-off JSON, an empty file, a wrong root, an unsupported format number,
        // values that don't fit their type, an unknown type, an entry that is no object, and plain
        // garbage.
        File.WriteAllText(FilePath, contents);
        var s = Open();
        Assert.False(s.HasKey("a"));
        Assert.Equal(4, s.GetInt("a", 4));
        // Exactly one warning is allowed: opening reports the file, and the two reads above add
        // nothing.
        var warning = Assert.Single(warnings);
        Assert.Contains("preferences.json", warning);

        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
        // The copy must hold the same text, so whatever the user had can still be recovered by
        // hand.
        Assert.Equal(contents, File.ReadAllText(aside));

        // The store keeps working, and the next save does not touch the set-aside copy.
        s.SetInt("a", 9);
        Assert.True(s.Save());
        Assert.Equal(9, Open().GetInt("a"));
        Assert.Equal(contents, File.ReadAllText(aside));
    }

    [Fact]
    public void ByteOrderMark_IsAccepted()
    {
        var json = "{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":5}}}";
        // EF BB BF is the UTF-8 byte order mark, which some editors put in front of the text.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(json)]);
        Assert.Equal(5, Open().GetInt("a"));
        Assert.Empty(warnings);
        // A single file in the folder shows that the marked file was not set aside as corrupt.
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void NonFiniteFloats_AreRefusedWithAWarning_AndCostOnlyThemselves()
    {
        var s = Open();
        s.SetFloat("Sensitivity", 2f);
        // Three refused writes to an existing key, plus the one to "fresh" below, make the four
        // warnings. The earlier 2 must survive all three.
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity }) s.SetFloat("Sensitivity", bad);
        s.SetFloat("fresh", float.NaN);
        Assert.Equal(2f, s.GetFloat("Sensitivity"));
        Assert.False(s.HasKey("fresh"));
        Assert.Equal(4, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("not a finite number", w));

        // As an older save or a hand edit would have them.
        warnings.Clear();
        // 1e39 is a valid JSON number but lies beyond the largest float, about 3.4e38, so it is
        // not finite once read as a float. It has to be treated like the two named values.
        File.WriteAllText(FilePath, "{\"format\":1,\"entries\":{\"a\":{\"type\":\"float\",\"value\":\"NaN\"},\"b\":{\"type\":\"float\",\"value\":\"-Infinity\"},"
            + "\"c\":{\"type\":\"float\",\"value\":1e39},\"keep\":{\"type\":\"float\",\"value\":0.5}}}");
        var t = Open();
        Assert.Equal((7f, 7f, 7f, 0.5f), (t.GetFloat("a", 7f), t.GetFloat("b", 7f), t.GetFloat("c", 7f), t.GetFloat("keep")));
        // One warning each for "a", "b" and "c"; "keep" loads without one.
        Assert.Equal(3, warnings.Count);
        Assert.Single(Directory.GetFiles(dir)); // not set aside as corrupt
    }

    public static TheoryData<string> NotAPreferencesFile => new() { "/dev/zero", "fifo", "oversized" };

    [Theory]
    [MemberData(nameof(NotAPreferencesFile))]
    public async Task DevicesPipesAndHugeFiles_AreRefusedWithDefaults_WithoutBlockingOrLosingAnything(string what)
    {
        // The device path and mkfifo used here are tied to Linux, so other systems return before
        // doing anything.
        if (!OperatingSystem.IsLinux()) return;
        string path = what switch
        {
            "fifo" => Path.Combine(dir, "fifo"),
            "oversized" => FilePath,
            _ => what,
        };
        // Waiting for mkfifo to exit ensures the pipe exists before the store looks at the path.
        if (what == "fifo") System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        // Each space is one byte in UTF-8, so the file is two bytes over the limit. Its content
        // would otherwise be a valid, empty JSON object, leaving size as the reason to refuse it.
        if (what == "oversized") File.WriteAllText(FilePath, new string(' ', PreferenceStore.MaxFileBytes) + "{}");

        // A reader stuck on a pipe or a device must fail the test, not hang it.
        var s = await Task.Run(() => Open(path)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(3, s.GetInt("a", 3));
        Assert.Contains(path, Assert.Single(warnings));

        s.SetInt("a", 1);
        if (what == "oversized")
        {
            // A regular file is kept aside and a fresh one written.
            Assert.Single(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
            Assert.True(s.Save());
            Assert.Equal(1, Open().GetInt("a"));
        }
        else
        {
            // Never replaced by a file of ours.
            Assert.False(s.Save());
            // After the failed save the path must still be the pipe or device, not a regular file.
            Assert.Equal(FileKindResult.Other, FileKind.Of(path));
        }
    }

    [Fact]
    public void CrashBeforeRename_LeavesTheOldFileLoadable()
    {
        var a = Open();
        a.SetInt("kept", 42);
        a.Save();
        // A save that died after writing half of its temp file and before the rename.
        var fresh = Path.Combine(dir, "preferences.json.4242.0123456789abcdef.tmp");
        File.WriteAllText(fresh, "{\"format\":1,\"entries\":{\"kept\":{\"type\":\"int\",\"va");
        var old = Path.Combine(dir, "preferences.json.4243.fedcba9876543210.tmp");
        File.WriteAllText(old, "{");
        // Backdating by an hour marks this leftover as abandoned, while the other keeps its
        // current time.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));

        var b = Open();
        // The value comes from the last completed save; the half-written temporary file beside it
        // has no say.
        Assert.Equal(42, b.GetInt("kept"));
        Assert.Empty(warnings);
        Assert.False(File.Exists(old));  // long-dead leftovers are swept
        Assert.True(File.Exists(fresh)); // a recent one may still be another process mid-save

        b.SetInt("kept", 43);
        Assert.True(b.Save());
        Assert.Equal(43, Open().GetInt("kept"));
    }

    [Fact]
    public void UnwritableOrUnreadablePaths_WarnInsteadOfThrowing()
    {
        // The parent "folder" is a regular file, so nothing can be created under it (this holds even for root).
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "x");
        var s = Open(Path.Combine(blocker, "preferences.json"));
        s.SetInt("a", 1);
        Assert.False(s.Save());
        // Opening and saving have both happened by now, and together they may give only one
        // warning.
        Assert.Single(warnings);
        Assert.Equal(1, s.GetInt("a")); // still held in memory

        warnings.Clear();
        var folderAsFile = Path.Combine(dir, "adir");
        Directory.CreateDirectory(folderAsFile);
        // Here the path itself is a folder: opening warns once and gives defaults, and a save must
        // fail without replacing the folder.
        var t = Open(folderAsFile);
        Assert.Equal(2, t.GetInt("a", 2));
        Assert.Single(warnings);
        t.SetInt("a", 3);
        Assert.False(t.Save());
        Assert.True(Directory.Exists(folderAsFile));
    }

    [Theory]
    [InlineData("/x/prefs.json", "/cfg", "/home/u", "/x/prefs.json")]
    [InlineData(null, "/cfg", "/home/u", "/cfg/entryteam/preferences.json")]
    [InlineData("", "", "/home/u", "/home/u/.config/entryteam/preferences.json")]
    [InlineData(null, "relative/cfg", "/home/u", "/home/u/.config/entryteam/preferences.json")]
    public void DefaultPath_PrefersOverrideThenXdgThenHome(string? over, string? xdg, string home, string expected)
    {
        // An empty string counts as unset, and a relative XDG path is ignored. So "" and "" with
        // home /home/u lead to /home/u/.config/entryteam/preferences.json.
        var env = new Dictionary<string, string?> { ["ENTRYTEAM_PREFS"] = over, ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, PreferenceStore.DefaultPath(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void ConstructorPath_IsUsedAsGiven()
    {
        Assert.Equal(FilePath, Open().FilePath);
        Assert.False(File.Exists(FilePath)); // nothing is written until something is set and saved
    }
}
