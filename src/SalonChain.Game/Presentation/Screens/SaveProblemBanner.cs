using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Screens;

/// <summary>
/// A red strip along the bottom of the screen while a saved file could not be read: the player must know that
/// this session plays on without saving, and that the file was left alone. Built only when needed.
/// </summary>
public sealed class SaveProblemBanner : Component
{
    public const int SortingOrder = 120;
    public const string BannerName = "SaveProblemBanner";
    public static readonly Color Background = new(0.72f, 0.1f, 0.14f, 0.95f);

    private UiText? m_Text;
    private int m_ShownProblems;

    /// <summary>What the strip says now, or null while all is well.</summary>
    public string? Message => m_Text?.text;

    public static SaveProblemBanner AddTo(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var go = engine.CreateObject("Save Problem Banner");
        engine.Scenes.DontDestroyOnLoad(go);
        return go.AddComponent<SaveProblemBanner>();
    }

    /// <summary>The files that could not be read, for the strip; empty while all is well.</summary>
    public static IReadOnlyList<string> UnreadableFiles(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var files = new List<string>();
        if (engine.Prefs.readOnlyReason is not null)
        {
            files.Add(Path.GetFileName(engine.Prefs.path));
        }
        files.AddRange(engine.SaveFile.readOnlyFiles);
        return files;
    }

    protected override void Update()
    {
        // Cheap while all is well: two field reads a frame.
        var count = (engine.Prefs.readOnlyReason is null ? 0 : 1) + engine.SaveFile.readOnlyFileCount;
        if (count == m_ShownProblems)
        {
            return;
        }
        m_ShownProblems = count;
        var files = UnreadableFiles(engine);
        m_Text ??= Build();
        m_Text.text = $"{string.Join(" and ", files)} could not be read, so this session is NOT being saved. "
            + "The file was left untouched; see log.txt in the data folder.";
    }

    private UiText Build()
    {
        var canvas = UiKit.ScreenCanvas(engine, BannerName, transform, SortingOrder);
        var strip = UiKit.Image(canvas.transform, "Strip", AnchorPreset.BottomStretch, new Vector2(0, 230), Vector2.Zero, Background, ImageShape.Rectangle);
        strip.raycastTarget = false;
        var label = UiKit.Label(strip.transform, "Message", "", 44f, Color.white, AnchorPreset.StretchAll, new Vector2(-60, -30), Vector2.Zero, bold: true);
        label.wrap = true;
        return label;
    }
}
