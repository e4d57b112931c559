/*
 * Builds the testers' panel in code and binds it to a DebugManager: the widgets call its Select,
 * ApplySetting and HidePanel, and its PanelChanged event repaints the choice buttons. The finished
 * object is handed over through m_Panel, which ShowPanel and HidePanel then switch. The selection
 * itself stays in the manager.
 */
using System.Numerics;
using SalonChain.Game.Presentation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.Analytics;

/// <summary>The testers' panel: the rewarded-video choices, "Apply" (starts over) and "Close".</summary>
public static class DebugPanelView
{
    public const int SortingOrder = 200;

    public static void Build(DebugManager debug)
    {
        ArgumentNullException.ThrowIfNull(debug);
        var engine = debug.engine;
        engine.Lifecycle.Build(() =>
        {
            var canvas = UiKit.ScreenCanvas(engine, "DebugCanvas", debug.transform, SortingOrder);
            var shade = UiKit.Backdrop(canvas.transform, "DebugPanel", UiKit.Ink.WithAlpha(0.7f));
            var card = UiKit.Image(shade.transform, "Card", AnchorPreset.MiddleCenter, new Vector2(820, 1080), Vector2.Zero, UiKit.CardColor, ImageShape.RoundedRectangle, 36f);
            var c = card.transform;
            UiKit.Label(c, "Title", DebugManager.PanelTitle, 64f, UiKit.Ink, AnchorPreset.TopCenter, new Vector2(760, 110), new Vector2(0, 40), bold: true);
            var buttons = new List<UiImage>();
            for (var i = 0; i < DebugManager.Options.Count; i++)
            {
                // Copied on each pass because a for loop's closures share its variable: with i
                // itself, every button would pass 4, which Select clamps to 3, the last choice.
                var index = i;
                // Rows are 120 high and 150 apart, so the four choices sit at offsets 190, 340,
                // 490 and 640.
                var button = UiKit.Button(c, "Option_" + DebugManager.Options[i], DebugManager.Options[i], AnchorPreset.TopCenter,
                    new Vector2(560, 120), new Vector2(0, 190 + i * 150), UiKit.Muted, () => debug.Select(index));
                buttons.Add((UiImage)button.targetGraphic!);
            }
            UiKit.Label(c, "Note", "Apply wipes the save and quits", 36f, UiKit.Muted, AnchorPreset.BottomCenter, new Vector2(760, 60), new Vector2(0, -190));
            UiKit.Button(c, "ApplyButton", "Apply", AnchorPreset.BottomLeft, new Vector2(330, 120), new Vector2(60, -50), UiKit.Accent, debug.ApplySetting);
            UiKit.Button(c, "CloseButton", "Close", AnchorPreset.BottomRight, new Vector2(330, 120), new Vector2(-60, -50), UiKit.Muted, debug.HidePanel);
            // Index i pairs buttons with Options, so both must keep the same order. ShowPanel
            // raises this event after reloading the stored choice, which colours the buttons on
            // opening.
            debug.PanelChanged += () =>
            {
                for (var i = 0; i < buttons.Count; i++)
                {
                    buttons[i].color = DebugManager.Options[i] == debug.SelectedOption ? UiKit.Accent : UiKit.Muted;
                }
            };
            // Hidden until ShowPanel activates it; m_Panel holds the backdrop, so the card under
            // it follows.
            shade.gameObject.SetActive(false);
            debug.m_Panel = shade.gameObject;
            return 0;
        });
    }
}
