using System.Numerics;
using SalonChain.Game.Salon.Onboarding;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;
using SalonChain.Tools.Sim;

namespace SalonChain.Tools.Tests;

/// <summary>The autoplayer follows the tutorial's hand: it taps what the hand points at, and only that.</summary>
public sealed class HandRuleTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("salonchain-hand-").FullName;
    private readonly Engine m_engine;
    private readonly Rules.HandRule m_rule = new();
    private readonly PlayContext m_ctx;

    public HandRuleTests()
    {
        m_engine = new Engine(new EngineOptions { DataDirectory = m_dir, ScreenWidth = 1080, ScreenHeight = 1920 });
        m_ctx = new PlayContext { eyes = new Eyes(m_engine), findings = new Findings(), videos = VideoPolicy.Useful };
    }

    public void Dispose()
    {
        m_engine.Shutdown();
        Directory.Delete(m_dir, recursive: true);
    }

    private UiButton Button(Canvas canvas, string name, float x, float y, float w = 200, float h = 100)
    {
        var rt = m_engine.Ui.CreateElement(name, canvas.transform).Place(AnchorPreset.TopLeft, new Vector2(w, h), new Vector2(x, y));
        rt.gameObject.AddComponent<UiImage>();
        return rt.gameObject.AddComponent<UiButton>();
    }

    private (UiButton target, OnboardingHand hand) Tutorial()
    {
        var salon = m_engine.Ui.CreateCanvas("Salon", sortingOrder: 0);
        var target = Button(salon, "UnlockButton", 400, 900);
        var hand = OnboardingHand.Build(m_engine.Ui.CreateCanvas("Tutorial", sortingOrder: 10).transform, "Hand");
        hand.Follow(target.transform);
        Tick(0.1f);
        return (target, hand);
    }

    private void Tick(float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.1f)
        {
            m_engine.Tick(0.1f);
        }
    }

    private List<Move> Look()
    {
        var moves = new List<Move>();
        m_rule.Look(m_ctx, moves, []);
        return moves;
    }

    [Fact]
    public void It_taps_the_middle_of_what_the_hand_points_at_twice_at_most_with_time_for_each_tap_to_work()
    {
        Tutorial();

        var first = Assert.Single(Look());
        Assert.Equal(new Vector2(500, 950), first.pixel);
        first.made!();
        // Again at once: the first tap is given time to work.
        Assert.Empty(Look());
        Tick((float)Rules.HandRule.SecondsBetweenTaps + 0.5f);
        Assert.Single(Look()).made!();
        // The step waits for something else: the hand is left pointing, the other rules go on.
        Tick((float)Rules.HandRule.SecondsBetweenTaps + 0.5f);
        Assert.Empty(Look());
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("covered")]
    [InlineData("pressed")]
    public void Nothing_is_tapped_for_a_hand_the_player_would_not_follow(string how)
    {
        var (target, hand) = Tutorial();
        switch (how)
        {
            case "hidden":
                hand.gameObject.SetActive(false);
                break;
            case "covered":
                // A popup over the target: the finger would land on the popup.
                Button(m_engine.Ui.CreateCanvas("Popup", sortingOrder: 5), "Banner", 300, 800, 500, 400);
                break;
            case "pressed":
                // The swipe's hand shows a gesture, not a thing to tap.
                hand.Pose = OnboardingHand.HandPose.Pressed;
                break;
        }
        Tick(0.1f);

        Assert.Empty(Look());
        Assert.True(target.isInteractable);
    }
}
