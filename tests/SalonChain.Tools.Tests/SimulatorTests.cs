using SalonChain.Game.Business.Customers;
using SalonChain.Game.Salon.Customers;
using SalonChain.Runtime.Core;
using SalonChain.Tools.Sim;

// The game keeps singletons per process: one simulated game at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace SalonChain.Tools.Tests;

public sealed class SimulatorTests : IDisposable
{
    private readonly List<string> m_dirs = new();

    public void Dispose()
    {
        foreach (var d in m_dirs)
        {
            try
            {
                Directory.Delete(d, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private string Dir()
    {
        var d = Directory.CreateTempSubdirectory("salonchain-tools-test-").FullName;
        m_dirs.Add(d);
        return d;
    }

    private SimOptions Minutes(double minutes, int seed = 7) => new()
    {
        salon = 1,
        until = UntilKind.Minutes,
        untilMinutes = minutes,
        seed = seed,
        dataDirectory = Dir(),
        hashEveryFrames = 600,
    };

    [Fact]
    public void The_autoplayer_opens_the_shop_and_serves_customers_through_taps_alone()
    {
        Glance? sampled = null;
        Glance? fromSnapshot = null;
        var r = Simulator.Run(Minutes(4), atEnd: engine =>
        {
            sampled = World.Sample(engine, new Glance());
            fromSnapshot = new Glance().From(World.Take(engine, light: true));
        });

        Assert.True(r.reached, r.outcome);
        // The report's samples read the game directly: the same as through a snapshot.
        Assert.NotNull(sampled);
        Assert.NotEmpty(sampled.customers);
        Assert.Contains(sampled.workers, w => w.available);
        Assert.Equal(fromSnapshot!.customers, sampled.customers);
        Assert.Equal(fromSnapshot.workers, sampled.workers);
        Assert.Equal(fromSnapshot.zones, sampled.zones);
        Assert.Equal((fromSnapshot.time, fromSnapshot.salon, fromSnapshot.sceneObjectId, fromSnapshot.configuration, fromSnapshot.coins, fromSnapshot.coinsEarned, fromSnapshot.complete),
            (sampled.time, sampled.salon, sampled.sceneObjectId, sampled.configuration, sampled.coins, sampled.coinsEarned, sampled.complete));
        Assert.Equal(0, r.errors);
        var salon = Assert.Single(r.metrics.salons);
        Assert.Equal(1, salon.number);
        Assert.NotNull(salon.firstCustomerServed);
        Assert.True(salon.servedPerService.Values.Sum() > 0);
        // Every gesture is a script line, so the run was made of taps, holds and drags only.
        Assert.Equal(r.gestures, r.script.Count);
        Assert.Contains(r.script, l => l.Contains("open the shop", StringComparison.Ordinal));
        Assert.Contains(r.script, l => l.Contains("buy level", StringComparison.Ordinal));
        Assert.All(r.script, l => Assert.Matches(@"^at(-real)? \S+ (tap|hold|drag|tap-ui|tap-object|hold-object) ", l));
        // With nothing to do it looks every two seconds, not at every half second.
        Assert.True(r.looks < r.gameSeconds / Autoplayer.ThinkInterval / 2, $"{r.looks} looks in {r.gameSeconds:0} game seconds");
    }

    [Fact]
    public void Two_runs_with_the_same_seed_end_with_the_same_state_hash_and_one_changed_customer_changes_it()
    {
        string? changedHash = null;
        var first = Simulator.Run(Minutes(3), atEnd: engine =>
        {
            var before = StateHash.Of(World.Take(engine));
            var customer = engine.FindObjectsOfType<SalonCustomer>().First(c => c.IsAlive());
            customer.ChangeState<IBCustomerIdle>();
            var after = StateHash.Of(World.Take(engine));
            Assert.NotEqual(before, after);
            changedHash = StateHash.Format(after);
        });
        var second = Simulator.Run(Minutes(3));

        Assert.True(first.hashes.Count > 3);
        Assert.Equal(first.hashes, second.hashes);
        Assert.Equal(first.finalHash, second.finalHash);
        Assert.NotEqual(second.finalHash, changedHash);
        // The first run's end hash is taken after the change, so its checkpoints before the end still matched.
    }

    [Fact]
    public void A_run_without_a_data_folder_plays_in_its_own_and_removes_it_while_a_given_folder_stays()
    {
        var own = Simulator.Run(Minutes(0.5) with { dataDirectory = null });
        Assert.True(own.reached);
        Assert.NotNull(own.dataDirectory);
        Assert.False(Directory.Exists(own.dataDirectory));

        var given = Minutes(0.5);
        var kept = Simulator.Run(given);
        Assert.Equal(given.dataDirectory, kept.dataDirectory);
        Assert.True(File.Exists(Path.Combine(given.dataDirectory!, "gameData.json")));
    }

    [Fact]
    public void A_recorded_run_replays_through_the_script_player_to_the_same_state_hash()
    {
        var r = Simulator.Run(Minutes(3));
        var script = Path.Combine(Dir(), "run.script");
        SimCommands.WriteScript(r, script);

        var header = SimCommands.ReadHeader(script);
        Assert.Equal(r.frames, header.frames);
        Assert.Equal(r.finalHash, header.hash);
        Assert.True(r.script.Count > 5);

        var replayed = SimCommands.Replay(script, header, Dir());
        Assert.Equal(r.finalHash, replayed);
    }

    [Fact]
    public void A_recording_closes_its_videos_itself_and_replays_to_the_same_hash_on_other_window_sizes()
    {
        // Six minutes of the first salon bring a free-level video and a visitor's offer.
        var r = Simulator.Run(Minutes(6, seed: 1));
        var script = Path.Combine(Dir(), "run.script");
        SimCommands.WriteScript(r, script);
        var header = SimCommands.ReadHeader(script);

        // The game is paused while a video plays: the tap that closes it goes by the real clock, as in the window.
        Assert.True(header.videosClosedByHand);
        Assert.Contains(r.script, l => l.StartsWith("at-real ", StringComparison.Ordinal) && l.Contains("tap-ui RVCloseButton", StringComparison.Ordinal));
        // Buttons and world objects are tapped by name, so the taps find them whatever the window's size.
        Assert.Contains(r.script, l => l.Contains(" tap-ui ", StringComparison.Ordinal));
        Assert.Contains(r.script, l => l.Contains(" tap-object ", StringComparison.Ordinal));
        foreach (var (w, h) in new[] { (720, 1280), (390, 844), (1280, 720) })
        {
            var replayed = SimCommands.Replay(script, header, Dir(), ["--width", $"{w}", "--height", $"{h}"]);
            Assert.True(r.finalHash == replayed, $"at {w}x{h}: {replayed}, recorded {r.finalHash}");
        }

        // The plain headless host plays the recording the same way: its end dump equals the replay's.
        var replayDump = Path.Combine(Dir(), "replay.json");
        SimCommands.Replay(script, header, Dir(), ["--dump-state", replayDump]);
        var runDump = Path.Combine(Dir(), "run.json");
        var exit = ToolsProgram.Main(["run", "--input-script", script, "--seed", "1", "--salon", "1", "--delta", header.delta.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            "--frames", $"{header.frames}", "--data-dir", Dir(), "--dump-state", runDump]);
        Assert.Equal(0, exit);
        Assert.Equal(Game(replayDump), Game(runDump));
    }

    // The dump without what differs by folder or process: where the data lives and the host's own lines.
    private static string Game(string dump)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
        foreach (var k in new[] { "dataPath", "host", "log" })
        {
            node.Remove(k);
        }
        return node.ToJsonString();
    }

    [Theory]
    // Each seed's pair moves by its spread (here up to 6 %), the means hardly.
    [InlineData(new[] { 1166.0, 1238, 1178 }, new[] { 1227.0, 1173, 1204 }, 0.006)]
    [InlineData(new[] { 1200.0, 1200, 1200 }, new[] { 1320.0, 1320, 1320 }, 0.1)]
    [InlineData(new[] { 1000.0 }, new[] { 950.0 }, 0.05)]
    public void The_speedup_check_compares_the_mean_time_over_its_seeds(double[] fine, double[] coarse, double expected)
    {
        var runs = fine.Select((f, i) => new SimCommands.SpeedupRun(i + 1, f, coarse[i])).ToList();

        var diff = SimCommands.SpeedupDifference(runs);

        Assert.NotNull(diff);
        Assert.Equal(expected, diff!.Value, 3);
    }

    [Fact]
    public void The_speedup_check_has_no_answer_when_a_run_did_not_complete()
    {
        Assert.Null(SimCommands.SpeedupDifference([new SimCommands.SpeedupRun(1, 1200, 1210), new SimCommands.SpeedupRun(2, null, 1190)]));
        Assert.Null(SimCommands.SpeedupDifference([]));
    }

    [Fact]
    public void The_report_carries_times_speed_and_the_hashes()
    {
        var r = Simulator.Run(Minutes(3));
        var path = Path.Combine(Dir(), "r.json");
        Report.Write(r, path);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;

        Assert.Equal(0, (int)json["errorsLogged"]!);
        Assert.True((double)json["speed"]!["gameSecondsPerWallSecond"]! > 0);
        Assert.True((double)json["speed"]!["bytesAllocatedPerFrame"]! > 0);
        Assert.True((double)json["speed"]!["peakMemoryMB"]! > 0);
        // Boot and play split the run: play starts at the salon's first frame and ends with the run.
        var speed = json["speed"]!;
        Assert.True((double)speed["bootWallSeconds"]! > 0);
        Assert.InRange((double)speed["playWallSeconds"]!, 0.001, (double)speed["wallSeconds"]!);
        Assert.InRange((long)speed["playFrames"]!, 1, r.frames - 1);
        Assert.InRange(r.playGameSeconds, 170, r.gameSeconds - 0.001);
        Assert.True((double)speed["playGameSecondsPerWallSecond"]! > 0);
        Assert.Equal(r.finalHash, (string)json["finalStateHash"]!);
        var salon = json["salons"]![0]!;
        Assert.NotNull(salon["firstCustomerServedSeconds"]);
        Assert.True(salon["coinsPerMinute"]!.AsArray().Count >= 2);
        Assert.NotNull(salon["deskWait"]!["worstSeconds"]);

        var png = Path.Combine(Dir(), "p.png");
        Report.Plot(r, png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);
    }
}
