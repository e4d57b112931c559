/*
 * Damages preference and save files in a temporary folder and checks what PreferenceStore and
 * SaveFileStore rescue, log and refuse to overwrite. Prepare makes the main file unreadable, and
 * Read opens either store behind the same delegates, so one theory covers both. WritePrefsFile and
 * WriteSaveFile wrap hand-written JSON with AtomicFile.Wrap, so that the envelope is valid and the
 * values alone are bad. The read hook on AtomicFile is static state, so a test that sets it has to
 * clear it again, even when an assertion fails. The last test covers how Log replays early lines.
 */
using System.Text.Json.Nodes;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Persistence;

namespace SalonChain.Runtime.Tests;

/// <summary>Files that exist but cannot be read, and files whose checksum holds but whose values do not.</summary>
public sealed class StoreRecoveryTests
{
    /// <summary>
    /// FolderInItsPlace puts a directory where the file should be, so the old content is gone.
    /// IoError leaves the bytes on disk intact and makes the read throw, so the content can come
    /// back later.
    /// </summary>
    public enum Unreadability
    {
        FolderInItsPlace,
        IoError,
    }

    public enum Store
    {
        Prefs,
        SaveFile,
    }

    // Writes a good main file and backup (10 then 20), then makes the main unreadable.
    private static string Prepare(TempDataDir dir, Store store, Unreadability how, bool keepBackup, out Action? fault)
    {
        // SaveFileStore is given just the folder, so this name has to match the file it picks by
        // default.
        var main = dir.File(store == Store.Prefs ? "prefs.json" : "gameData.json");
        if (store == Store.Prefs)
        {
            var prefs = new PreferenceStore(main, new Log());
            prefs.SetInt("coins", 10);
            prefs.Save();
            // The second save pushes the first into the backup, which leaves 20 in the main file
            // and 10 in the backup. Tests tell by the number which of the two was read.
            prefs.SetInt("coins", 20);
            prefs.Save();
        }
        else
        {
            var save = new SaveFileStore(dir.path, new Log());
            save.Save("coins", 10);
            save.Save("coins", 20);
        }
        if (!keepBackup)
        {
            File.Delete(AtomicFile.BackupPath(main));
        }
        fault = null;
        if (how == Unreadability.FolderInItsPlace)
        {
            File.Delete(main);
            Directory.CreateDirectory(main);
            // A file inside lets a test prove that the folder was moved with its contents and not
            // emptied or recreated.
            File.WriteAllText(Path.Combine(main, "inside.txt"), "mine");
        }
        else
        {
            // Throws for the main path alone, so the backup stays readable through the same code.
            AtomicFile.t_beforeRead = p =>
            {
                if (p == main)
                {
                    throw new IOException("Input/output error");
                }
            };
            // Despite its name, the out value removes the fault. It stays null in the folder case,
            // where there is no hook to clear.
            fault = () => AtomicFile.t_beforeRead = null;
        }
        return main;
    }

    /// <summary>
    /// Opens a new store on each call, so the value comes from disk and not from an earlier
    /// instance. The default of -1 means nothing was loaded, as the files hold 10 or 20. Writing
    /// and the read-only check are returned as delegates because the tests use them later, on this
    /// same store.
    /// </summary>
    private static int Read(TempDataDir dir, Store store, Log log, out Action<int> write, out Func<bool> readOnly)
    {
        if (store == Store.Prefs)
        {
            var prefs = new PreferenceStore(dir.File("prefs.json"), log);
            write = v =>
            {
                prefs.SetInt("coins", v);
                prefs.Save();
            };
            readOnly = () => prefs.readOnlyReason is not null;
            return prefs.GetInt("coins", -1);
        }
        var save = new SaveFileStore(dir.path, log);
        var settings = new SaveSettings("gameData", SaveLocation.Cache);
        save.CacheFile(settings);
        write = v =>
        {
            save.Save("coins", v, settings);
            save.StoreCachedFile(settings);
            // Saves without the cache settings, so the direct route to the file is tried as well
            // as the cached one above.
            save.Save("other", v);
        };
        readOnly = () => save.readOnlyFiles.Count > 0;
        return save.Load("coins", -1, settings);
    }

