/*
 * Checks that progress reaches the disk soon after it is earned and that an unreadable save is
 * left untouched. The first two tests change state through a fixture, end the frame, and then read
 * the files through a separate SaveFileStore, which sees only what was really written. The last
 * test starts the whole headless application on a damaged data directory and inspects the banner,
 * the state dump, the log file and the save after shutdown.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Tests.Business;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;
using SalonChain.Runtime.Persistence;

namespace SalonChain.Game.Tests.Core;

public sealed class SaveSafetyTests
{
    [Fact]
    public void An_opened_crate_is_on_disk_at_the_end_of_its_frame_and_one_frame_of_changes_costs_one_write()
    {
        using var f = new BusinessFixture();
        var chair = f.AddStation<ChairStation>("chair-1", IBAvailabilityState.HIDDEN, Vector3.Zero);
        f.stations.AddStation(chair);
        f.stations.InitStations();
        chair.MarkStationAvailableForUnlock();
        f.Tick();
        // Taken after the crate has appeared, so writes made during the preparation do not count
        // in the comparisons below.
        var commits = f.db.CommitCount;

        chair.UnlockObject!.GetComponent<IBStationUnlocker>()!.HandleFingerDown();
        // Opening the crate takes time after the touch; once 1.6 s have passed the station must
        // have become available.
        f.TickSeconds(1.6f);
        Assert.Equal(IBAvailabilityState.AVAILABLE, chair.CurrentAvailabilityState());

        // A crash now, long before the 30 s commit: what a fresh process reads from the disk.
        var onDisk = new SaveFileStore(f.engine.dataPath, new Log())
            .Load(IBStationManager.DB_KEY, new IBComponentAvailabilityStateHandler.Payload());
        Assert.Equal(IBAvailabilityState.AVAILABLE, onDisk.ComponentIdsToStatesDict["chair-1"]);
        // The whole opening costs one write, however many frames it lasted.
        Assert.Equal(commits + 1, f.db.CommitCount);

        // SetPayloadAndCommit does not write at once: the count stays at commits + 1 after both
        // calls, and the end of the frame writes both in one go, giving commits + 2. Further ticks
        // without changes add nothing.
        f.db.SetPayloadAndCommit("a", 1);
        f.db.SetPayloadAndCommit("b", 2);
        Assert.Equal(commits + 1, f.db.CommitCount);
        f.Tick();
        Assert.Equal(commits + 2, f.db.CommitCount);
        f.Tick(5);
        Assert.Equal(commits + 2, f.db.CommitCount);
    }

    [Fact]
    public void A_bought_zone_level_is_on_disk_at_the_end_of_its_frame()
    {
        using var z = new SalonChain.Game.Tests.Progression.ZoneFixture();
        // Lets a frame pass before the upgrade, so the level found on disk later comes from the
        // frame that follows it.
        z.f.Tick();
        z.track.Upgrade();
        Assert.Equal(2, z.track.CurrentLevel);
        z.f.Tick();

        // A crash now, long before the 30 s commit: the level the coins paid for is what a fresh process reads.
        var onDisk = new SaveFileStore(z.f.engine.dataPath, new Log())
            .Load(z.track.DBKey(), new SalonChain.Game.Progression.Zones.IdleUpgradeZonePayload());
        Assert.Equal(2, onDisk.CurrentLevel);
    }

    [Fact]
    public void An_unreadable_save_plays_on_in_memory_with_a_banner_and_early_prefs_messages_reach_the_log_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "SalonChainSaveSafety-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var save = Path.Combine(dir, "gameData.json");
        // A directory takes the place of the save file, so reading it as a file fails; the text
        // file inside shows later whether anything moved or replaced it.
        Directory.CreateDirectory(save);
        File.WriteAllText(Path.Combine(save, "keep.txt"), "a billion coins");
        // Not valid JSON, so the preferences count as damaged while the application is still
        // starting.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "torn");
        SingletonRegistry.ResetAll();
        try
        {
            var engine = GameApp.Create(HostOptions.Parse(new[] { "--data-dir", dir }, HostKind.Headless));
            // 600 frames of a sixtieth of a second make 10 s of play on the unreadable save.
            for (var i = 0; i < 600; i++)
            {
                engine.Tick(1f / 60f);
            }
            var banner = engine.Objects.FindObjectsOfType<SaveProblemBanner>().Single();
            Assert.Contains("gameData.json could not be read", banner.Message, StringComparison.Ordinal);
            var controls = StateDump.Build(engine)["controls"]!.AsArray();
            Assert.Contains(controls, c => (string?)c!["text"] == banner.Message);
            // Losing focus and shutting down are moments when the store would commit, so the
            // untouched contents checked below have outlived both.
            engine.SetApplicationFocus(false);
            engine.Shutdown();

            Assert.Equal("a billion coins", File.ReadAllText(Path.Combine(save, "keep.txt")));
            Assert.False(File.Exists(save + ".bak") || Directory.Exists(save + ".bak"));
            var log = File.ReadAllText(Path.Combine(dir, GameApp.LogFileName));
            Assert.Contains("[ERROR] prefs.json: damaged", log, StringComparison.Ordinal);
            Assert.Contains("[ERROR] gameData.json: could not be read", log, StringComparison.Ordinal);
        }
        finally
        {
            // The static registry must not keep this engine for the next test, whether or not the
            // assertions passed.
            SingletonRegistry.ResetAll();
            Directory.Delete(dir, recursive: true);
        }
    }
}
