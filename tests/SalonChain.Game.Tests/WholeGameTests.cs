using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;

namespace SalonChain.Game.Tests;

/// <summary>The whole game booted as a host boots it, played through scripted taps.</summary>
public sealed class WholeGameTests
{
    // The first salon: open the shop, then the first chair's crate, which the game offers at start.
    private const string OpenTheShop = "at 3 tap-ui OpenShopButton\nat 6 tap-object Hair1\n";

    private static (string Dump, Engine Engine) Play(int seed, float gameSeconds)
    {
        using var game = BootedGame.NotStarted(1f / 30f);
        var engine = game.Boot("--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _ = new ScriptPlayer(engine, InputScript.Parse(OpenTheShop, "open"));
        game.RunUntilTime(gameSeconds);
        var dump = StateDump.Build(engine).ToJsonString();
        game.Shutdown();
        return (dump, engine);
    }

    [Fact]
    public void The_same_seed_and_taps_give_the_same_salon_and_customers_get_served()
    {
        var (first, engine) = Play(seed: 7, gameSeconds: 240);
        var (second, _) = Play(seed: 7, gameSeconds: 240);

        Assert.Equal(first, second);
        var state = System.Text.Json.Nodes.JsonNode.Parse(first)!;
        Assert.True((double)state["coinsEarned"]! > 0);
        var stations = state["stations"]!.AsArray().ToDictionary(s => (string)s!["id"]!, s => (string)s!["availability"]!);
        Assert.Equal("AVAILABLE", stations["ReceptionDesk"]);
        Assert.Equal("AVAILABLE", stations["Hair1"]);
        // The other chairs are bought with the zone's milestones, not opened for free.
        Assert.Equal("HIDDEN", stations["Hair2"]);
        Assert.Equal(0, engine.Log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData("at 2 key Escape\n", true)]
    [InlineData("at 2 key escape\n", true)]               // key names ignore case
    [InlineData("at 2 key Space\n", false)]
    public void A_scripted_Escape_quits_the_game_as_the_real_key_does(string script, bool quits)
    {
        using var game = BootedGame.NotStarted();
        var engine = game.Boot("--frames", "600");
        _ = new ScriptPlayer(engine, InputScript.Parse(script, "keys"));
        var summary = HeadlessLoop.Run(engine, game.options);
        game.Shutdown();

        Assert.Equal(quits, engine.quitRequested);
        if (quits)
        {
            Assert.InRange(summary.frames, 120, 123);              // the frame the key went down, at 2 s
        }
        else
        {
            Assert.Equal(600, summary.frames);
        }
    }
}
