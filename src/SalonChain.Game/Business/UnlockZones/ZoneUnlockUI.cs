using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Economy;
using SalonChain.Game.Presentation.Audio;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Business.UnlockZones;

/// <summary>
/// A zone's pay pad. While the main player stands on it (after a short grace), it takes coins step by
/// step until the price is paid, then unlocks the zone. What has been paid stays paid: the price still
/// owed is saved after every step and waits for the next visit.
/// </summary>
public sealed class ZoneUnlockUI : Component
{
    public const string ZONE_UNLOCK_UI_KEY = "ZONE_UNLOCK_UI_KEY_";

    /// <summary>Seconds between two coin sounds while paying, so twenty steps do not make twenty clicks.</summary>
    public const float PaySoundInterval = 0.12f;

    public UiText? CoinText;
    public int BaseUnlockValue = 100;
    public float m_InteractionStartDelay = 0.5f;
    public int m_CoinReductionStepCount = 20;

    /// <summary>The part of the pad that fills as the price is paid (scaled on x and z from 0 to 1).</summary>
    public Transform? m_Fill;

    /// <summary>The billboard's fill bar (fill amount = the share paid).</summary>
    public UiImage? m_FillImage;

    private DBManager? m_DBManager;
    private CurrencyManager? m_CurrencyManager;
    private SoundManager? m_SoundManager;
    private int m_RemainingCoinValue;
    private IZone? m_Zone;
    private bool m_IsInteractionOngoing;
    private float m_InteractionTime;
    private Vector3? m_StartingScale;
    private int m_AvailableCoins;
    private int m_CoinReductionValue;
    private float m_LastSoundTime = float.NegativeInfinity;
    private bool m_UnlockPending;

    public int RemainingCoinValue => m_RemainingCoinValue;

    public bool IsInteractionOngoing => m_IsInteractionOngoing;

    /// <summary>Coins taken per step during the current visit.</summary>
    public int CoinReductionValue => m_CoinReductionValue;

    public string DBKey() => ZONE_UNLOCK_UI_KEY + m_Zone?.UniqueZoneId + "_1";

    public void Init(IZone zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        m_Zone = zone;
        var host = VorlanSDK.Instance;
        m_DBManager = host.GetManager<DBManager>() ?? throw new InvalidOperationException("a pay pad needs the save (DBManager)");
        m_CurrencyManager = host.GetManager<CurrencyManager>() ?? throw new InvalidOperationException("a pay pad needs the coin balance (CurrencyManager)");
        m_SoundManager = host.GetManager<SoundManager>();
        m_RemainingCoinValue = Math.Max(0, m_DBManager.GetPayload(DBKey(), BaseUnlockValue));
        m_StartingScale ??= transform.localScale;
        m_IsInteractionOngoing = false;
        // Paid in full before the zone's own state reached the disk (a quit in between): open it without
        // charging again.
        m_UnlockPending = m_RemainingCoinValue == 0;
        Show();
    }

    public void InteractionBegin()
    {
        var scale = m_StartingScale ?? transform.localScale;
        transform.DOKill();
        transform.DOScale(scale * 1.25f, 0.3f).SetEase(Ease.OutBack);
        m_AvailableCoins = WholeCoins();
        var step = Math.Min(m_RemainingCoinValue / Math.Max(1, m_CoinReductionStepCount), m_AvailableCoins);
        m_CoinReductionValue = Math.Max(1, step);
        m_InteractionTime = engine.Time.time;
        m_IsInteractionOngoing = true;
    }

    public void InteractionExit()
    {
        m_IsInteractionOngoing = false;
        transform.DOKill();
        transform.DOScale(m_StartingScale ?? transform.localScale, 0.3f).SetEase(Ease.InBack);
    }

    protected override void Update()
    {
        if (m_UnlockPending)
        {
            m_UnlockPending = false;
            m_Zone?.MarkUnlock();
            return;
        }
        if (!m_IsInteractionOngoing || engine.Time.time - m_InteractionTime <= m_InteractionStartDelay || m_RemainingCoinValue <= 0)
        {
            return;
        }
        // Each step is spent from the live balance, so coins earned while standing here are kept (and
        // may pay the next steps) rather than lost to a balance remembered when paying began.
        m_AvailableCoins = WholeCoins();
        if (m_AvailableCoins <= 0)
        {
            return;
        }
        var v = Math.Min(Math.Min(m_CoinReductionValue, m_AvailableCoins), m_RemainingCoinValue);
        m_RemainingCoinValue -= v;
        m_AvailableCoins -= v;
        m_DBManager!.SetPayloadAndCommit(DBKey(), m_RemainingCoinValue);
        m_CurrencyManager!.ReduceCurrencyCountBy(Bindings.Currency.Coin, v);
        Show();
        if (engine.Time.time - m_LastSoundTime >= PaySoundInterval)
        {
            m_LastSoundTime = engine.Time.time;
            m_SoundManager?.PlayAudio(Bindings.Sounds.CashRewardSound);
        }
        if (m_RemainingCoinValue == 0)
        {
            m_IsInteractionOngoing = false;
            m_SoundManager?.PlayAudio(Bindings.Sounds.CrateOpen);
            m_Zone?.MarkUnlock();
        }
    }

    private int WholeCoins()
    {
        var balance = m_CurrencyManager!.GetCurrencyCount(Bindings.Currency.Coin);
        return balance <= 0 ? 0 : (int)Math.Min(int.MaxValue, Math.Floor(balance));
    }

    private void Show()
    {
        if (CoinText is not null)
        {
            CoinText.text = LargeNumberCalculator.FormatNumber(m_RemainingCoinValue);
        }
        var paid = BaseUnlockValue <= 0 ? 1f : Math.Clamp(1f - m_RemainingCoinValue / (float)BaseUnlockValue, 0f, 1f);
        if (m_Fill is not null)
        {
            m_Fill.localScale = new Vector3(paid, 1f, paid);
            m_Fill.gameObject.SetActive(paid > 0f);
        }
        if (m_FillImage is not null)
        {
            m_FillImage.fillAmount = paid;
        }
    }
}
