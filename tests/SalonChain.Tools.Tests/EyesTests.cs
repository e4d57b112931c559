/*
 * Builds small screens in a 1080 by 1920 engine and checks what Eyes reports about their buttons:
 * where to touch, what covers them, whether they are seen at all. Each screen test lays out
 * buttons, ticks the engine and then looks. One test keeps a single Eyes through several BeginLook
 * and EndLook pairs while the buttons change. The last needs no screen and feeds Findings one
 * suspicion at made-up times.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;
using SalonChain.Tools.Sim;

namespace SalonChain.Tools.Tests;

/// <summary>The autoplayer sees a button only where a finger would reach it.</summary>
public sealed class EyesTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("salonchain-eyes-").FullName;
    private readonly Engine m_engine;

    public EyesTests()
    {
        m_engine = new Engine(new EngineOptions { DataDirectory = m_dir, ScreenWidth = 1080, ScreenHeight = 1920 });
    }

    public void Dispose()
    {
        // The engine keeps its data in this directory, so it is shut down before the directory
        // goes.
        m_engine.Shutdown();
        Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// Coordinates are pixels from the top left. At (100, 100) the default size reaches (300, 200),
    /// so the centre is (200, 150).
    /// </summary>
    private UiButton Button(Canvas canvas, string name, float x, float y, float w = 200, float h = 100)
    {
        var rt = m_engine.Ui.CreateElement(name, canvas.transform).Place(AnchorPreset.TopLeft, new Vector2(w, h), new Vector2(x, y));
        rt.gameObject.AddComponent<UiImage>();
        return rt.gameObject.AddComponent<UiButton>();
    }

    [Fact]
    public void A_button_in_the_open_is_reachable_at_its_centre()
    {
        var buy = Button(m_engine.Ui.CreateCanvas("Panel"), "BuyButton", 100, 100);
        m_engine.Tick(1f / 60f);

        var seen = new Eyes(m_engine).Look(buy);

        Assert.NotNull(seen);
        Assert.True(seen.reachable);
        Assert.Equal(new Vector2(200, 150), seen.centre);
    }

    [Fact]
    public void A_button_under_another_canvas_is_seen_as_covered_by_it()
    {
        var buy = Button(m_engine.Ui.CreateCanvas("Panel", sortingOrder: 0), "BuyButton", 100, 100);
        // Spans 50 to 450 across and 50 to 350 down, so it hides the whole buy button, centre
        // included.
        Button(m_engine.Ui.CreateCanvas("Popup", sortingOrder: 5), "Banner", 50, 50, 400, 300);
        m_engine.Tick(1f / 60f);

        var seen = new Eyes(m_engine).Look(buy);

        Assert.NotNull(seen);
        Assert.False(seen.reachable);
        Assert.Contains("Banner", seen.coveredBy, StringComparison.Ordinal);
    }

    [Fact]
    public void A_button_partly_off_the_screen_is_touched_on_its_visible_part_and_one_wholly_off_is_not_seen()
    {
        var canvas = m_engine.Ui.CreateCanvas("Panel");
        // Edge runs from 980 to 1280, so its own centre, 1130, lies off the 1080 wide screen and
        // the touch point must come from the visible strip. Gone starts at 1200 and shows nothing.
        var edge = Button(canvas, "Edge", 980, 100, 300, 100);
        var gone = Button(canvas, "Gone", 1200, 100, 100, 100);
        m_engine.Tick(1f / 60f);
        var eyes = new Eyes(m_engine);

        var seen = eyes.Look(edge);
        Assert.NotNull(seen);
        Assert.True(seen.reachable);
        Assert.InRange(seen.centre.X, 980, 1080);
        Assert.Null(eyes.Look(gone));
    }

    [Fact]
    public void What_one_look_keeps_follows_the_screen_at_the_next()
    {
        var canvas = m_engine.Ui.CreateCanvas("Panel");
        var buy = Button(canvas, "BuyButton", 100, 100);
        var other = Button(canvas, "Other", 400, 100);
        m_engine.Tick(1f / 60f);
        var eyes = new Eyes(m_engine);

        eyes.BeginLook();
        Assert.Same(buy, eyes.Button("BuyButton")?.button);
        Assert.Equal(2, eyes.All<UiButton>().Count);
        eyes.EndLook();

        // One button is hidden and the other destroyed, and the same Eyes must drop both at its
        // next look.
        buy.gameObject.SetActive(false);
        m_engine.Destroy(other.gameObject);
        m_engine.Tick(1f / 60f);
        eyes.BeginLook();
        Assert.Null(eyes.Button("BuyButton"));
        // Asked for the first time in the middle of a look, then with the others.
        Assert.Null(eyes.Button("Other"));
        Assert.Empty(eyes.All<UiButton>());
        eyes.EndLook();

        buy.gameObject.SetActive(true);
        // The object stays and its name changes, so a result kept by name from an earlier look
        // would fail here.
        buy.gameObject.name = "Other";
        m_engine.Tick(1f / 60f);
        eyes.BeginLook();
        Assert.Null(eyes.Button("BuyButton"));
        Assert.Same(buy, eyes.Button("Other")?.button);
        Assert.Same(buy, Assert.Single(eyes.All<UiButton>()));
        eyes.EndLook();
        // A change during a look (the tutorial's hand shows its parts when asked where its target is) is seen
        // by the next find in it, as by the UI's own.
        var front = Button(m_engine.Ui.CreateCanvas("Front", sortingOrder: 5), "Other", 100, 400);
        m_engine.Tick(1f / 60f);
        eyes.BeginLook();
        Assert.Same(front, eyes.Button("Other")?.button);
        // No tick separates these changes from the finds. With front hidden, the name falls back
        // to buy, which still carries it.
        front.gameObject.SetActive(false);
        Assert.Same(buy, eyes.Button("Other")?.button);
        front.gameObject.SetActive(true);
        Assert.Same(front, eyes.Button("Other")?.button);
        eyes.EndLook();
        front.gameObject.SetActive(false);
        // Outside a look nothing is kept.
        buy.gameObject.SetActive(false);
        Assert.Null(eyes.Button("Other"));
        Assert.Empty(eyes.All<UiButton>());
    }

    [Fact]
    public void Findings_count_only_when_a_step_stays_missing()
    {
        var f = new Findings();
        // The reports stop short of Persist - 1, too short a run to count.
        for (var t = 0.0; t < Findings.Persist - 1; t += Autoplayer.ThinkInterval)
        {
            f.Suspect("k", t, "the buy button is covered");
        }
        Assert.Empty(f.all);
        // Found again in between: the clock starts over.
        f.Suspect("k", Findings.Persist + 10, "the buy button is covered");
        Assert.Empty(f.all);
        // This run lasts Persist + 1, enough to count. The finding must date from the run's start,
        // not from the first report at 0.
        for (var t = Findings.Persist + 10; t <= 2 * Findings.Persist + 11; t += Autoplayer.ThinkInterval)
        {
            f.Suspect("k", t, "the buy button is covered");
        }
        var finding = Assert.Single(f.all);
        Assert.Equal(Findings.Persist + 10, finding.since);
    }
}