    [Theory]
    [InlineData(Store.Prefs, Unreadability.FolderInItsPlace)]
    [InlineData(Store.Prefs, Unreadability.IoError)]
    [InlineData(Store.SaveFile, Unreadability.FolderInItsPlace)]
    [InlineData(Store.SaveFile, Unreadability.IoError)]
    public void An_unreadable_file_with_a_good_backup_is_moved_aside_whole_and_the_backup_plays_on(Store store, Unreadability how)
    {
        using var dir = new TempDataDir();
        var main = Prepare(dir, store, how, keepBackup: true, out var clearFault);
        // Plain File calls do not pass through the hook, so the true bytes can be read while the
        // fault is active.
        var before = how == Unreadability.IoError ? File.ReadAllBytes(main) : null;
        try
        {
            var log = new Log();
            // 10 is the backup's value; 20 would mean that the main file had been read after all.
            Assert.Equal(10, Read(dir, store, log, out var write, out var readOnly));
            Assert.False(readOnly());
            Assert.True(log.Contains("could not be read", LogLevel.Error));
            // The fault is tied to the main path, which the write and the last Read use again, so
            // it has to go first.
            clearFault?.Invoke();

            var aside = Assert.Single(Directory.GetFileSystemEntries(dir.path, Path.GetFileName(main) + ".corrupt-*"));
            if (before is null)
            {
                Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "inside.txt")));
            }
            else
            {
                Assert.Equal(before, File.ReadAllBytes(aside));
            }
            write(30);
        }
        finally
        {
            // Runs also when an assertion above failed, so the static hook cannot leak into
            // another test. Clearing it twice does no harm.
            clearFault?.Invoke();
        }
        Assert.Equal(30, Read(dir, store, new Log(), out _, out _));
    }

    [Theory]
    [InlineData(Store.Prefs, Unreadability.FolderInItsPlace, true)]
    [InlineData(Store.Prefs, Unreadability.IoError, false)]
    [InlineData(Store.Prefs, Unreadability.FolderInItsPlace, false)]
    [InlineData(Store.SaveFile, Unreadability.FolderInItsPlace, false)]
    [InlineData(Store.SaveFile, Unreadability.IoError, false)]
    [InlineData(Store.SaveFile, Unreadability.IoError, true)]
    public void When_neither_file_can_be_read_the_game_plays_in_memory_and_writes_over_nothing(Store store, Unreadability how, bool backupUnreadableToo)
    {
        using var dir = new TempDataDir();
        // False means that there is no backup at all. True keeps it just so that it can be swapped
        // for a folder below, which gives a backup that exists but cannot be read.
        var main = Prepare(dir, store, how, keepBackup: backupUnreadableToo, out var clearFault);
        var backup = AtomicFile.BackupPath(main);
        if (backupUnreadableToo)
        {
            File.Delete(backup);
            Directory.CreateDirectory(backup);
        }
        var mainBytes = how == Unreadability.IoError ? File.ReadAllBytes(main) : null;
        // Sorted, because the file system promises no order. Comparing this list later shows that
        // no copy, temporary file or new backup has appeared.
        var names = Directory.GetFileSystemEntries(dir.path).Order().ToArray();
        try
        {
            var log = new Log();
            Assert.Equal(-1, Read(dir, store, log, out var write, out var readOnly));
            Assert.True(readOnly());
            // Two writes, so that a store which refuses the first but lets the next through is
            // caught.
            write(104);
            write(105);
            Assert.True(log.Contains("nothing will be saved", LogLevel.Error));

            Assert.Equal(names, Directory.GetFileSystemEntries(dir.path).Order().ToArray());
            Assert.True(how == Unreadability.FolderInItsPlace ? Directory.Exists(main) : File.ReadAllBytes(main).SequenceEqual(mainBytes!));
            // Even asked directly, the atomic writer refuses to replace what it cannot read.
            Assert.False(AtomicFile.Write(main, "{}", log));
            Assert.True(log.Contains("not written", LogLevel.Error));
            Assert.Equal(names, Directory.GetFileSystemEntries(dir.path).Order().ToArray());
        }
        finally
        {
            clearFault?.Invoke();
        }
        if (how == Unreadability.IoError)
        {
            // The disk recovers: the save is all there.
            Assert.Equal(20, Read(dir, store, new Log(), out _, out _));
        }
    }

    /// <summary>
    /// Wrapping keeps the checksum right for the bad content, so the store gets as far as judging
    /// single entries instead of rejecting the file.
    /// </summary>
    private static void WritePrefsFile(string path, string entries) =>
        File.WriteAllText(path, AtomicFile.Wrap("{\"version\": 1, \"entries\": [" + entries + "]}"));

    /// <summary>
    /// Placed after the bad entry in the file, so a reader that gave up at the first fault would
    /// lose these and fail the test.
    /// </summary>
    private const string GoodEntries = "{\"key\": \"coins\", \"type\": \"string\", \"value\": \"1000000000\"}, {\"key\": \"flag\", \"type\": \"int\", \"value\": 1}";

    /// <summary>
    /// The second argument is the text expected after "dropped the entry ". An entry with a usable
    /// key is named by it; a numeric key or an entry that is no object counts as having no key.
    /// 1e308 is valid JSON and fits a double, but is far above the float maximum of about 3.4e38,
    /// so it would turn into infinity.
    /// </summary>
    [Theory]
    [InlineData("{\"type\": \"int\", \"value\": 3}", "(no key)")]
    [InlineData("{\"key\": \"bad\", \"value\": 3}", "'bad' (no type)")]
    [InlineData("{\"key\": \"bad\", \"type\": \"int\"}", "'bad' (no value)")]
    [InlineData("{\"key\": \"bad\", \"type\": \"int\", \"value\": \"three\"}", "'bad' (\"three\" is not an int)")]
    [InlineData("{\"key\": \"bad\", \"type\": \"float\", \"value\": 1e308}", "'bad' (1e308 is not a finite float)")]
    [InlineData("{\"key\": \"bad\", \"type\": \"float\", \"value\": \"lots\"}", "'bad'")]
    [InlineData("{\"key\": \"bad\", \"type\": \"blob\", \"value\": 1}", "'bad' (unknown type 'blob')")]
    [InlineData("{\"key\": 7, \"type\": \"int\", \"value\": 1}", "(no key)")]
    [InlineData("42", "(no key)")]
    public void A_bad_preference_entry_is_dropped_by_name_and_copied_aside_and_the_rest_survives(string badEntry, string named)
    {
        using var dir = new TempDataDir();
        var path = dir.File("prefs.json");
        WritePrefsFile(path, badEntry + ", " + GoodEntries);
        var original = File.ReadAllBytes(path);

        var log = new Log();
        var prefs = new PreferenceStore(path, log);

        Assert.Equal("1000000000", prefs.GetString("coins"));
        Assert.Equal(1, prefs.GetInt("flag"));
        Assert.False(prefs.HasKey("bad"));
        Assert.True(log.Contains("dropped the entry " + named, LogLevel.Error), string.Join("\n", log.entries.Select(e => e.Message)));
        var copy = Assert.Single(dir.Matching("prefs.json.corrupt-*"));
        // The copy must match byte for byte, bad entry included, so nothing dropped from memory is
        // lost to the player.
        Assert.Equal(original, File.ReadAllBytes(copy));
        // Dropping an entry does not make the store read-only, unlike a file that cannot be read
        // at all.
        Assert.Null(prefs.readOnlyReason);
    }

    [Fact]
    public void A_bad_preference_entry_whose_key_is_known_comes_from_the_backup()
    {
        using var dir = new TempDataDir();
        var path = dir.File("prefs.json");
        // The backup holds volume and nothing else, so finding flag below proves that the two
        // files are merged by key and not swapped whole.
        WritePrefsFile(AtomicFile.BackupPath(path), "{\"key\": \"volume\", \"type\": \"float\", \"value\": 0.5}");
        WritePrefsFile(path, "{\"key\": \"volume\", \"type\": \"float\", \"value\": \"NaNish\"}, " + GoodEntries);

        var log = new Log();
        var prefs = new PreferenceStore(path, log);

        Assert.Equal(0.5f, prefs.GetFloat("volume"));
        Assert.Equal(1, prefs.GetInt("flag"));
        Assert.True(log.Contains("'volume' was bad", LogLevel.Error));
    }

    /// <summary>
    /// The initial values are what a dropped field falls back to: rate 1 and tier Bronze, the
    /// enum's default.
    /// </summary>
    public sealed class Upgrades
    {
        public Dictionary<Tier, float> values = new();
        public double rate = 1;
        public Tier tier;
        public List<Station> stations = new();
    }

    /// <summary>
    /// The value is spliced in as raw JSON, so callers must pass well-formed text, with strings
    /// already quoted.
    /// </summary>
    private static void WriteSaveFile(string path, string key, string valueJson) =>
        File.WriteAllText(path, AtomicFile.Wrap("{\"Dummy\": \"Dummy\", \"" + key + "\": " + valueJson + "}"));

    /// <summary>
    /// Rate and tier differ from the defaults in Upgrades, so a test can tell a loaded value from a
    /// fallback.
    /// </summary>
    private static readonly Dictionary<string, string> s_goodUpgrades = new()
    {
        ["values"] = "{\"Bronze\": 2.5}",
        ["rate"] = "1.5",
        ["tier"] = "\"Gold\"",
        ["stations"] = "[{\"id\": \"a\", \"level\": 3, \"tags\": []}]",
    };

    /// <summary>
    /// The last argument is the path the log must name, with dots between levels and list positions
    /// in brackets: "stations.[1].level" is the level of the second station. A bad dictionary entry
    /// costs that entry alone, whether its value or its key is wrong, as with the unknown tier
    /// Platinum.
    /// </summary>
    [Theory]
    [InlineData("rate", "\"NaN\"", "rate")]
    [InlineData("rate", "\"Infinity\"", "rate")]
    [InlineData("rate", "\"-Infinity\"", "rate")]
    [InlineData("rate", "{\"x\": 1}", "rate")]
    [InlineData("values", "{\"Bronze\": 2.5, \"Gold\": 1e308}", "values.Gold")]
    [InlineData("values", "{\"Bronze\": 2.5, \"Gold\": \"NaN\"}", "values.Gold")]
    [InlineData("values", "{\"Bronze\": 2.5, \"Platinum\": 4}", "values.Platinum")]
    [InlineData("stations", "[{\"id\": \"a\", \"level\": 3, \"tags\": []}, {\"id\": \"b\", \"level\": 1e308, \"tags\": []}]", "stations.[1].level")]
    [InlineData("tier", "\"Platinum\"", "tier")]
    public void A_bad_value_inside_a_record_is_dropped_alone_and_the_file_copied_aside(string field, string badValue, string path)
    {
        using var dir = new TempDataDir();
        var file = dir.File("gameData.json");
        // Works on a copy, since the static dictionary is shared by all the cases.
        var parts = new Dictionary<string, string>(s_goodUpgrades) { [field] = badValue };
        WriteSaveFile(file, "up", "{" + string.Join(", ", parts.Select(p => $"\"{p.Key}\": {p.Value}")) + "}");
        var original = File.ReadAllBytes(file);

        var log = new Log();
        var store = new SaveFileStore(dir.path, log);
        var up = store.Load("up", new Upgrades());

        Assert.Equal(2.5f, up.values[Tier.Bronze]);
        // Holds in all the cases: the bad Gold or Platinum entry is gone and Bronze stays.
        Assert.Single(up.values);
        // 1 is the default from the Upgrades object passed to Load, used when rate itself was bad;
        // otherwise the file's 1.5 must survive.
        Assert.Equal(field == "rate" ? 1 : 1.5, up.rate);
        Assert.Equal(field == "tier" ? Tier.Bronze : Tier.Gold, up.tier);
        Assert.Equal("a", up.stations[0].id);
        Assert.Equal(3, up.stations[0].level);
        Assert.True(log.Contains($"save key 'up': dropped {path}", LogLevel.Error), string.Join("\n", log.entries.Select(e => e.Message)));
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(dir.Matching("gameData.json.corrupt-*"))));
        // The dump of what loaded can always be written.
        Assert.NotNull(JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(up, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })));
    }

    [Fact]
    public void One_bad_station_state_takes_that_state_from_the_backup_and_keeps_the_others()
    {
        using var dir = new TempDataDir();
        var file = dir.File("gameData.json");
        WriteSaveFile(AtomicFile.BackupPath(file), "states", "{\"Chair1\": \"Gold\", \"Chair2\": \"Gold\"}");
        // Chair2 has an unknown tier here but a good one in the backup. Chair3 is missing from the
        // backup, so it survives only if the main file is still used for the rest.
        WriteSaveFile(file, "states", "{\"Chair1\": \"Gold\", \"Chair2\": \"Molten\", \"Chair3\": \"Gold\"}");

        var log = new Log();
        var states = new SaveFileStore(dir.path, log).Load("states", new Dictionary<string, Tier>());

        Assert.Equal(new Dictionary<string, Tier> { ["Chair1"] = Tier.Gold, ["Chair2"] = Tier.Gold, ["Chair3"] = Tier.Gold }, states);
        Assert.True(log.Contains("Chair2 was bad", LogLevel.Error));
        Assert.Single(dir.Matching("gameData.json.corrupt-*"));
    }

    [Fact]
    public void Lines_logged_before_any_writer_reach_every_writer_when_it_is_attached()
    {
        var log = new Log();
        log.Error("prefs.json: damaged");
        log.Info("prefs.json: loaded 0 preference(s)");
        var file = new StringWriter();
        var console = new StringWriter();

        // Attached after two lines, so those are replayed, while "after" reaches it as it is
        // logged.
        log.AddWriter(file, LogLevel.Info);
        log.Info("after");
        // Its level filters the replay too: of the three lines so far, only the error passes.
        log.AddWriter(console, LogLevel.Warning);

        // The writer ends lines in the platform's way, so they are normalised before comparing.
        Assert.Equal("[ERROR] prefs.json: damaged\n[INFO] prefs.json: loaded 0 preference(s)\n[INFO] after\n", file.ToString().ReplaceLineEndings("\n"));
        Assert.Equal("[ERROR] prefs.json: damaged\n", console.ToString().ReplaceLineEndings("\n"));
    }
}
