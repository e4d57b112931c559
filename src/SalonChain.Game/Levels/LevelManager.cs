/*
 * Decides how a salon begins and remembers which salons have had their shop opened. OnAwake
 * fetches the services, loads the saved set and builds the hidden UI, so it must run before
 * OnLevelLoaded. OnLevelLoaded then takes the salon number and either announces readiness for
 * customers at once or offers a way to open the shop. Both open buttons end in OpenShop, which
 * saves the salon number and raises the same readiness event. The current salon number is shared
 * by the open check, the speech and the store lookups.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Game.Presentation.Speech;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Levels;

/// <summary>
/// Opens a salon: the welcome speech in the first salon, then the open-shop button (first salon) or the
/// open-shop panel with the store's name and icon (later salons); customers come once the shop is open.
/// Keeps the list of the level's zones.
/// </summary>
public sealed class LevelManager : Component, IManager
{
    public const string DB_KEY = "Key_OpenedShops";
    /// <summary>
    /// Lives in engine.Prefs, while DB_KEY names a payload in DBManager, so deleting the database
    /// leaves this flag as it was.
    /// </summary>
    public const string Key_GameStartSpeech = "GameStartSpeech";
    public const string OpenShopButtonName = "OpenShopButton";
    public const string OpenShopPanelName = "OpenShopPanel";
    public const string OpenShopPanelButtonName = "OpenShopPanelButton";

    public sealed class Payload
    {
        public HashSet<int> OpenedShopNumbers = new();
    }

    /// <summary>The two welcome lines of the first salon (content).</summary>
    public IReadOnlyList<string> m_GameStartSpeechFTUEV2T2 = Array.Empty<string>();

    /// <summary>Store names and icons per salon (content).</summary>
    public IReadOnlyList<SagaMapDataConfig> m_StoreData = Array.Empty<SagaMapDataConfig>();

    public UiButton? m_OpenShopBtn;
    public GameObject? m_OpenShopPanel;
    public UiText? m_OpenShopPanelStoreNameTM;
    public RectTransform? m_OpenShopPanelIconImage;

    private Payload m_Payload = new();
    private EventManager? m_EventManager;
    private DBManager? m_DBManager;
    private SpeechController? m_SpeechController;
    private IBEmployeeManager? m_IBEmployeeManager;
    /// <summary>
    /// Stays 1 until OnLevelLoaded sets it, so IsShopOpen answers for the first salon before that.
    /// </summary>
    private int m_Salon = 1;

    public List<IBStationZone> ZonesInLevel { get; } = new();

    public void OnAwake()
    {
        m_EventManager = BusinessServices.Events();
        m_DBManager = BusinessServices.Database();
        m_SpeechController = BusinessServices.Scene<SpeechController>();
        m_IBEmployeeManager = BusinessServices.Scene<IBEmployeeManager>();
        m_Payload = m_DBManager?.GetPayload(DB_KEY, new Payload()) ?? new Payload();
        // A stored payload can come back with a null set; replacing it here lets IsShopOpen and
        // OpenShop use the set without a check.
        m_Payload.OpenedShopNumbers ??= new HashSet<int>();
        BuildUi();
        // The coins make way for the world map while it is open.
        if (BusinessServices.Scene<WorldMapManager>() is { } map)
        {
            map.OnWorldMapOpenEvent += () => BusinessServices.Framework<Economy.CurrencyManager>()?.HideCurrencyUI();
            map.OnWorldMapClosedEvent += () => BusinessServices.Framework<Economy.CurrencyManager>()?.ShowCurrencyUI();
        }
    }

    public void AddStationZone(IBStationZone zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        // A zone is kept once however often it registers, so code that walks the list handles it a
        // single time.
        if (!ZonesInLevel.Contains(zone))
        {
            ZonesInLevel.Add(zone);
        }
    }

    public bool IsShopOpen() => m_Payload.OpenedShopNumbers.Contains(m_Salon);

    public string GetStoreName(int salon) => m_StoreData.Count == 0 ? "Salon " + salon : Store(salon).StoreName;

    public string GetStoreIcon(int salon) => m_StoreData.Count == 0 ? "" : Store(salon).MapIcon;

    /// <summary>
    /// Salon numbers start at 1 and wrap round the list: with 3 entries, salon 4 gives index 3 % 3
    /// = 0. Adding the count before the second remainder keeps the index from going negative, so
    /// salon 0 gives -1 + 3 = 2. An empty list would divide by zero, which is why both callers test
    /// the count first.
    /// </summary>
    private SagaMapDataConfig Store(int salon) => m_StoreData[((salon - 1) % m_StoreData.Count + m_StoreData.Count) % m_StoreData.Count];

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
        // Must come first, because the open check, the speech and the store name below all depend
        // on this number.
        m_Salon = BusinessServices.CurrentLevelNumber();
        if (levelConfig is not null && BusinessServices.Scene<Business.Touch.IBTouchController>() is { } touch)
        {
            touch.SetWorldCenter(levelConfig.WorldCenterPosition, levelConfig.WorldBounds);
        }
        // The welcome runs only in salon 1, with lines to show and the flag still 0. The flag is
        // written when the open button is pressed, not here, so leaving before that shows the
        // speech again on the next load. Without a speech the game start is announced directly.
        if (m_Salon == 1 && engine.Prefs.GetInt(Key_GameStartSpeech, 0) == 0 && m_GameStartSpeechFTUEV2T2.Count > 0)
        {
            ShowSpeech(m_GameStartSpeechFTUEV2T2, onlyOneTime: true);
        }
        else
        {
            m_EventManager?.TriggerEvent(Bindings.Events.OnGameStart, m_Salon);
        }

        // Runs whether or not a speech is showing. A shop opened in an earlier session needs no
        // button, so customers are announced straight away.
        if (IsShopOpen())
        {
            m_EventManager?.TriggerEvent(Bindings.Events.OnGameReadyForCustomer, null);
        }
        else if (m_Salon == 1)
        {
            Invoke(() => m_OpenShopBtn?.gameObject.SetActive(true), 1f);
        }
        else
        {
            m_OpenShopPanelStoreNameTM!.text = GetStoreName(m_Salon);
            ReplaceIcon(GetStoreIcon(m_Salon));
            m_OpenShopPanel?.SetActive(true);
        }
    }

    /// <summary>Shows the welcome lines over the player, who turns to face the camera.</summary>
    public void ShowSpeech(IReadOnlyList<string> lines, bool onlyOneTime)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (m_IBEmployeeManager?.Player is { } player)
        {
            player.transform.rotation = Quat.Euler(0, 180, 0);
            m_SpeechController?.MoveToHeadOf(player.transform.position);
        }
        // The position is set and the controller initialised before the text is added; the lines
        // go in as one text joined by line breaks.
        m_SpeechController?.Init(m_Salon);
        m_SpeechController?.AddToShowSpeech(string.Join("\n", lines));
    }

    public void Btn_HandleOpenShop()
    {
        engine.Prefs.SetInt(Key_GameStartSpeech, 1);
        engine.Prefs.Save();
        // Comes before OpenShop, so with a speech on screen the game start precedes the event that
        // lets customers in.
        if (m_SpeechController is { IsBubbleShown: true } speech)
        {
            // Closing the bubble starts the game.
            speech.CloseSpeech();
        }
        OpenShop();
        m_OpenShopBtn?.gameObject.SetActive(false);
    }

    public void Btn_HandleOpenShopViaPanel()
    {
        OpenShop();
        m_OpenShopPanel?.SetActive(false);
    }

    private void OpenShop()
    {
        // Add returns false for a number already in the set, so a repeated press gives no second
        // save, confetti or customer event.
        if (!m_Payload.OpenedShopNumbers.Add(m_Salon))
        {
            return;
        }
        m_DBManager?.SetPayload(DB_KEY, m_Payload);
        if (engine.FindObjectOfType<Runtime.Cameras.Camera>() is { } cam)
        {
            // Places the burst 6 units in front of the camera along its view direction, so it is
            // in sight wherever the camera stands.
            BusinessServices.Framework<Presentation.Effects.ParticleManager>()?.PlayParticle(Bindings.Particles.Confetti, cam.transform.position + cam.transform.forward * 6f);
        }
        m_EventManager?.TriggerEvent(Bindings.Events.OnGameReadyForCustomer, null);
        BusinessServices.Framework<HapticManager>()?.PlayHaptic(Platform.HapticPreset.MediumImpact);
    }

    private void ReplaceIcon(string icon)
    {
        if (m_OpenShopPanel is null)
        {
            return;
        }
        // The old icon is removed before a new one is drawn; otherwise the two would lie on top of
        // each other in the card.
        if (m_OpenShopPanelIconImage is not null)
        {
            engine.DestroyImmediate(m_OpenShopPanelIconImage.gameObject);
        }
        // Looks the card up by the name given in BuildUi, so the two strings must stay equal.
        var card = m_OpenShopPanel.transform.Find("Card")!;
        m_OpenShopPanelIconImage = ServiceIcons.Draw(card, icon, 260);
        m_OpenShopPanelIconImage.anchoredPosition = new Vector2(0, 40);
    }

    /// <summary>
    /// Creates the button for the first salon and the panel for later ones, both hidden.
    /// OnLevelLoaded later shows at most one of them, and the panel's name and icon are filled in
    /// only then.
    /// </summary>
    private void BuildUi()
    {
        var canvas = UiKit.ScreenCanvas(engine, "OpenShopCanvas", transform, 25);
        m_OpenShopBtn = UiKit.Button(canvas.transform, OpenShopButtonName, "OPEN SHOP", AnchorPreset.BottomCenter, new Vector2(520, 150), new Vector2(0, -220), UiKit.Good, Btn_HandleOpenShop, 60f);
        m_OpenShopBtn.gameObject.SetActive(false);

        var panel = engine.CreateObject(OpenShopPanelName, canvas.transform);
        panel.AddComponent<RectTransform>().SetStretch();
        UiKit.Backdrop(panel.transform, "Dim", UiKit.Ink.WithAlpha(0.55f));
        var card = UiKit.Image(panel.transform, "Card", AnchorPreset.MiddleCenter, new Vector2(860, 820), Vector2.Zero, UiKit.CardColor, ImageShape.RoundedRectangle, 40f);
        UiKit.Label(card.transform, "Title", "A new salon!", 70f, UiKit.Ink, AnchorPreset.TopCenter, new Vector2(800, 110), new Vector2(0, 30), bold: true);
        m_OpenShopPanelStoreNameTM = UiKit.Label(card.transform, "StoreName", "", 60f, UiKit.Accent, AnchorPreset.TopCenter, new Vector2(800, 100), new Vector2(0, 140), bold: true);
        UiKit.Button(card.transform, OpenShopPanelButtonName, "OPEN SHOP", AnchorPreset.BottomCenter, new Vector2(520, 150), new Vector2(0, -50), UiKit.Good, Btn_HandleOpenShopViaPanel, 60f);
        m_OpenShopPanel = panel;
        panel.SetActive(false);
    }
}
