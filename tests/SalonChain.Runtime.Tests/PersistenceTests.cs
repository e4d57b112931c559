/*
 * Checks that saves and preferences survive damage, interrupted writes and odd values, against
 * real files in a throwaway folder. A typical test writes through one store, may damage the files
 * with Spoil, then opens a second store on the same folder, so the values it reads must come from
 * disk and not from the first store's memory. Giving the second store its own Log shows whether
 * that read needed recovery. AtomicFile.t_beforeCommit is static, so the test that sets it has to
 * clear it again before it ends.
 */
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Persistence;

namespace SalonChain.Runtime.Tests;

/// <summary>A fresh data folder, removed afterwards.</summary>
internal sealed class TempDataDir : IDisposable
{
    public TempDataDir()
    {
        // The random part of the name keeps tests running at the same time, or folders left by an
        // earlier run, from sharing files.
        path = Path.Combine(Path.GetTempPath(), "salon-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }

    public string File(string name) => Path.Combine(path, name);

    /// <summary>
    /// Searches the top folder only and returns full paths. The order is not defined, so callers
    /// check how many files match or take the single one.
    /// </summary>
    public string[] Matching(string pattern) => Directory.GetFiles(path, pattern);

    public void Dispose()
    {
        // An exception leaving Dispose would replace the one from a failed assertion in the using
        // block, so an IOException, for instance from a file still open, is dropped and the folder
        // stays behind.
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The ways Spoil can ruin a file. They differ in what could notice them: some no longer parse,
/// while others are valid JSON that only a checksum comparison can tell from a real save.
/// </summary>
public enum Damage
{
    Truncated,
    EditedValue,
    Garbage,
    Empty,
    PlainJsonWithoutChecksum,
    SameLengthEdit,
}

/// <summary>
/// Saved by member name, as the check for "Gold" in the stored text shows, so renaming a member
/// would make older saved values unreadable while reordering would not.
/// </summary>
public enum Tier
{
    Bronze,
    Gold,
}

public sealed record Station(string id, int level, List<string> tags);

/// <summary>
/// Mixes public fields with a property, and nests a dictionary and a list of records, so a
/// serializer setup that skipped fields would lose most of it and fail the round trip.
/// </summary>
public sealed class Progress
{
    public long coins;
    public double rate;
    public Tier tier;
    public Dictionary<string, int> stock = new();
    public List<Station> stations = new();

    public string name { get; set; } = "";
}

public sealed class PersistenceTests
{
    /// <summary>
    /// A private type of its own: Assert.Throws wants the exact type, so an unrelated IOException
    /// from the store cannot pass for the simulated cut.
    /// </summary>
    private sealed class SimulatedPowerCut : Exception
    {
    }

    /// <summary>
    /// Damages a file in place. The two edit cases need the text "20" in the file, so callers save
    /// coins as 20 last, and the NotEqual checks stop a test that would otherwise run on an
    /// undamaged file.
    /// </summary>
    private static void Spoil(string file, Damage damage)
    {
        switch (damage)
        {
            case Damage.Truncated:
                var bytes = System.IO.File.ReadAllBytes(file);
                // The division rounds down, so a file of 101 bytes keeps its first 50 and loses
                // the closing braces.
                System.IO.File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.EditedValue:
                // Still valid JSON, but no longer what was written.
                var original = System.IO.File.ReadAllText(file);
                // Each "20" found grows by three characters, so the length changes along with the
                // value.
                var text = original.Replace("20", "99999", StringComparison.Ordinal);
                Assert.NotEqual(original, text);
                System.IO.File.WriteAllText(file, text);
                break;
            case Damage.Garbage:
                System.IO.File.WriteAllBytes(file, [0xFF, 0x00, 0x13, 0x37, 0x7B]);
                break;
            case Damage.Empty:
                // The file still exists with zero bytes, which a store must tell apart from a file
                // that was never written.
                System.IO.File.WriteAllBytes(file, []);
                break;
            case Damage.PlainJsonWithoutChecksum:
                // A perfectly readable object that lacks the checksum wrapper. A store that
                // accepted it would return 99999, which no test expects.
                System.IO.File.WriteAllText(file, "{\"coins\": 99999}");
                break;
            case Damage.SameLengthEdit:
                // Not a byte longer or shorter than what was written.
                var written = System.IO.File.ReadAllText(file);
                // "20" and "30" are equally long, so comparing file sizes would not reveal this
                // edit; the content itself has to be checked.
                var edited = written.Replace("20", "30", StringComparison.Ordinal);
                Assert.NotEqual(written, edited);
                System.IO.File.WriteAllText(file, edited);
                break;
        }
    }

    /// <summary>
    /// The same store object stays in use while its file is ruined behind its back. After two
    /// commits the main file holds 10 replaced by 20 and the .bak holds 10. The third commit has to
    /// look at the disk before it turns the main file into the backup, or the ruined copy would
    /// push out the good 10.
    /// </summary>
    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.EditedValue)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.SameLengthEdit)]
    public void A_file_spoiled_after_this_run_committed_it_is_set_aside_at_the_next_commit_and_never_becomes_the_backup(Damage damage)
    {
        using var dir = new TempDataDir();
        var log = new Log();
        var store = new SaveFileStore(dir.path, log);
        // With the cache location, Save changes memory only, so the disk is touched once per
        // StoreCachedFile and the test controls exactly which commit produced which file.
        var cache = new SaveSettings("gameData", SaveLocation.Cache);
        store.CacheFile(cache);
        store.Save("coins", 10, cache);
        store.StoreCachedFile(cache);
        store.Save("coins", 20, cache);
        store.StoreCachedFile(cache);
        var main = dir.File("gameData.json");
        // The bytes of the first commit, with coins at 10. They are compared again after the third
        // commit to show that the backup was left alone.
        var goodBackup = System.IO.File.ReadAllBytes(main + ".bak");
        Spoil(main, damage);
        var spoiled = System.IO.File.ReadAllBytes(main);

        store.Save("coins", 30, cache);
        store.StoreCachedFile(cache);

        // Single fails on none as well as on two, so the ruined file must be kept exactly once,
        // and the next check wants it byte for byte.
        var aside = Assert.Single(dir.Matching("gameData.json.corrupt-*"));
        Assert.Equal(spoiled, System.IO.File.ReadAllBytes(aside));
        Assert.Equal(goodBackup, System.IO.File.ReadAllBytes(main + ".bak"));
        Assert.True(log.Contains("the file on disk was damaged", LogLevel.Error));
        var quiet = new Log();
        // A new store has no memory of the commits, so 30 comes from the file. The empty log shows
        // that the third commit left a sound main file with nothing to recover.
        Assert.Equal(30, new SaveFileStore(dir.path, quiet).Load("coins", -1));
        Assert.Equal(0, quiet.Count(LogLevel.Warning) + quiet.Count(LogLevel.Error));
    }

    /// <summary>
    /// Here the damage is met while loading, by a store that did not write the file. It should move
    /// the bad file aside, read the .bak and put it back as the main file.
    /// </summary>
    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.EditedValue)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.PlainJsonWithoutChecksum)]
    public void Damaged_save_file_is_kept_aside_and_the_backup_is_loaded(Damage damage)
    {
        using var dir = new TempDataDir();
        var first = new SaveFileStore(dir.path, new Log());
        // Without settings each Save goes straight to disk, so the second one turns the first file
        // into the backup: main has 20, .bak has 10.
        first.Save("coins", 10);
        first.Save("coins", 20);
        var main = dir.File("gameData.json");
        Spoil(main, damage);
        var spoiled = System.IO.File.ReadAllBytes(main);

        var log = new Log();
        var store = new SaveFileStore(dir.path, log);

        // The result tells the paths apart: 10 is the backup, 20 or 99999 would be the ruined
        // file, and -1 would mean that the store gave up and used the default.
        Assert.Equal(10, store.Load("coins", -1));
        var aside = Assert.Single(dir.Matching("gameData.json.corrupt-*"));
        Assert.Equal(spoiled, System.IO.File.ReadAllBytes(aside));
        Assert.True(log.Contains("gameData.json: damaged", LogLevel.Error));
        Assert.True(log.Contains("loaded the backup", LogLevel.Warning));
        // The backup became the main file again: a later read needs no recovery.
        var quiet = new Log();
        Assert.Equal(10, new SaveFileStore(dir.path, quiet).Load("coins", -1));
        Assert.Equal(0, quiet.Count(LogLevel.Warning) + quiet.Count(LogLevel.Error));
    }

    /// <summary>
    /// With both copies ruined there is nothing to recover, so the store starts empty, yet neither
    /// bad file may be thrown away.
    /// </summary>
    [Fact]
    public void Damaged_file_without_a_good_backup_gives_defaults_and_keeps_both_bad_copies()
    {
        using var dir = new TempDataDir();
        var prefs = new PreferenceStore(dir.File("prefs.json"), new Log());
        prefs.SetInt("coins", 10);
        prefs.Save();
        prefs.SetInt("coins", 20);
        prefs.Save();
        Spoil(dir.File("prefs.json"), Damage.Truncated);
        Spoil(dir.File("prefs.json.bak"), Damage.Garbage);

        var log = new Log();
        var reloaded = new PreferenceStore(dir.File("prefs.json"), log);

        Assert.False(reloaded.HasKey("coins"));
        // This pattern does not match the ruined backup, because ".bak" stands between
        // "prefs.json" and ".corrupt-" in that name. The two checks therefore count different
        // files.
        Assert.Single(dir.Matching("prefs.json.corrupt-*"));
        Assert.Single(dir.Matching("prefs.json.bak.corrupt-*"));
        Assert.True(log.Contains("prefs.json.bak: damaged", LogLevel.Error));
        // A damaged copy is never overwritten: a second failure gets its own name.
        Spoil(dir.File("prefs.json"), Damage.Garbage);
        // Reading with no default gives 0. Constructing this third store is what sets the newly
        // ruined file aside, bringing the count to two.
        Assert.Equal(0, new PreferenceStore(dir.File("prefs.json"), new Log()).GetInt("coins"));
        Assert.Equal(2, dir.Matching("prefs.json.corrupt-*").Length);
    }

    /// <summary>
    /// The new content is written to a .tmp file and then renamed over the main file. Stopping
    /// between the two steps must leave the last commit readable and the leftover .tmp ignored.
    /// </summary>
    [Fact]
    public void A_power_cut_between_the_temp_file_and_the_rename_loses_nothing_committed()
    {
        using var dir = new TempDataDir();
        var store = new SaveFileStore(dir.path, new Log());
        store.Save("coins", 10);
        store.Save("level", 3);
        var prefs = new PreferenceStore(dir.File("prefs.json"), new Log());
        prefs.SetString("lang", "en");
        prefs.Save();

        // The hook runs once the temp file is written but before it takes the main file's place,
        // so throwing here leaves the disk as a cut at that moment would.
        AtomicFile.t_beforeCommit = _ => throw new SimulatedPowerCut();
        try
        {
            Assert.Throws<SimulatedPowerCut>(() => store.Save("coins", 999));
            // SetString changes memory only; it is the Save on the next line that reaches the hook
            // and throws.
            prefs.SetString("lang", "fr");
            Assert.Throws<SimulatedPowerCut>(prefs.Save);
        }
        finally
        {
            // The hook is static and would go on throwing in later saves, so it is cleared even
            // when an assertion above fails.
            AtomicFile.t_beforeCommit = null;
        }
        Assert.True(System.IO.File.Exists(dir.File("gameData.json.tmp")));
        // A second, half-written temp file, as if the cut came during the write itself.
        System.IO.File.WriteAllText(dir.File("prefs.json.tmp"), "{\n  \"sha256\": \"ab");

        var log = new Log();
        var after = new SaveFileStore(dir.path, log);
        // The leftover temp file is complete and holds 999, but it was never committed, so the
        // store must return 10.
        Assert.Equal(10, after.Load("coins", -1));
        Assert.Equal(3, after.Load("level", -1));
        Assert.Equal("en", new PreferenceStore(dir.File("prefs.json"), log).GetString("lang"));
        // Opening the two stores clears both leftovers. They are not counted as damage, so nothing
        // is set aside and the log has a warning about an interrupted write.
        Assert.Empty(dir.Matching("*.tmp"));
        Assert.Empty(dir.Matching("*.corrupt-*"));
        Assert.True(log.Contains("interrupted write", LogLevel.Warning));
    }

    /// <summary>
    /// Changes only mark the preferences as unsaved, and the next Tick writes them in one go. Here
    /// 100 sets and one delete cost a single write.
    /// </summary>
    [Fact]
    public void Prefs_coalesce_many_changes_in_one_frame_into_one_write()
    {
        using var dir = new TempDataDir();
        var engine = new Engine(new EngineOptions { DataDirectory = dir.path });
        var prefs = engine.Prefs;
        for (var i = 0; i < 50; i++)
        {
            prefs.SetInt("coins", i);
            prefs.SetFloat("volume", i / 50f);
        }
        // Deleting a key that does not exist must neither throw nor write.
        prefs.DeleteKey("missing");
        Assert.Equal(0, prefs.writeCount);

        engine.Tick(1 / 60f);
        Assert.Equal(1, prefs.writeCount);
        for (var i = 0; i < 10; i++)
        {
            engine.Tick(1 / 60f);
        }
        // Ten more frames without a change add no write, so a frame writes only when something is
        // pending.
        Assert.Equal(1, prefs.writeCount);

        prefs.SetString("name", "Salon");
        prefs.Save();
        // Save writes at once instead of waiting for the frame, and it clears the pending state,
        // so the Tick after it leaves the count at 2.
        Assert.Equal(2, prefs.writeCount);
        engine.Tick(1 / 60f);
        Assert.Equal(2, prefs.writeCount);

        var reread = new PreferenceStore(dir.File("prefs.json"), new Log());
        Assert.Equal(49, reread.GetInt("coins"));
        // Keys come back in the order in which they were first set. Setting "coins" 50 times did
        // not move it.
        Assert.Equal(["coins", "volume", "name"], reread.Keys);
    }

    /// <summary>
    /// Covers the values that text formatting tends to lose: fractions with no exact decimal form,
    /// the smallest and largest floats, negative zero, NaN and the infinities.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-123456.79f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Prefs_floats_round_trip_bit_exactly(float value)
    {
        using var dir = new TempDataDir();
        var prefs = new PreferenceStore(dir.File("prefs.json"), new Log());
        prefs.SetFloat("f", value);
        prefs.SetInt("i", int.MinValue);
        prefs.SetString("s", "quote \" and ünïcode\n");
        prefs.Save();

        var reread = new PreferenceStore(dir.File("prefs.json"), new Log());
        // Compares bits because -0f equals 0f as a number, so a lost sign would go unnoticed. The
        // default 42f is none of the inputs, so a missing key cannot pass either.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reread.GetFloat("f", 42f)));
        Assert.Equal(int.MinValue, reread.GetInt("i"));
        Assert.Equal("quote \" and ünïcode\n", reread.GetString("s"));
    }

    /// <summary>
    /// A preference remembers its type, and reading it as another type converts nothing. The
    /// warning comes once for a key and the type asked for, so a read repeated in every frame does
    /// not flood the log.
    /// </summary>
    [Fact]
    public void Prefs_read_with_the_wrong_type_give_the_default_and_warn_once()
    {
        var log = new Log();
        using var dir = new TempDataDir();
        var prefs = new PreferenceStore(dir.File("prefs.json"), log);
        prefs.SetFloat("volume", 0.5f);
        prefs.SetString("name", "x");

        Assert.Equal(7, prefs.GetInt("volume", 7));
        Assert.Equal(7, prefs.GetInt("volume", 7));
        Assert.Equal("d", prefs.GetString("volume", "d"));
        Assert.Equal(2f, prefs.GetFloat("name", 2f));
        Assert.Equal(0.5f, prefs.GetFloat("volume"));
        // Four mismatched reads give three warnings: "volume" as int counts once although it was
        // read twice, then "volume" as string and "name" as float. The correct float read adds
        // none.
        Assert.Equal(3, log.entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("read as", StringComparison.Ordinal)));
        Assert.True(log.Contains("'volume' holds float, read as int"));

        // Setting another type replaces the value and its type.
        prefs.SetInt("volume", 3);
        Assert.Equal(3, prefs.GetInt("volume"));
        prefs.DeleteAll();
        Assert.Empty(prefs.Keys);
    }

    /// <summary>
    /// Each case stores valid JSON that does not fit the type asked for: 9999999999 is above
    /// int.MaxValue (2147483647), 1.5 is not a whole number, and "Platinum" is not a member of
    /// Tier.
    /// </summary>
    [Theory]
    [InlineData("\"text\"", "int")]
    [InlineData("12", "string")]
    [InlineData("{\"a\":1}", "int")]
    [InlineData("9999999999", "int")]
    [InlineData("[1,2]", "dict")]
    [InlineData("\"Platinum\"", "tier")]
    [InlineData("1.5", "long")]
    public void Save_file_values_of_the_wrong_type_give_the_default(string storedJson, string asType)
    {
        using var dir = new TempDataDir();
        var log = new Log();
        var store = new SaveFileStore(dir.path, log);
        // Saving a JsonElement puts its JSON into the file as it stands, so the test can store a
        // shape that the later typed read does not expect.
        store.Save("k", System.Text.Json.JsonDocument.Parse(storedJson).RootElement);
        Assert.Equal(storedJson, store.GetValueText("k"));

        // The type to read is inferred from the default passed in. The arms share no common type,
        // so each result is boxed as its own type and -7L stays a long.
        object result = asType switch
        {
            "int" => store.Load("k", -7),
            "string" => store.Load("k", "fallback"),
            "dict" => store.Load("k", new Dictionary<string, int> { ["d"] = 1 }),
            "tier" => store.Load("k", Tier.Bronze),
            _ => store.Load("k", -7L),
        };

        object expected = asType switch
        {
            "int" => -7,
            "string" => "fallback",
            "dict" => new Dictionary<string, int> { ["d"] = 1 },
            "tier" => Tier.Bronze,
            _ => -7L,
        };
        // The dictionary case compares contents, since the expected one is a different object from
        // the default passed to Load.
        Assert.Equal(expected, result);
        Assert.True(log.Contains("save key 'k'", LogLevel.Warning));
    }

    /// <summary>
    /// Save must turn the object into text during the call. The test changes the object afterwards,
    /// and a store that kept only a reference would show those changes.
    /// </summary>
    [Fact]
    public void Save_file_keeps_values_exactly_as_they_were_when_saved()
    {
        using var dir = new TempDataDir();
        var store = new SaveFileStore(dir.path, new Log());
        // The numbers are chosen to expose rounding: long.MaxValue - 1 cannot be held exactly in a
        // double, and 0.1 + 0.2 needs 17 digits to come back as the same value.
        var p = new Progress
        {
            coins = long.MaxValue - 1,
            rate = 0.1 + 0.2,
            tier = Tier.Gold,
            name = "Main Street",
            stock = { ["shampoo"] = 3, ["dye"] = 0 },
            stations = { new Station("chair-1", 2, ["hair"]), new Station("sink", 1, []) },
        };
        store.Save("progress", p);
        store.Save("weird \"key\" / ü", double.NaN);
        // An empty string is a valid key and is listed like the others.
        store.Save("", 1);
        p.coins = 0;
        p.stations.Clear();

        var loaded = new SaveFileStore(dir.path, new Log()).Load<Progress?>("progress", null);

        Assert.NotNull(loaded);
        Assert.Equal(long.MaxValue - 1, loaded.coins);
        Assert.Equal(0.1 + 0.2, loaded.rate);
        Assert.Equal(Tier.Gold, loaded.tier);
        Assert.Equal("Main Street", loaded.name);
        Assert.Equal(new Dictionary<string, int> { ["shampoo"] = 3, ["dye"] = 0 }, loaded.stock);
        Assert.Equal(["chair-1", "sink"], loaded.stations.Select(s => s.id));
        Assert.Equal(["hair"], loaded.stations[0].tags);
        Assert.Contains("\"Gold\"", store.GetValueText("progress"), StringComparison.Ordinal);
        // Stored as written, but no game value is ever NaN: reading it back gives the default.
        Assert.Equal("\"NaN\"", store.GetValueText("weird \"key\" / ü"));
        Assert.Equal(-1.0, store.Load("weird \"key\" / ü", -1.0));
        Assert.Equal(["progress", "weird \"key\" / ü", ""], store.GetKeys());

        // Saving an existing key again keeps its place; deleting removes it from disk.
        store.Save("progress", 5);
        store.DeleteKey("");
        // "progress" stays first although its value went from an object to a number, and the fresh
        // store proves that the deletion reached the disk.
        Assert.Equal(["progress", "weird \"key\" / ü"], new SaveFileStore(dir.path, new Log()).GetKeys());
    }

    /// <summary>
    /// Pins the exact text of both files: a top-level key takes one line with its value kept
    /// compact, and accented letters and symbols stay readable. Changing the layout changes these
    /// strings.
    /// </summary>
    [Fact]
    public void Saved_files_keep_their_readable_layout_and_a_hand_edited_value_survives_the_next_save()
    {
        using var dir = new TempDataDir();
        var file = dir.File("gameData.json");
        var store = new SaveFileStore(dir.path, new Log());
        store.Save("Dummy", "Dummy");
        // U+2028 counts as a line break in some readers, so it is expected as an escape in the
        // file, while "é" and "✂" are written as they are.
        store.Save("Café ✂", new Dictionary<string, string> { ["a"] = "x\u2028y \"q\"", ["b"] = "" });
        store.Save("empty", new Dictionary<string, int>());

        Assert.Equal(
            AtomicFile.Wrap("{\n  \"Dummy\": \"Dummy\",\n  \"Café ✂\": {\"a\":\"x\\u2028y \\\"q\\\"\",\"b\":\"\"},\n  \"empty\": {}\n}"),
            File.ReadAllText(file));

        // A player who spread a value over several lines by hand: it loads, and the next save is a sound file.
        File.WriteAllText(file, AtomicFile.Wrap("{\n  \"Dummy\": \"Dummy\",\n  \"coins\": {\n    \"n\": 7\n  }\n}"));
        var edited = new SaveFileStore(dir.path, new Log());
        edited.Save("more", 1);
        // The hand-edited body had its line breaks inside a value. After the next save the
        // checksum must match the rewritten text, and if it does not, the reported problem becomes
        // the failure message.
        Assert.True(AtomicFile.TryUnwrap(File.ReadAllText(file), out _, out var problem), problem);
        var reread = new SaveFileStore(dir.path, new Log());
        Assert.Equal(7, reread.Load("coins", new Dictionary<string, int>())["n"]);
        Assert.Equal(1, reread.Load("more", 0));

        var prefsFile = dir.File("prefs.json");
        var prefs = new PreferenceStore(prefsFile, new Log());
        prefs.SetInt("coins", 12);
        prefs.SetString("name", "Zoë \"Z\"\n");
        prefs.Save();
        // Each preference carries its type next to its value. That is how a later read can tell an
        // int from a float.
        Assert.Equal(
            AtomicFile.Wrap("{\n  \"version\": 1,\n  \"entries\": [\n    {\n      \"key\": \"coins\",\n      \"type\": \"int\",\n      \"value\": 12\n    },\n"
                + "    {\n      \"key\": \"name\",\n      \"type\": \"string\",\n      \"value\": \"Zoë \\\"Z\\\"\\n\"\n    }\n  ]\n}"),
            File.ReadAllText(prefsFile));
    }

    /// <summary>
    /// The cache is a separate copy of the file's keys. CacheFile fills it from disk and
    /// StoreCachedFile writes it back whole; in between, neither side sees the other's changes.
    /// </summary>
    [Fact]
    public void Cache_location_works_in_memory_until_stored_and_file_location_goes_to_disk()
    {
        using var dir = new TempDataDir();
        var log = new Log();
        var store = new SaveFileStore(dir.path, log);
        // No path is given, so these settings mean the same default file as calls without
        // settings.
        var cache = new SaveSettings(location: SaveLocation.Cache);
        store.Save("coins", 5);
        Assert.Equal(1, store.diskWriteCount);

        // Using the cache before loading it starts empty and says so.
        Assert.False(store.KeyExists("coins", cache));
        Assert.True(log.Contains("before CacheFile", LogLevel.Warning));

        store.CacheFile(cache);
        Assert.Equal(5, store.Load("coins", 0, cache));
        store.Save("coins", 6, cache);
        store.Save("gems", 1, cache);
        store.DeleteKey("gems", cache);
        store.Save("level", 2, cache);
        // Three saves and a delete went to the cache, and the count is still the 1 from the first
        // direct save.
        Assert.Equal(1, store.diskWriteCount);
        Assert.Equal(5, store.Load("coins", 0));
        Assert.False(store.KeyExists("level"));

        // A direct file write is not seen by the cache until it is loaded again.
        store.Save("other", 1);
        Assert.False(store.KeyExists("other", cache));

        store.StoreCachedFile(cache);
        // The third write, after the direct saves of "coins" and "other". It replaces the whole
        // file, so "other", which the cache never saw, is gone from the key list below.
        Assert.Equal(3, store.diskWriteCount);
        Assert.Equal(6, new SaveFileStore(dir.path, new Log()).Load("coins", 0));
        Assert.Equal(["coins", "level"], store.GetKeys());

        // With cache settings only the memory copy is dropped, and the file stays until the call
        // without settings.
        store.DeleteFile(cache);
        Assert.Empty(store.GetKeys(cache));
        Assert.True(store.KeyExists("coins"));
        store.DeleteFile();
        Assert.False(store.KeyExists("coins"));
        // The pattern covers the .bak too. If that stayed, a deleted save could come back through
        // recovery.
        Assert.Empty(dir.Matching("gameData*"));
    }

    /// <summary>
    /// Names with separators, drive letters, blanks or a null character are refused on whatever
    /// system runs the test, even "sub/file", which would stay inside the folder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("..")]
    [InlineData("/tmp/abs")]
    [InlineData("sub/file")]
    [InlineData("sub\\file")]
    [InlineData("C:file")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("nul\0byte")]
    public void Save_paths_that_could_leave_the_data_folder_are_rejected(string path)
    {
        using var dir = new TempDataDir();
        var store = new SaveFileStore(dir.path, new Log());
        // Building the settings does not throw; the check happens in the store when the path is
        // used.
        var file = new SaveSettings(path);
        var cache = new SaveSettings(path, SaveLocation.Cache);

        Assert.Throws<ArgumentException>(() => store.Save("k", 1, file));
        // The cache location is checked as well, because a later StoreCachedFile would turn the
        // same path into a file name.
        Assert.Throws<ArgumentException>(() => store.Save("k", 1, cache));
        Assert.Throws<ArgumentException>(() => store.Load("k", 0, file));
        Assert.Throws<ArgumentException>(() => store.CacheFile(file));
        Assert.Throws<ArgumentException>(() => store.DeleteFile(file));
        // The path is checked before anything is written, so the rejected calls leave the folder
        // empty.
        Assert.Empty(Directory.GetFileSystemEntries(dir.path));
    }

    /// <summary>
    /// A plain name becomes a file with ".json" added, and the same key in two files holds two
    /// separate values.
    /// </summary>
    [Fact]
    public void Other_plain_paths_are_separate_files()
    {
        using var dir = new TempDataDir();
        var store = new SaveFileStore(dir.path, new Log());
        store.Save("k", 1);
        store.Save("k", 2, new SaveSettings("slot2"));
        Assert.Equal(1, store.Load("k", 0));
        Assert.Equal(2, store.Load("k", 0, new SaveSettings("slot2")));
        Assert.True(System.IO.File.Exists(dir.File("slot2.json")));
    }
}
