using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Business.UnlockZones;

/// <summary>A one-off purchase of a piece of ground, bought with a button and kept in the preferences.</summary>
public sealed class GroundUnlock : Component
{
    public const string KeyPrefix = "GroundKey";

    public string KEY = "";
    public GameObject[] m_AttachedObjects = Array.Empty<GameObject>();
    public GameObject? m_UnlockUI;
    public int m_CostToUnlock;

    private CurrencyManager? m_CurrencyManager;

    public string PrefsKey => KeyPrefix + KEY;

    public bool IsUnlocked => engine.Prefs.GetInt(PrefsKey) == 1;

    protected override void Start()
    {
        m_CurrencyManager = VorlanSDK.Instance.GetManager<CurrencyManager>()
            ?? throw new InvalidOperationException("a ground unlock needs the coin balance (CurrencyManager)");
        var unlocked = IsUnlocked;
        foreach (var o in m_AttachedObjects)
        {
            o.SetActive(unlocked);
        }
        m_UnlockUI?.SetActive(!unlocked);
    }

    /// <summary>Buys the ground when the balance covers it; otherwise nothing happens.</summary>
    public void Btn_Unlock()
    {
        m_CurrencyManager ??= VorlanSDK.Instance.GetManager<CurrencyManager>();
        if (m_CurrencyManager is null || IsUnlocked || m_CurrencyManager.GetCurrencyCount(Bindings.Currency.Coin) < m_CostToUnlock)
        {
            return;
        }
        // The ground is stored before the coins leave, so a crash never takes coins for nothing.
        engine.Prefs.SetInt(PrefsKey, 1);
        m_CurrencyManager.ReduceCurrencyCountBy(Bindings.Currency.Coin, m_CostToUnlock);
        foreach (var o in m_AttachedObjects)
        {
            o.transform.localScale = Vector3.Zero;
            o.SetActive(true);
            o.transform.DOScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
        }
        m_UnlockUI?.SetActive(false);
    }
}

/// <summary>One mark of the level-progress band.</summary>
public abstract class IZoningElement : Component
{
    public abstract void Init(int levelNumber);

    public abstract void Inactive();

    public abstract void Highlight();

    public abstract void Active();
}

/// <summary>A band mark with a level number: grey ahead, coloured behind, pulsing for the level in play.</summary>
public sealed class ZoningElement : IZoningElement
{
    public GameObject? m_Inactive;
    public GameObject? m_Active;
    public GameObject? m_Highlight;
    public bool m_ShouldDisplayLevelNumber = true;
    public UiText? m_LevelNumber;

    private Tween? m_Pulse;

