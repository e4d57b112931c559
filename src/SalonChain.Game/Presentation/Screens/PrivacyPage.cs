using System.Numerics;
using SalonChain.Game.Platform;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Screens;

/// <summary>
/// The privacy page the publisher opens, shown in the game: this build has no network, so the page is a
/// short text about what stays on the computer, with a close button.
/// </summary>
public sealed class PrivacyPage : Component
{
    public const int SortingOrder = 150;
    public const string Title = "Privacy";

    public const string Body =
        "SalonChain keeps your progress, coins and settings in a data folder on this computer.\n\n" +
        "Nothing is sent over the network: there are no accounts, no ads from outside and no tracking. " +
        "Game events are written to a local file (analytics.jsonl) that never leaves the folder.\n\n" +
        "Delete the data folder to erase everything.";

    /// <summary>Configuration: the page object.</summary>
    public GameObject? m_Page;

    private LocalPublisherService? m_Publisher;

    public bool IsShown => m_Page is not null && m_Page.activeSelf;

    public int TimesShown { get; private set; }

    public void Show()
    {
        m_Page?.SetActive(true);
        TimesShown++;
    }

    public void Hide() => m_Page?.SetActive(false);

    protected override void OnEnable()
    {
        // The local publisher announces its privacy page; a real one would open its own.
        m_Publisher ??= GamePlatform.isInstalled ? GamePlatform.Publisher as LocalPublisherService : null;
        if (m_Publisher is not null)
        {
            m_Publisher.privacyPageRequested += Show;
        }
    }

    protected override void OnDisable()
    {
        if (m_Publisher is not null)
        {
            m_Publisher.privacyPageRequested -= Show;
        }
    }

    /// <summary>Builds the page (hidden) on its own canvas under <paramref name="parent"/>.</summary>
    public static PrivacyPage Create(Engine engine, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Lifecycle.Build(() =>
        {
            var canvas = UiKit.ScreenCanvas(engine, "PrivacyCanvas", parent, SortingOrder);
            var page = canvas.gameObject.AddComponent<PrivacyPage>();
            var shade = UiKit.Backdrop(canvas.transform, "PrivacyPage", UiKit.Ink.WithAlpha(0.6f));
            var card = UiKit.Image(shade.transform, "Card", AnchorPreset.MiddleCenter, new Vector2(900, 1100), Vector2.Zero, UiKit.CardColor, ImageShape.RoundedRectangle, 40f);
            UiKit.Label(card.transform, "Title", Title, 84f, UiKit.Ink, AnchorPreset.TopCenter, new Vector2(800, 120), new Vector2(0, 50), bold: true);
            var body = UiKit.Label(card.transform, "Body", Body, 44f, UiKit.Ink, AnchorPreset.StretchAll, new Vector2(-120, -400), new Vector2(0, 10), TextAlign.TopLeft);
            body.wrap = true;
            UiKit.Button(card.transform, "CloseButton", "Close", AnchorPreset.BottomCenter, new Vector2(420, 130), new Vector2(0, -50), UiKit.Accent, page.Hide);
            shade.gameObject.SetActive(false);
            page.m_Page = shade.gameObject;
            return page;
        });
    }
}
