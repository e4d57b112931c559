using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Economy;

/// <summary>
/// The reward shower for a lump sum (offline income, free cash): a few coins burst out of a source point,
/// then fly into the coin counter, each adding its share as it lands. Whatever cuts the show short (the
/// effect switched off or destroyed, a scene switch, the game quitting) pays the shares still in flight at
/// once, so the whole amount always reaches the balance.
/// </summary>
public sealed class CoinCollectEffect : Component
{
    public const float SpawnDelay = 0.25f;
    public const float CoinSize = 90f;

    /// <summary>Configuration: builds one coin image under the given parent; null draws a gold disc.</summary>
    public Func<Transform, RectTransform>? m_CoinPrefab;

    /// <summary>Configuration: parent and start point of the coins; null uses this object.</summary>
    public RectTransform? m_SourceTarget;

    public Vector2 m_EffectXRange = new(100, 300);
    public Vector2 m_EffectYRange = new(100, 300);
    public Vector2 m_DispurseTweenMinMaxTime = new(0.5f, 1f);
    public Vector2 m_ReachTargetTweenMinMaxTime = new(0.75f, 1.5f);

    private readonly List<Shower> m_Showers = new();
    private HapticManager? m_HapticManager;
    private CurrencyManager? m_CurrencyManager;
    private Transform? m_TargetUI;

    /// <summary>Coin images currently on screen.</summary>
    public int CoinsOnScreen { get; private set; }

    /// <summary>What the running showers still have to pay.</summary>
    public double PendingAmount
    {
        get
        {
            double sum = 0;
            foreach (var shower in m_Showers)
            {
                sum += shower.plan.share * (shower.plan.coinCount - shower.plan.paidCoins);
            }
            return sum;
        }
    }

    /// <summary>Grants <paramref name="totalCoins"/> coins with the shower; the balance gets all of it.</summary>
    public void PickCoins(double totalCoins)
    {
        TakeManagers();
        if (m_CurrencyManager is null)
        {
            engine.Log.Error("CoinCollectEffect: no currency manager on the host; the reward is lost");
            return;
        }
        if (!double.IsFinite(totalCoins))
        {
            engine.Log.Error($"CoinCollectEffect: refusing a reward of {totalCoins} coins");
            return;
        }
        var plan = new CoinShower(totalCoins);
        if (plan.remainder != 0)
        {
            m_CurrencyManager.IncrementCurrencyCountBy(Bindings.Currency.Coin, plan.remainder, true);
        }
        m_HapticManager?.PlayHaptic(HapticPreset.HeavyImpact);
        if (plan.coinCount == 0)
        {
            return;
        }
        var shower = new Shower(plan);
        m_Showers.Add(shower);
        if (!isActiveAndEnabled)
        {
            // Nothing can fly from a hidden effect.
            PayRest(shower);
            return;
        }
        shower.delay = engine.Tweens.DelayedCall(SpawnDelay, () => Spawn(shower), ignoreTimeScale: false).SetTarget(this);
    }

    /// <summary>Ends every shower now: coins vanish and their shares are paid.</summary>
    public void FinishNow()
    {
        foreach (var shower in m_Showers.ToArray())
        {
            PayRest(shower);
        }
    }

    protected override void OnDisable() => FinishNow();

    protected override void OnDestroy() => FinishNow();

    protected override void OnApplicationQuit() => FinishNow();

    private void TakeManagers()
    {
        if (VorlanSDK.HasInstance)
        {
            m_HapticManager ??= VorlanSDK.Instance.GetManager<HapticManager>();
            m_CurrencyManager ??= VorlanSDK.Instance.GetManager<CurrencyManager>();
        }
        m_TargetUI = m_CurrencyManager?.CoinsUITransform;
    }

