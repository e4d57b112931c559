/*
 * Tests what DBManager keeps in memory, what it writes to disk and when. A test changes payloads
 * through StartStore's manager, then calls Restart, which drops the running state and reads the
 * file again on a new host. Whatever survives that was committed. HasKey looks at the file while
 * CachedKeys and GetPayload look at the memory copy, and several tests rely on the two
 * disagreeing.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;

namespace SalonChain.Game.Tests.Core;

public sealed class PayloadPersistenceTests : IDisposable
{
    public sealed class Payload
    {
        public int Level = 1;
        public List<string> Opened = new();
    }

    private const string Key = "GameLevelManager_DB_Key";

    private readonly CoreTestContext m_ctx = new();

    public void Dispose() => m_ctx.Dispose();

    /// <summary>
    /// SettingsManager is part of the host because the wipe test needs real settings next to the
    /// game's payloads.
    /// </summary>
    private DBManager StartStore()
    {
        HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(DBManager), typeof(SettingsManager) });
        return VorlanSDK.Instance.GetManager<DBManager>()!;
    }

    /// <summary>
    /// Use the returned manager afterwards; the one from before the restart belongs to the old
    /// host.
    /// </summary>
    private DBManager Restart()
    {
        m_ctx.Restart();
        return StartStore();
    }

    [Fact]
    public void A_first_start_creates_the_file_and_defaults_are_not_written_back()
    {
        var db = StartStore();

        Assert.True(db.HasKey(DBManager.DummyKey));
        var payload = db.GetPayload(Key, new Payload { Level = 4 });
        Assert.Equal(4, payload.Level);
        db.CommitDB();

        Assert.DoesNotContain(Key, db.CachedKeys);
        Assert.False(db.HasKey(Key));
        // The new default has level 1, so getting 1 and not 4 proves that the earlier default
        // never reached the file.
        Assert.Equal(1, Restart().GetPayload(Key, new Payload()).Level);
    }

    public enum CommitPath
    {
        None,
        FocusLoss,
        FocusRegainedOnly,
        ExplicitCommit,
        WindowClose,
        ThirtySecondsOfPlay,
        TwentyNineSecondsOfPlay,
    }

    [Theory]
    [InlineData(CommitPath.None, false)]
    [InlineData(CommitPath.FocusLoss, true)]
    [InlineData(CommitPath.FocusRegainedOnly, false)]
    [InlineData(CommitPath.ExplicitCommit, true)]
    [InlineData(CommitPath.WindowClose, true)]
    [InlineData(CommitPath.ThirtySecondsOfPlay, true)]
    [InlineData(CommitPath.TwentyNineSecondsOfPlay, false)]
    public void A_change_survives_a_kill_only_when_it_was_committed(CommitPath path, bool survives)
    {
        var db = StartStore();
        var payload = db.GetPayload(Key, new Payload());
        payload.Level = 7;
        payload.Opened.Add("salon-7");
        db.SetPayload(Key, payload);

        switch (path)
        {
            case CommitPath.FocusLoss:
                m_ctx.engine.SetApplicationFocus(false);
                break;
            case CommitPath.FocusRegainedOnly:
                // Losing focus commits level 7 first. The table's false for this path therefore
                // refers to the later change to 8.
                m_ctx.engine.SetApplicationFocus(false);
                // The change made while unfocused is the one that must not reach the disk on regaining focus.
                payload.Level = 8;
                db.SetPayload(Key, payload);
                m_ctx.engine.SetApplicationFocus(true);
                break;
            case CommitPath.ExplicitCommit:
                db.CommitDB();
                break;
            case CommitPath.WindowClose:
                m_ctx.engine.Shutdown();
                break;
            case CommitPath.ThirtySecondsOfPlay:
                // 1800 frames make 30 s at 60 frames a second, and one more makes sure the
                // autosave moment has passed.
                m_ctx.Tick(30 * 60 + 1);
                break;
            case CommitPath.TwentyNineSecondsOfPlay:
                m_ctx.Tick(29 * 60);
                break;
        }

        // The fallback has level 1 and an empty list, so an uncommitted change shows up as exactly
        // those values.
        var after = Restart().GetPayload(Key, new Payload());
        if (path == CommitPath.FocusRegainedOnly)
        {
            Assert.Equal(7, after.Level);
            return;
        }
        Assert.Equal(survives ? 7 : 1, after.Level);
        Assert.Equal(survives ? new[] { "salon-7" } : Array.Empty<string>(), after.Opened);
    }

    [Fact]
    public void The_autosave_runs_on_real_time_and_writes_only_when_something_changed()
    {
        var db = StartStore();
        m_ctx.engine.Time.timeScale = 0; // a playing video: game time stands still, the real clock does not
        m_ctx.Tick(31 * 60);
        // More than one 30 s interval has passed, but with nothing changed the autosave skipped
        // its write.
        Assert.Equal(0, db.CommitCount);

        db.SetPayload(Key, new Payload { Level = 3 });
        m_ctx.Tick(30 * 60);
        // 61 s have now passed, so the second autosave moment falls in this stretch and finds one
        // change to write.
        Assert.Equal(1, db.CommitCount);
        Assert.False(db.HasUncommittedChanges);
        Assert.Equal(3, Restart().GetPayload(Key, new Payload()).Level);
    }

    [Fact]
    public void Wiping_the_save_keeps_the_settings_in_memory_and_on_disk()
    {
        var db = StartStore();
        VorlanSDK.Instance.GetManager<SettingsManager>()!.CanPlaySound = false;
        db.SetPayload(Key, new Payload { Level = 5 });
        db.SetPayload("Key_OpenedShops", 3);
        db.CommitDB();

        db.DeleteDB();

        // The wipe clears the memory copy too, apart from the settings. Otherwise the commit below
        // would write the erased payloads back.
        Assert.Equal(new[] { SettingsManager.GAME_SETTING_PAYLOAD_KEY }, db.CachedKeys);
        Assert.False(db.HasKey(Key));
        Assert.False(db.HasKey(DBManager.DummyKey));
        Assert.True(db.HasKey(SettingsManager.GAME_SETTING_PAYLOAD_KEY));

        db.CommitDB();
        var restarted = Restart();
        // Restart has replaced the host, so the settings manager is fetched again and its value
        // comes from the file.
        Assert.False(VorlanSDK.Instance.GetManager<SettingsManager>()!.CanPlaySound);
        Assert.Equal(1, restarted.GetPayload(Key, new Payload()).Level);
        Assert.Equal(0, restarted.GetPayload("Key_OpenedShops", 0));
    }

    [Fact]
    public void Disk_tools_work_on_the_file_not_on_the_memory_copy()
    {
        var db = StartStore();
        db.SetPayload(Key, new Payload { Level = 2 });
        db.CommitDB();

        db.DeletePayload(Key);
        Assert.False(db.HasKey(Key));
        // The key is gone from the file, but the running game still reads level 2 from memory.
        Assert.Equal(2, db.GetPayload(Key, new Payload()).Level);

        db.ClearDB();
        db.DumpDB();
        Assert.True(m_ctx.engine.Log.Contains("DB is empty"));
        // An explicit commit writes the memory copy out again, which brings back the key that both
        // disk tools had removed.
        db.CommitDB();
        db.DumpDB();
        Assert.True(m_ctx.engine.Log.Contains("Key:" + Key + ", Value:"));
    }
}
