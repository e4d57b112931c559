/*
 * Steps a LoadingBar by hand in fixed frames of a sixtieth of a second, without booting a game.
 * The tests call PreSwitch, BeginSwitch, ReportLoadProgress and LevelLoadComplete in different
 * orders and check how fill, target and speed respond. Reported progress can bring the bar only to
 * 0.9; LevelLoadComplete releases the rest, after which Tick returns true once and the panel
 * hides.
 */
using SalonChain.Game.Presentation.Screens;

namespace SalonChain.Game.Tests.Presentation;

public class LoadingBarTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Returns the number of ticks made before the condition held, which is 0 if it holds at the
    /// start, because it is tested before each tick. The limit turns a bar that never gets there
    /// into an exception instead of an endless loop.
    /// </summary>
    private static int TicksUntil(LoadingBar bar, Func<bool> condition, int limit = 10_000)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition())
            {
                return i;
            }
            bar.Tick(Frame);
        }
        throw new InvalidOperationException("condition never held");
    }

    [Fact]
    public void Pre_switch_crawls_to_0_3_at_a_quarter_per_second_then_the_load_holds_it_between_0_3_and_0_9()
    {
        var bar = new LoadingBar();
        Assert.True(bar.PreSwitch());
        Assert.True(bar.isPanelVisible);
        var frames = TicksUntil(bar, () => bar.fill >= LoadingBar.PreSwitchTarget);
        // That is 1.2 seconds or 72 ticks, and the range leaves about three ticks either way for
        // rounding.
        Assert.InRange(frames * Frame, 1.15f, 1.25f);                 // 0.3 / 0.25 per second
        for (var i = 0; i < 120; i++)
        {
            bar.Tick(Frame);
        }
        Assert.Equal(0.3f, bar.fill);                                  // waits there

        bar.BeginSwitch(hadPreSwitch: true);
        Assert.Equal(0.3f, bar.fill);                                  // no reset after a pre-switch
        bar.ReportLoadProgress(0.1f);
        Assert.Equal(0.3f, bar.target);                                // floor
        bar.ReportLoadProgress(1f);
        Assert.Equal(0.9f, bar.target);                                // cap until the level is built
        frames = TicksUntil(bar, () => bar.fill >= 0.9f);
        Assert.InRange(frames * Frame, 0.28f, 0.33f);                  // 0.6 at 2 per second
        // Ten seconds of ticks show that full reported progress alone neither completes the bar
        // nor moves it past the cap.
        for (var i = 0; i < 600; i++)
        {
            Assert.False(bar.Tick(Frame));
        }
        Assert.Equal(0.9f, bar.fill);
        Assert.True(bar.isPanelVisible);

        bar.LevelLoadComplete();
        bar.ReportLoadProgress(0.5f);                                  // a late report cannot pull it back
        var completed = 0;
        // At 2 per second the last 0.1 takes about three ticks. Running ten leaves room for a
        // second completion to show up in the sum.
        for (var i = 0; i < 10; i++)
        {
            completed += bar.Tick(Frame) ? 1 : 0;
        }
        Assert.Equal(1, completed);
        Assert.False(bar.isPanelVisible);
        Assert.False(bar.isShowingProgress);
        Assert.Equal(0f, bar.fill);
    }

    [Fact]
    public void Switch_without_pre_switch_starts_at_zero_with_floor_zero()
    {
        var bar = new LoadingBar();
        bar.BeginSwitch(hadPreSwitch: false);
        Assert.True(bar.isPanelVisible);
        Assert.Equal(0f, bar.fill);
        // Without a pre-switch there is no floor of 0.3, so 0.2 is taken as it is; after one, a
        // report of 0.1 was raised to 0.3.
        bar.ReportLoadProgress(0.2f);
        Assert.Equal(0.2f, bar.target);
        TicksUntil(bar, () => bar.fill >= 0.2f);
        Assert.Equal(0.2f, bar.fill);
        Assert.Equal(LoadingBar.SwitchSpeed, bar.speed);
    }

    [Fact]
    public void Pre_switch_is_ignored_after_a_switch_or_a_level_load_for_the_rest_of_the_process()
    {
        var switched = new LoadingBar();
        switched.BeginSwitch(false);
        Assert.False(switched.PreSwitch());
        // The refused call must not leave the slower pre-switch speed behind.
        Assert.Equal(LoadingBar.SwitchSpeed, switched.speed);

        var loaded = new LoadingBar();
        loaded.LevelLoadComplete();
        Assert.False(loaded.PreSwitch());
        // A level that loaded without any switch also rules out a pre-switch, and the refused call
        // must not show the panel.
        Assert.False(loaded.isPanelVisible);
    }

    [Fact]
    public void A_second_switch_waits_again_for_its_own_level()
    {
        var bar = new LoadingBar();
        // The first switch gets no progress reports at all; LevelLoadComplete is enough to bring
        // the bar to its end.
        bar.BeginSwitch(false);
        bar.LevelLoadComplete();
        TicksUntil(bar, () => !bar.isShowingProgress);

        // The next salon: the stale cap of 1 from the first level must not let the bar finish early.
        bar.BeginSwitch(false);
        bar.ReportLoadProgress(1f);
        // Five seconds at full reported progress, in which an early finish would have shown.
        for (var i = 0; i < 300; i++)
        {
            Assert.False(bar.Tick(Frame));
        }
        Assert.Equal(0.9f, bar.fill);
        bar.LevelLoadComplete();
        TicksUntil(bar, () => !bar.isShowingProgress);
        Assert.False(bar.isPanelVisible);
    }
}
