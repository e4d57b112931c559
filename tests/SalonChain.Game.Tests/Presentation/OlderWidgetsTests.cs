/*
 * Builds each small widget by hand on a bare test engine and steps it frame by frame, with no
 * salon loaded. The tests set the fields a widget needs, call its methods, then tick the shared
 * context and look at its state, text or active flag. Several checks depend on the exact tick,
 * since some results come within the call and others only on a later frame.
 */
using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Economy;
using SalonChain.Game.Presentation.Progress;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Tests.Presentation;

/// <summary>The small widgets the framework's older modules use.</summary>
public sealed class OlderWidgetsTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();

    public void Dispose() => m_ctx.Dispose();

    [Fact]
    public void The_radial_timer_fills_then_reports_once_on_the_next_frame_and_resets()
    {
        var go = m_ctx.engine.CreateObject("Timer");
        // The part that gets hidden is a child of the timer's object, so hiding it leaves the
        // timer itself active and ticking.
        var parent = m_ctx.engine.CreateObject("Shown", go.transform);
        var timer = go.AddComponent<IdleLoadingVisual>();
        timer.m_ParentGO = parent;
        timer.m_FGImage = parent.AddComponent<UiImage>();
        var completed = 0;
        timer.OnTimerCompleted += () => completed++;
        timer.SetLoadingTime(1f);
        timer.BeginLoading();

        // Stops on the very frame the state changes, so the checks below see a full ring whose
        // event has not been raised yet.
        m_ctx.TickUntil(() => timer.CurrentState == IdleLoadingVisual.State.Completed);
        Assert.Equal(1f, timer.m_FGImage.fillAmount);
        Assert.Equal(0, completed);
        m_ctx.Tick();
        Assert.Equal(1, completed);
        Assert.False(parent.activeSelf);
        Assert.Equal(0f, timer.m_FGImage.fillAmount);
        // Two more seconds of frames at sixty a second would reveal a timer that starts over or
        // reports again.
        m_ctx.Tick(120);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_old_coin_counter_truncates_and_follows_coins_only()
    {
        var currency = HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(DBManager), typeof(EventManager), typeof(CurrencyManager) })
            .GetManager<CurrencyManager>()!;
        // Set before the counter exists, so the first text must come from reading the balance and
        // not from a change event.
        currency.SetCurrencyCount(Bindings.Currency.Coin, 1999);
        var go = m_ctx.engine.CreateObject("CoinsCount");
        var count = go.AddComponent<CoinsCount>();
        count.m_CoinsText = go.AddComponent<UiText>();
        m_ctx.Tick();
        // 1999 is 1.999 thousand, which is cut to 1.9; rounding would show 2.0K.
        Assert.Equal("1.9K", count.m_CoinsText.text);
        currency.IncrementCurrencyCountBy(Bindings.Currency.Coin, 1_232_568);
        // 1,999 plus 1,232,568 is 1,234,567, shown as 1.2M. No tick comes between, so the text has
        // to change within the call.
        Assert.Equal("1.2M", count.m_CoinsText.text);
        currency.IncrementCurrencyCountBy(Bindings.Currency.Jewel, 5);
        Assert.Equal("1.2M", count.m_CoinsText.text);
    }

    [Fact]
    public void A_pickup_hops_out_then_speeds_to_its_target_and_hides()
    {
        var target = m_ctx.engine.CreateObject("Target");
        target.transform.position = new Vector3(0, 0, 30);
        var pickup = m_ctx.engine.CreateObject("Pickup").AddComponent<CollectEffect>();
        pickup.m_Target = target.transform;
        pickup.Collect();
        // Checked before any tick: Collect itself starts the hop.
        Assert.Equal(CollectEffect.State.Dispurse, pickup.CurrentState);
        m_ctx.Tick(40);
        Assert.Equal(CollectEffect.State.MoveTowardsTarget, pickup.CurrentState);
        m_ctx.TickUntil(() => !pickup.gameObject.activeSelf, 300);
        // Exact equality, so the pickup has to end on the target and not just near it.
        Assert.Equal(target.transform.position, pickup.transform.position);
    }

    [Fact]
    public void The_request_bubble_counts_down_and_hides_at_zero()
    {
        var go = m_ctx.engine.CreateObject("Bubble");
        var bubble = go.AddComponent<IdleRequestBubble>();
        bubble.m_NumberText = go.AddComponent<UiText>();
        bubble.SetItemCount(2);
        bubble.Show();
        // Forty frames are enough for the scale animation to end; checked sooner, the scale could
        // still be off one.
        m_ctx.Tick(40);
        Assert.Equal(Vector3.One, go.transform.localScale);              // the punch settles back
        bubble.ReduceItem();
        Assert.Equal("1", bubble.m_NumberText.text);
        Assert.True(go.activeSelf);
        bubble.ReduceItem();
        // The text changes within the call, but hiding is allowed up to five frames after the
        // count reaches zero.
        m_ctx.Tick(5);
        Assert.False(go.activeSelf);
    }
}
