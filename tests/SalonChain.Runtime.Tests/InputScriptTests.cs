/*
 * Covers timed input scripts from text to effect. InputScript.Parse turns lines into commands
 * sorted by time, and a ScriptPlayer built on an engine plays them as the frames of a UiWorld go
 * by, with no further call from the test. Results are read from finger events, key state, button
 * clicks and the engine log. Lines starting with "at" follow game time and "at-real" lines the
 * unscaled clock, which matters once the time scale is 0. Object names become screen points
 * through a resolver that a test can replace or extend.
 */
using System.Numerics;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;

namespace SalonChain.Runtime.Tests;

public sealed class InputScriptTests
{
    [Theory]
    [InlineData("tap 10 10", "expected 'at SECONDS")]
    [InlineData("at", "missing time")]
    [InlineData("at soon tap 1 2", "time 'soon' is not a number")]
    [InlineData("at -1 tap 1 2", "negative")]
    [InlineData("at NaN tap 1 2", "not a number")]
    [InlineData("at 1", "missing command")]
    [InlineData("at 1 poke 1 2", "unknown command 'poke'")]
    [InlineData("at 1 tap 10", "tap needs X Y")]
    [InlineData("at 1 tap 10 y", "Y 'y' is not a number")]
    [InlineData("at 1 tap 10 20 30", "unexpected '30'")]
    [InlineData("at 1 hold 10 20", "hold needs X Y DURATION")]
    [InlineData("at 1 hold 10 20 -0.5", "duration -0.5 is negative")]
    [InlineData("at 1 drag 1 2 3 4", "drag needs X1 Y1 X2 Y2 DURATION")]
    [InlineData("at 1 drag 1 2 x3 4 1", "X2 'x3' is not a number")]
    [InlineData("at 1 tap-ui", "tap-ui needs NAME")]
    [InlineData("at 1 tap-object \"Crate 1", "unterminated quote")]
    [InlineData("at 1 hold-object Chair", "hold-object needs NAME DURATION")]
    [InlineData("at 1 tap-object Crate near", "unexpected 'near'")]
    [InlineData("at 1 hold-object Chair 1 far", "unexpected 'far'")]
    [InlineData("at 1 key", "key needs NAME")]
    [InlineData("at-real", "missing time after 'at-real'")]
    [InlineData("at-real soon tap 1 2", "time 'soon' is not a number")]
    [InlineData("at-real -0.5 key Escape", "time -0.5 is negative")]
    [InlineData("at-real 1", "missing command after the time")]
    [InlineData("at-real 1 poke", "unknown command 'poke'")]
    [InlineData("at-real 1 hold 10 20", "hold needs X Y DURATION")]
    [InlineData("at-real 1 key Escape 1 2", "unexpected '2'")]
    [InlineData("atreal 1 tap 1 2", "expected 'at SECONDS COMMAND ...' or 'at-real SECONDS COMMAND ...', found 'atreal'")]
    [InlineData("at real 1 tap 1 2", "time 'real' is not a number")]
    public void A_malformed_line_is_refused_with_its_source_and_line_number(string badLine, string problem)
    {
        // The bad line is the fourth of the text. The comment and the blank line before it must be
        // counted, or the reported number would not match what an editor shows.
        var text = "# demo\n\nat 0.5 tap 100 200\n" + badLine + "\nat 9 key Escape\n";

        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "demo.txt"));

        // The source name passed to Parse leads the message, followed by the line number counted
        // from 1.
        Assert.StartsWith("demo.txt:4: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        Assert.Equal(4, ex.line);
    }

    [Fact]
    public void A_good_script_is_sorted_by_time_keeping_file_order_for_ties()
    {
        var script = InputScript.Parse(
            "at 2 tap-ui Shop   # trailing comment\r\n" +
            "  # indented comment\n" +
            "at 1 tap-object \"Crate 1\"\n" +
            "at 2 key F1\n" +
            "at 0.25 drag 1 2 3 4 0.5\n" +
            "at 1 hold-object Register 1.5\n" +
            "at 3 tap-object Crate reach\n" +
            "at 3 hold-object Shelf1 0.5 reach\n",
            "s");

        Assert.True(script[5].reach);
        Assert.Equal(("Shelf1", 0.5, true), (script[6].name, script[6].duration, script[6].reach));
        Assert.False(script[1].reach);

        Assert.Equal(new[] { 5, 3, 6, 1, 4, 7, 8 }, script.Select(c => c.line));
        Assert.Equal("Crate 1", script[1].name);
        Assert.Equal(InputCommandKind.HoldObject, script[2].kind);
        Assert.Equal(1.5, script[2].duration);
        Assert.Equal(new Vector2(3, 4), script[0].to);
        Assert.Equal("Shop", script[3].name);
        Assert.Equal(3.0, script.lastTime);
    }

    [Fact]
    public void At_real_lines_are_marked_for_the_real_clock_and_at_lines_are_not()
    {
        var script = InputScript.Parse(
            "at 3 tap 1 2\n" +
            "AT-REAL 1.5 hold-object \"RV Close\" 0.25 # skip it\n" +
            "at-real 4 key Escape\n" +
            "at 1 key Space\n",
            "s");

        Assert.Equal(new[] { 4, 2, 1, 3 }, script.Select(c => c.line));
        Assert.Equal(new[] { false, true, false, true }, script.Select(c => c.realClock));
        Assert.Equal("RV Close", script[1].name);
        Assert.Equal(0.25, script[1].duration);
        // The last time is kept per clock, so the real-time 4 does not raise the game-time 3.
        Assert.Equal(3.0, script.lastTime);
        Assert.Equal(4.0, script.lastRealTime);
    }

    [Fact]
    public void While_the_game_is_paused_at_real_lines_play_on_the_real_clock_and_at_lines_wait()
    {
        using var world = new UiWorld(720, 1280);
        var input = world.engine.Input;
        var downs = new Dictionary<int, double>();
        var ups = new Dictionary<int, double>();
        // Stamped with the unscaled clock, because game time stays at 0 during the pause and could
        // not tell the events apart.
        input.fingerDown += f => downs[f.id] = world.engine.Time.unscaledTimeAsDouble;
        input.fingerUp += f => ups[f.id] = world.engine.Time.unscaledTimeAsDouble;
        var keyDowns = new List<double>();
        var player = new ScriptPlayer(world.engine, InputScript.Parse(
            "at 0.5 tap 100 100\n" +                  // game time: waits for the pause to end
            "at-real 0.5 hold 200 200 0.5\n" +       // real time: starts and ends in the pause
            "at-real 1.5 key Escape\n",
            "t"));
        // A scale of 0 stops game time while the unscaled clock goes on by 1/60 s a frame.
        world.engine.Time.timeScale = 0f;

        // 120 frames are two real seconds, enough to pass the key at 1.5 s.
        for (var i = 0; i < 120; i++)
        {
            world.Frames();
            // True only in the frame of the press, so a single press adds a single entry.
            if (input.GetKeyDown("Escape"))
            {
                keyDowns.Add(world.engine.Time.unscaledTimeAsDouble);
            }
        }

        Assert.Equal(0.0, world.engine.Time.timeAsDouble);
        // Finger ids start at 100 and follow a command's place in the script, not the order of
        // play. The waiting tap owns 100, and the hold gets 101 although it starts first.
        Assert.False(downs.ContainsKey(100));
        // A command starts on the first frame at or after its time. The 0.02 s of room is a little
        // more than one frame of 0.0167 s.
        Assert.InRange(downs[101], 0.5, 0.52);
        Assert.Equal(0.5, ups[101] - downs[101], 2);
        Assert.Single(keyDowns);
        Assert.InRange(keyDowns[0], 1.5, 1.52);
        Assert.False(player.isFinished);
        // The hold and the key have been played. The tap still waits for game time, which keeps
        // the player unfinished.
        Assert.Equal(2, player.played);

        world.engine.Time.timeScale = 1f;
        // 40 frames are about 0.67 game seconds, enough to reach the tap at 0.5 s. Game time
        // starts from 0 at the real time of 2 s, so the tap lands at about 2.5 s.
        world.Frames(40);

        Assert.True(player.isFinished);
        Assert.InRange(downs[100], 2.5, 2.52);                // half a game second after the pause ended
    }

    [Fact]
    public void A_scripted_tap_clicks_the_button_once_and_a_tap_beside_it_does_not()
    {
        using var world = new UiWorld(720, 1280);
        var canvas = world.Canvas();
        var clicks = new List<double>();
        // The button covers x 100 to 400 and y 100 to 250. The tap at (250, 175) hits its middle,
        // the one at (250, 400) falls outside, and tap-ui finds it by name.
        world.Button("buy", canvas, 100, 100, 300, 150, () => clicks.Add(world.engine.Time.timeAsDouble));
        var player = new ScriptPlayer(world.engine, InputScript.Parse("at 0.5 tap 250 175\nat 1 tap 250 400\nat 1.5 tap-ui buy", "t"));

        for (var i = 0; i < 120 && !player.isFinished; i++)
        {
            world.Frames();
        }

        Assert.True(player.isFinished);
        Assert.Equal(2, clicks.Count);
        // The click comes with the release and not the press, so the range leaves up to three
        // frames after the scripted time.
        Assert.InRange(clicks[0], 0.5, 0.55);
        Assert.InRange(clicks[1], 1.5, 1.55);
    }

    [Fact]
    public void Holds_and_drags_last_their_game_time_and_move_along_the_line()
    {
        using var world = new UiWorld(720, 1280);
        var input = world.engine.Input;
        var downs = new Dictionary<int, double>();
        var ups = new Dictionary<int, (double Time, Vector2 Position)>();
        var dragPath = new List<Vector2>();
        input.fingerDown += f => downs[f.id] = world.engine.Time.timeAsDouble;
        input.fingerUp += f => ups[f.id] = (world.engine.Time.timeAsDouble, f.screenPosition);
        input.fingerUpdate += f =>
        {
            // Both commands have a finger down at once, so only the drag's id is collected.
            if (f.id == 101)
            {
                dragPath.Add(f.screenPosition);
            }
        };
        // The hold lasts from 0.1 to 0.6 s and the drag from 0.2 to 0.45 s, so the two fingers
        // overlap and the player must keep them apart.
        var player = new ScriptPlayer(world.engine, InputScript.Parse("at 0.1 hold 540 960 0.5\nat 0.2 drag 0 0 1080 0 0.25", "t"));

        world.Frames(60);

        Assert.True(player.isFinished);
        Assert.Equal(0.5, ups[100].Time - downs[100], 2);
        // Script coordinates are scaled to the window. At 720 by 1280 the factor is 2/3, so (540,
        // 960) becomes (360, 640) and the drag's end at x 1080 becomes 720.
        Assert.Equal(new Vector2(360, 640), ups[100].Position);
        Assert.Equal(0.25, ups[101].Time - downs[101], 2);
        Assert.Equal(new Vector2(720, 0), ups[101].Position);
        // One step per frame, always moving right, ending at the far end.
        Assert.InRange(dragPath.Count, 14, 17);
        // Pairs each point with the next one. The strict comparison also fails on a repeated
        // point, so the finger may not rest between two updates.
        Assert.True(dragPath.Zip(dragPath.Skip(1)).All(p => p.Second.X > p.First.X));
        Assert.Equal(720f, dragPath[^1].X, 2);
    }

    [Fact]
    public void A_drag_through_a_script_scrolls_a_list()
    {
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var viewport = world.Box("list", canvas, 0, 0, 600, 600);
        var scroll = viewport.gameObject.AddComponent<UI.ScrollView>();
        // With inertia on, the content could move on after the finger lifts, and its final place
        // would no longer equal the drag.
        scroll.inertia = false;
        // The content is 2400 units taller than the viewport, so a drag of 500 does not run into
        // the end of the list.
        var content = world.Box("content", viewport, 0, 0, 600, 3000, image: false);
        scroll.content = content;
        var player = new ScriptPlayer(world.engine, InputScript.Parse("at 0 drag 300 550 300 50 0.5", "t"));

        world.Frames(60);

        Assert.True(player.isFinished);
        // The whole drag less the few units before it counted as a drag.
        Assert.InRange(content.anchoredPosition.Y, -500f, -470f);
    }

    [Fact]
    public void A_replaced_resolver_decides_where_objects_are_and_unknown_names_are_logged_and_skipped()
    {
        using var world = new UiWorld(720, 1280);
        var downs = new List<Vector2>();
        world.engine.Input.fingerDown += f => downs.Add(f.screenPosition);
        var player = new ScriptPlayer(world.engine, InputScript.Parse(
            "at 0 tap-object Crate\nat 0.1 tap-object Ghost\nat 0.2 tap-ui Missing\nat 0.3 hold-object Custom 0.1\nat 0.4 key D1", "s.txt"));
        // Set before the first frame, so even the tap at time 0 uses it. A null answer means the
        // name is unknown, and the command is skipped with an error in the log.
        player.objectResolver = name => name switch
        {
            "Custom" => new Vector2(5, 6),
            "Crate" => new Vector2(360, 640),
            _ => null,
        };
        var keyFrames = 0;
        for (var i = 0; i < 60; i++)
        {
            world.Frames();
            keyFrames += world.engine.Input.GetKeyDown("D1") ? 1 : 0;
        }

        Assert.True(player.isFinished);
        // Ghost and Missing are skipped. Skipped commands still count as done, or the player would
        // not have finished.
        Assert.Equal(2, player.skipped);
        // The resolver's answers are window pixels and are used as they stand, unlike coordinates
        // written in a script, which are scaled.
        Assert.Equal(new[] { new Vector2(360, 640), new Vector2(5, 6) }, downs);
        Assert.True(world.engine.Log.Contains("input script: no object named Ghost (s.txt:2)", LogLevel.Error));
        Assert.True(world.engine.Log.Contains("input script: no object named Missing", LogLevel.Error));
        Assert.Equal(1, keyFrames);
    }

    [Fact]
    public void The_default_object_resolver_aims_at_the_object_through_the_main_camera()
    {
        using var world = new UiWorld(720, 1280);
        var cam = world.engine.CreateObject("camera").AddComponent<Camera>();
        // From z -10 the camera sees the origin in the middle of the window, at (360, 640). An
        // object at z -20 is behind it and has no point on the screen to aim at.
        cam.transform.position = new Vector3(0, 0, -10);
        world.engine.CreateObject("Crate").transform.position = Vector3.Zero;
        world.engine.CreateObject("Behind").transform.position = new Vector3(0, 0, -20);
        var downs = new List<Vector2>();
        world.engine.Input.fingerDown += f => downs.Add(f.screenPosition);
        var player = new ScriptPlayer(world.engine, InputScript.Parse("at 0 tap-object Crate\nat 0 tap-object Behind", "s"));

        world.Frames(5);

        Assert.True(player.isFinished);
        Assert.Single(downs);
        Assert.Equal(360f, downs[0].X, 2);
        Assert.Equal(640f, downs[0].Y, 2);
        // The object behind the camera is found by name but still skipped, so no finger goes down
        // at a wrong place.
        Assert.Equal(1, player.skipped);
    }

    [Fact]
    public void A_registered_target_lookup_answers_before_object_names_and_inactive_answers_fall_through()
    {
        using var world = new UiWorld(720, 1280);
        var cam = world.engine.CreateObject("camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var crate = world.engine.CreateObject("Crate");
        // Placed at x 1, while the object named chair-2 stands at x -1, so the X of a tap tells
        // which of the two was aimed at.
        crate.transform.position = new Vector3(1, 0, 0);
        var hidden = world.engine.CreateObject("Hidden");
        hidden.SetActive(false);
        world.engine.CreateObject("chair-2").transform.position = new Vector3(-1, 0, 0);
        // The id chair-1 names no object and is answered with the crate. For chair-2 the lookup
        // gives an inactive object, so the search goes on to the active object of that name.
        ScriptTargets.Register(world.engine, id => id switch { "chair-1" => crate, "chair-2" => hidden, _ => null });
        var downs = new List<Vector2>();
        world.engine.Input.fingerDown += f => downs.Add(f.screenPosition);
        // Building the player is enough to attach it to the engine, so the test does not need to
        // keep it.
        _ = new ScriptPlayer(world.engine, InputScript.Parse("at 0 tap-object chair-1\nat 0.5 tap-object chair-2", "s"));

        world.Frames(60);

        Assert.Equal(2, downs.Count);
        // Neither the camera nor the objects move during the run, so projecting them afterwards
        // gives the points that were aimed at.
        var crateX = cam.WorldToScreenPoint(crate.transform.position).X;
        var byNameX = cam.WorldToScreenPoint(new Vector3(-1, 0, 0)).X;
        Assert.Equal(crateX, downs[0].X, 2);
        Assert.Equal(byNameX, downs[1].X, 2);
    }
}
