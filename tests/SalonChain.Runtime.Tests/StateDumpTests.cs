/*
 * Dumps a small UI world to JSON and checks what a reader of the dump relies on. One test builds
 * canvases, controls and a plain object, runs some frames and inspects the tree that
 * StateDump.Build returns. The other lets StateDump.Write replace an existing file and looks at
 * the bytes and the folder afterwards. In both, the frames must run before the dump, because the
 * frame number and clocks come from them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SalonChain.Runtime.Hosting;
using SalonChain.Runtime.UI;

namespace SalonChain.Runtime.Tests;

public sealed class StateDumpTests
{
    private enum Mood
    {
        Calm,
        Impatient,
    }

    private sealed record Customer(string name, Mood mood);

    [Fact]
    public void The_dump_has_clocks_objects_and_visible_controls_with_enums_as_names()
    {
        using var world = new UiWorld(720, 1280);
        var canvas = world.Canvas("hud");
        var buy = world.Button("buy", canvas, 0, 0, 300, 150);
        var label = world.Box("label", buy, 0, 0, 300, 150, image: false);
        label.gameObject.AddComponent<UiText>().text = "Buy 50";
        var coins = world.Box("coins", canvas, 600, 0, 300, 100, image: false);
        coins.gameObject.AddComponent<UiText>().text = "1,200";
        var hidden = world.Button("hidden", canvas, 0, 300, 100, 100);
        hidden.gameObject.SetActive(false);
        world.engine.CreateObject("Chair").At(new Vector3(1, 0, 2.5f)).layer = 3;
        world.engine.Time.timeScale = 2f;
        // Three frames of 1/60 s give realTime 0.05, and the timeScale of 2 set just before
        // doubles that to a gameTime of 0.1.
        world.Frames(3);
        buy.interactable = false;
        // Extra data enters a dump in two ways: this registration, held until the test ends, and
        // the list of actions passed to Build, which adds "level".
        using var _ = StateDump.AddExtension(world.engine, o => o["customer"] = StateDump.ToNode(new Customer("Ann", Mood.Impatient)));

        var dump = StateDump.Build(world.engine, new Action<JsonObject>[] { o => o["level"] = 4 });

        foreach (var key in new[] { "scene", "frame", "gameTime", "realTime", "timeScale", "objects", "controls" })
        {
            Assert.True(dump.ContainsKey(key), key);
        }
        Assert.Equal(3, (long)dump["frame"]!);
        Assert.Equal(0.1, (double)dump["gameTime"]!, 3);
        Assert.Equal(0.05, (double)dump["realTime"]!, 3);
        Assert.Equal(2f, (float)dump["timeScale"]!);
        Assert.Equal(4, (int)dump["level"]!);
        Assert.Equal("Impatient", (string)dump["customer"]!["mood"]!);
        Assert.Equal("ScreenSpace", (string)dump["canvases"]![0]!["renderMode"]!);

        var chair = dump["objects"]!.AsArray().Single(o => (string)o!["name"]! == "Chair")!;
        Assert.Equal(new[] { 1.0, 0.0, 2.5 }, chair["position"]!.AsArray().Select(v => (double)v!));
        Assert.Equal(3, (int)chair["layer"]!);
        Assert.Contains("RectTransform", dump["objects"]!.AsArray().Single(o => (string)o!["name"]! == "buy")!["components"]!.AsArray().Select(c => (string)c!));

        var controls = dump["controls"]!.AsArray().ToDictionary(c => (string)c!["name"]!, c => c!);
        Assert.False(controls.ContainsKey("hidden"));
        // The caption was set on the child label, so the dump has to look below the button to find
        // it.
        Assert.Equal("Buy 50", (string?)controls["buy"]["text"]);
        Assert.Equal("button", (string?)controls["buy"]["kind"]);
        Assert.False((bool)controls["buy"]["interactable"]!);
        Assert.Equal("1,200", (string?)controls["coins"]["text"]);
        // The screen is 720 wide and 1.5 layout units make one pixel: 600 / 1.5 = 400, 300 / 1.5 =
        // 200 and 100 / 1.5 = 66.667, rounded to three places.
        Assert.Equal(new[] { 400.0, 0, 200, 66.667 }, controls["coins"]["rect"]!.AsArray().Select(v => (double)v!));
    }

    [Fact]
    public void Writing_replaces_the_file_whole_and_leaves_no_temporary_behind()
    {
        using var world = new UiWorld();
        var dir = Path.Combine(world.engine.dataPath, "dumps");
        var path = Path.Combine(dir, "state.json");
        Directory.CreateDirectory(dir);
        // Longer than a bare overwrite would cover, so a leftover tail would make the parse below
        // fail.
        File.WriteAllText(path, "old and much longer content that must not survive in any part");
        world.Frames();

        StateDump.Write(world.engine, path);

        var text = File.ReadAllText(path);
        var parsed = JsonNode.Parse(text)!.AsObject();
        Assert.Equal(1, (int)parsed["frame"]!);
        Assert.Contains("\n  \"frame\"", text, StringComparison.Ordinal);
        Assert.Equal(new[] { "state.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }
}
