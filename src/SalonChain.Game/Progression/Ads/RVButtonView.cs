/*
 * Assembles a video button as one object tree and animates the text of its loading cover. The
 * cover is handed to the button's RVButton, which switches it on and off with video availability,
 * and its label goes to a LoadingDots that rewrites it. All of this is wired inside a single
 * lifecycle build, before the components wake.
 */
using System.Numerics;
using SalonChain.Game.Presentation;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.Ads;

/// <summary>Builds the look every video button shares: a play mark beside the caption and a "Loading…" cover.</summary>
public static class RVButtonView
{
    public const string LoadingName = "RVLoading";

    public static RVButton Create(Transform parent, string name, string caption, AnchorPreset preset, Vector2 size, Vector2 position, PlacementId placement, Color color, float fontSize = 52f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var engine = parent.gameObject.engine;
        // Fields are set before the button wakes, so it finds its marker when it first shows.
        return engine.Lifecycle.Build(() =>
        {
            // The empty caption keeps UiKit from adding its own centred label; the one added below
            // leaves room for the play mark.
            var button = UiKit.Button(parent, name, "", preset, size, position, color);
            // Sizes follow the button's height: at 100 units the mark is 55 square, offset by 45.
            var icon = UiKit.Image(button.transform, "PlayIcon", AnchorPreset.MiddleLeft, new Vector2(size.Y * 0.55f, size.Y * 0.55f), new Vector2(size.Y * 0.45f, 0), Color.white, ImageShape.Sprite);
            icon.sprite = "PLAY";
            icon.raycastTarget = false;
            var label = UiKit.Label(button.transform, "Caption", caption, fontSize, Color.white, AnchorPreset.StretchAll, new Vector2(-size.Y * 0.9f, 0), new Vector2(size.Y * 0.35f, 0), bold: true);
            label.outlineColor = UiKit.Ink.WithAlpha(0.6f);
            var cover = UiKit.Image(button.transform, LoadingName, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, UiKit.Muted.WithAlpha(0.92f));
            cover.raycastTarget = false;
            var loading = UiKit.Label(cover.transform, "Text", "Loading video", fontSize * 0.8f, Color.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, bold: true);
            cover.gameObject.AddComponent<LoadingDots>().m_Text = loading;
            var rv = button.gameObject.AddComponent<RVButton>();
            rv.m_ThisButton = button;
            rv.m_RVLoading = cover.gameObject;
            rv.m_PlacementId = placement;
            return rv;
        });
    }
}

/// <summary>"Loading video", "Loading video.", … in real time, so it moves while the game is paused.</summary>
public sealed class LoadingDots : Component
{
    public UiText? m_Text;
    /// <summary>
    /// Starts at -1, which no dot count equals, so the first update writes the text even for zero
    /// dots.
    /// </summary>
    private int m_Shown = -1;

    protected override void Update()
    {
        if (m_Text is null)
        {
            return;
        }
        // One step lasts 0.4 s and the cycle 1.6 s: at 1.0 s, 2.5 truncates to 2 dots; at 1.6 s, 4
        // % 4 returns to none.
        var dots = (int)(engine.Time.unscaledTime * 2.5f) % 4;
        if (dots != m_Shown)
        {
            m_Shown = dots;
            m_Text.text = "Loading video" + new string('.', dots);
        }
    }
}