    public override void Init(int levelNumber)
    {
        if (m_ShouldDisplayLevelNumber && m_LevelNumber is not null)
        {
            m_LevelNumber.text = levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public override void Inactive() => Show(inactive: true, active: false, highlight: false);

    public override void Active() => Show(inactive: false, active: true, highlight: false);

    public override void Highlight()
    {
        Show(inactive: true, active: false, highlight: true);
        m_Pulse?.Kill();
        transform.localScale = Vector3.One;
        m_Pulse = transform.DOScale(1.1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    private void Show(bool inactive, bool active, bool highlight)
    {
        m_Inactive?.SetActive(inactive);
        m_Active?.SetActive(active);
        m_Highlight?.SetActive(highlight);
    }
}

/// <summary>The ten-step variant: its pulse is built once and only played while highlighted.</summary>
public sealed class TenStepZoningElement : IZoningElement
{
    public GameObject? m_Inactive;
    public GameObject? m_Active;
    public GameObject? m_Highlight;
    public Sequence? m_TweenSequence;

    public override void Init(int levelNumber)
    {
        if (m_TweenSequence is null)
        {
            m_TweenSequence = engine.Tweens.Sequence()
                .Append(transform.DOScale(1.1f, 0.3f))
                .Append(transform.DOScale(1f, 0.3f))
                .SetLoops(-1);
            m_TweenSequence.Pause();
        }
        transform.localScale = Vector3.One;
    }

    public override void Active()
    {
        m_Inactive?.SetActive(true);
        m_Active?.SetActive(true);
    }

    public override void Inactive()
    {
        m_Inactive?.SetActive(true);
        m_Active?.SetActive(false);
        m_Highlight?.SetActive(false);
    }

    public override void Highlight()
    {
        m_Highlight?.SetActive(true);
        m_TweenSequence?.Play();
    }
}

/// <summary>A hook for a band that also shows something of its own for the level in play.</summary>
public abstract class IZoningCustomHandler : Component
{
    public abstract void Init(int currentLevelNumber, IZoningElement? nextZoningElement);
}

/// <summary>
/// Lays out one run of <see cref="m_ZoningBand"/> levels: levels behind are active, the one in play is
/// next; the progress bar creeps up to the level's share and then highlights the next mark, once.
/// </summary>
public sealed class ZoningHandler : Component
{
    public List<IZoningElement> m_ZoningElements = new();
    public int m_ZoningBand = 5;
    public UiImage? m_ProgressionImage;
    public IZoningCustomHandler? m_ZoningCustomHandler;
    public float m_ProgressBarSpeed = 0.3f;

    /// <summary>The level to lay out; null: the game controller's level.</summary>
    public int? m_LevelOverride;

    private int m_CurrentLevelNumber = 1;
    private float m_FillAmountTarget;
    private bool m_FillDone;
    private IZoningElement? m_NextZoningElement;

    public int CurrentLevelNumber => m_CurrentLevelNumber;

    public float FillAmountTarget => m_FillAmountTarget;

    public bool FillDone => m_FillDone;

    public IZoningElement? NextZoningElement => m_NextZoningElement;

    /// <summary>The first level of the run that holds <paramref name="level"/>.</summary>
    public static int FirstLevelOfBand(int level, int band) => level - ((level - 1) % band);

    /// <summary>The share of the bar for <paramref name="level"/>: a quarter per level done in its run.</summary>
    public static float FillFor(int level, int band) => Math.Clamp(((level - 1) % band) * 0.25f, 0f, 1f);

    protected override void OnEnable()
    {
        m_CurrentLevelNumber = Math.Max(1, m_LevelOverride ?? VorlanSDK.Instance.Controller?.CurrentLevelNumber ?? 1);
        var first = FirstLevelOfBand(m_CurrentLevelNumber, m_ZoningBand);
        m_NextZoningElement = null;
        for (var i = 0; i < m_ZoningElements.Count; i++)
        {
            var level = first + i;
            var element = m_ZoningElements[i];
            element.Init(level);
            if (level < m_CurrentLevelNumber)
            {
                element.Active();
            }
            else
            {
                element.Inactive();
                if (level == m_CurrentLevelNumber)
                {
                    m_NextZoningElement = element;
                }
            }
        }
        m_FillAmountTarget = FillFor(m_CurrentLevelNumber, m_ZoningBand);
        m_FillDone = false;
        if (m_ProgressionImage is not null)
        {
            m_ProgressionImage.fillAmount = Math.Max(0f, m_FillAmountTarget - 0.25f);
        }
        m_ZoningCustomHandler?.Init(m_CurrentLevelNumber, m_NextZoningElement);
    }

    protected override void Update()
    {
        if (m_FillDone)
        {
            return;
        }
        var fill = m_ProgressionImage?.fillAmount ?? m_FillAmountTarget;
        fill = Math.Min(m_FillAmountTarget, fill + m_ProgressBarSpeed * engine.Time.deltaTime);
        if (m_ProgressionImage is not null)
        {
            m_ProgressionImage.fillAmount = fill;
        }
        if (fill >= m_FillAmountTarget)
        {
            m_FillDone = true;
            m_NextZoningElement?.Highlight();
        }
    }
}

/// <summary>
/// Builds the band's marks from a template and shows the run's "from" and "to" icons, wrapping over the
/// icon list the way levels loop.
/// </summary>
public sealed class ZoningBarManager : Component, IManager
{
    public Func<Transform, IZoningElement>? ZoningElementPrefab;
    public Transform? m_ZoningElementParent;
    public int m_ZoningBandCount = 5;
    public List<string> m_IconSprites = new();
    public UiImage? m_FromZoningIconUI;
    public UiImage? m_ToZoningIconUI;
    public List<IZoningElement> m_ZoningElements = new();
    public int m_OverrideCurrentLevelNumber = -1;
    public ZoningHandler? m_ZoningHandler;

    private int m_CurrentLevelNumber = 1;

    public int CurrentLevelNumber => m_CurrentLevelNumber;

    public void OnAwake()
    {
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
    }

    public void Init()
    {
        m_CurrentLevelNumber = m_OverrideCurrentLevelNumber != -1
            ? m_OverrideCurrentLevelNumber
            : VorlanSDK.Instance.Controller?.CurrentLevelNumber ?? 1;
        if (ZoningElementPrefab is not null && m_ZoningElementParent is not null && m_ZoningElements.Count == 0)
        {
            for (var i = 0; i < m_ZoningBandCount; i++)
            {
                m_ZoningElements.Add(ZoningElementPrefab(m_ZoningElementParent));
            }
        }
        if (m_ZoningHandler is not null)
        {
            m_ZoningHandler.m_ZoningBand = m_ZoningBandCount;
            m_ZoningHandler.m_ZoningElements = m_ZoningElements;
            m_ZoningHandler.m_LevelOverride = m_CurrentLevelNumber;
            // Re-laid out for this level.
            m_ZoningHandler.enabled = false;
            m_ZoningHandler.enabled = true;
        }
        if (m_IconSprites.Count > 0)
        {
            var from = (m_CurrentLevelNumber - 1) / m_ZoningBandCount + 1;
            if (m_FromZoningIconUI is not null)
            {
                m_FromZoningIconUI.sprite = m_IconSprites[Constants.GetLoopingNumber(from, m_IconSprites.Count, 1) - 1];
            }
            if (m_ToZoningIconUI is not null)
            {
                m_ToZoningIconUI.sprite = m_IconSprites[Constants.GetLoopingNumber(from + 1, m_IconSprites.Count, 1) - 1];
            }
        }
    }
}
