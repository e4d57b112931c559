/*
 * Creates the loading screen's objects and hands two of them to the screen manager, which drives
 * them from then on. The manager activates and deactivates the panel object and copies its bar's
 * fill into the image's fill amount. No state is kept here and nothing runs per frame, so the
 * manager has no panel to show until Build has run.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Screens;

/// <summary>The loading panel's look: a full-screen card with the game's name and a fill bar.</summary>
public static class LoadingPanelView
{
    /// <summary>
    /// Higher than the settings screen's 31 but lower than the save banner (120), the privacy page
    /// (150) and the rewarded video (300).
    /// </summary>
    public const int SortingOrder = 100;
    public static readonly Color Background = new(0.99f, 0.86f, 0.9f);
    public static readonly Color Title = new(0.55f, 0.16f, 0.38f);

    /// <summary>Builds the panel (hidden) under <paramref name="screens"/>'s object and hooks it to the manager.</summary>
    public static void Build(ScreenManager screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        var engine = screens.engine;
        engine.Lifecycle.Build(() =>
        {
            var canvas = UiKit.ScreenCanvas(engine, "LoadingCanvas", screens.transform, SortingOrder);
            var panel = UiKit.Backdrop(canvas.transform, "LoadingPanel", Background);
            var t = panel.transform;
            UiKit.Label(t, "Title", "SalonChain", 140f, Title, AnchorPreset.MiddleCenter, new Vector2(1000, 200), new Vector2(0, -260), bold: true)
                .shadowColor = Color.white.WithAlpha(0.8f);
            UiKit.Label(t, "Subtitle", "Beauty salons, one chair at a time", 46f, UiKit.Muted, AnchorPreset.MiddleCenter, new Vector2(1000, 80), new Vector2(0, -120));
            UiKit.Coin(t, "Coin", AnchorPreset.MiddleCenter, 150f, new Vector2(0, 60));
            var track = UiKit.Image(t, "BarTrack", AnchorPreset.MiddleCenter, new Vector2(780, 64), new Vector2(0, 300), Color.white.WithAlpha(0.75f), ImageShape.RoundedRectangle, 32f);
            track.outlineColor = Title.WithAlpha(0.35f);
            // The negative size is an inset from the stretched track: 780 by 64 less 12 gives 768
            // by 52. Radius 26 is half of 52, as the track's 32 is half of 64, so both have fully
            // round ends.
            var fill = UiKit.Image(track.transform, "BarFill", AnchorPreset.StretchAll, new Vector2(-12, -12), Vector2.Zero, UiKit.Accent, ImageShape.RoundedRectangle, 26f);
            fill.fillMethod = FillMethod.Horizontal;
            fill.fillAmount = 0f;
            fill.raycastTarget = false;
            UiKit.Label(t, "Loading", "Loading…", 44f, Title, AnchorPreset.MiddleCenter, new Vector2(600, 70), new Vector2(0, 390));
            panel.gameObject.SetActive(false);
            screens.m_LoadingPanel = panel.gameObject;
            screens.m_LoadingBar = fill;
            return 0;
        });
    }
}