    private void Spawn(Shower shower)
    {
        shower.delay = null;
        var parent = m_SourceTarget is not null ? m_SourceTarget.transform : transform;
        var random = engine.Random;
        for (var i = 0; i < shower.plan.coinCount; i++)
        {
            var index = i;
            var coin = m_CoinPrefab is not null
                ? m_CoinPrefab(parent)
                : UiKit.Coin(parent, "FlyingCoin", AnchorPreset.MiddleCenter, CoinSize, Vector2.Zero).rectTransform;
            coin.anchoredPosition = Vector2.Zero;
            shower.coins.Add(coin);
            CoinsOnScreen++;
            var x = (random.Chance(0.5f) ? 1 : -1) * random.Range(m_EffectXRange.X, m_EffectXRange.Y);
            var y = (random.Chance(0.5f) ? 1 : -1) * random.Range(m_EffectYRange.X, m_EffectYRange.Y);
            var ct = coin.transform;
            var tx = engine.Tweens.To(() => coin.anchoredPosition.X, v => coin.anchoredPosition = coin.anchoredPosition with { X = v },
                    x, random.Range(m_DispurseTweenMinMaxTime.X, m_DispurseTweenMinMaxTime.Y))
                .SetEase(Ease.OutSine).SetTarget(ct);
            var ty = engine.Tweens.To(() => coin.anchoredPosition.Y, v => coin.anchoredPosition = coin.anchoredPosition with { Y = v },
                    y, random.Range(m_DispurseTweenMinMaxTime.X, m_DispurseTweenMinMaxTime.Y))
                .SetEase(Ease.OutSine).SetTarget(ct);
            var burstDone = false;
            ty.OnComplete(() =>
            {
                burstDone = true;
                tx.Kill();
                Reach(shower, index, coin);
            });
            // A coin whose image goes away mid-burst still pays (a finished burst is killed too, by auto-kill).
            ty.OnKill(() =>
            {
                if (!burstDone)
                {
                    Land(shower, index, coin, haptic: false);
                }
            });
        }
    }

    private void Reach(Shower shower, int index, RectTransform coin)
    {
        if (coin.IsDestroyed || m_TargetUI is null || m_TargetUI.gameObject.IsDestroyed)
        {
            Land(shower, index, coin, haptic: false);
            return;
        }
        // Both are on screen canvases: the gap in pixels, in UI units, moves the coin onto the icon.
        var target = m_TargetUI.gameObject.GetComponent<RectTransform>();
        var scale = engine.Screen.scale;
        var end = target is null
            ? coin.anchoredPosition
            : coin.anchoredPosition + (target.screenRect.center - coin.screenRect.center) / scale;
        engine.Tweens.To(() => coin.anchoredPosition, v => coin.anchoredPosition = v, end,
                engine.Random.Range(m_ReachTargetTweenMinMaxTime.X, m_ReachTargetTweenMinMaxTime.Y))
            .SetEase(Ease.InBack).SetTarget(coin.transform)
            .OnComplete(() => Land(shower, index, coin, haptic: true))
            .OnKill(() => Land(shower, index, coin, haptic: false));
    }

    private void Land(Shower shower, int index, RectTransform coin, bool haptic)
    {
        var share = shower.plan.Pay(index);
        if (share != 0)
        {
            m_CurrencyManager?.IncrementCurrencyCountBy(Bindings.Currency.Coin, share, true);
        }
        if (haptic)
        {
            m_HapticManager?.PlayHaptic(HapticPreset.LightImpact);
        }
        RemoveCoin(shower, coin);
        if (shower.plan.isSettled)
        {
            m_Showers.Remove(shower);
        }
    }

    private void PayRest(Shower shower)
    {
        m_Showers.Remove(shower);
        shower.delay?.Kill();
        shower.delay = null;
        var rest = shower.plan.PayRest();
        if (rest != 0)
        {
            m_CurrencyManager?.IncrementCurrencyCountBy(Bindings.Currency.Coin, rest, true);
        }
        foreach (var coin in shower.coins.ToArray())
        {
            RemoveCoin(shower, coin);
        }
    }

    private void RemoveCoin(Shower shower, RectTransform coin)
    {
        if (!shower.coins.Remove(coin))
        {
            return;
        }
        CoinsOnScreen--;
        if (!coin.IsDestroyed)
        {
            engine.Tweens.Kill(coin.transform);
            Destroy(coin.gameObject);
        }
    }

    /// <summary>An overlay canvas with a centred source point for the shower, under <paramref name="parent"/>.</summary>
    public static CoinCollectEffect Create(Engine engine, Transform? parent, int sortingOrder = 120)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Lifecycle.Build(() =>
        {
            var canvas = UiKit.ScreenCanvas(engine, "CoinCollectCanvas", parent, sortingOrder);
            var source = UiKit.Element(canvas.transform, "CoinSource", AnchorPreset.MiddleCenter, Vector2.Zero, Vector2.Zero);
            var effect = canvas.gameObject.AddComponent<CoinCollectEffect>();
            effect.m_SourceTarget = source;
            return effect;
        });
    }

    private sealed class Shower(CoinShower plan)
    {
        public readonly CoinShower plan = plan;
        public readonly List<RectTransform> coins = new();
        public Sequence? delay;
    }
}
