namespace SalonChain.Game.Presentation.Screens;

/// <summary>
/// The loading panel's bar rules, apart from any widget: the bar crawls towards 0.3 while the game waits
/// for the publisher (pre-switch), follows the scene load between a floor and 0.9, and only runs to 1 once
/// the level is reported built. <see cref="Tick"/> moves the fill; it returns true on the frame the bar
/// completes, when the owner raises its after-switch event and hides the panel.
/// </summary>
public sealed class LoadingBar
{
    public const float PreSwitchTarget = 0.3f;
    public const float LoadCap = 0.9f;
    public const float PreSwitchSpeed = 0.25f;
    public const float SwitchSpeed = 2f;
    public const float DefaultSpeed = 0.5f;

    /// <summary>The bar's fill, 0…1.</summary>
    public float fill { get; private set; }

    public float target { get; private set; }

    /// <summary>Highest target the scene load may set (0.9 until the level is built, then 1).</summary>
    public float cap { get; private set; }

    /// <summary>Lowest target the scene load may set (0.3 after a pre-switch, else 0).</summary>
    public float floor { get; private set; }

    /// <summary>Fill speed per second.</summary>
    public float speed { get; private set; } = DefaultSpeed;

    public bool isShowingProgress { get; private set; }

    public bool isPanelVisible { get; private set; }

    /// <summary>A switch was requested; never cleared (later pre-switches are ignored).</summary>
    public bool switchSceneCalled { get; private set; }

    /// <summary>A level was reported built; never cleared.</summary>
    public bool levelCompleteCalled { get; private set; }

    /// <summary>Shows the panel early. Returns false (and changes nothing) once a switch or a level load happened.</summary>
    public bool PreSwitch()
    {
        if (switchSceneCalled || levelCompleteCalled)
        {
            return false;
        }
        target = PreSwitchTarget;
        fill = 0;
        cap = LoadCap;
        isPanelVisible = true;
        isShowingProgress = true;
        speed = PreSwitchSpeed;
        return true;
    }

    /// <summary>A scene switch begins; the load will report its progress through <see cref="ReportLoadProgress"/>.</summary>
    public void BeginSwitch(bool hadPreSwitch)
    {
        switchSceneCalled = true;
        if (!hadPreSwitch)
        {
            target = 0;
            fill = 0;
            isPanelVisible = true;
        }
        // A pre-switch already set 0.9; setting it here too keeps a stale cap of 1 from an earlier level
        // from letting the bar finish before this switch's level is built.
        cap = LoadCap;
        floor = hadPreSwitch ? PreSwitchTarget : 0f;
        speed = SwitchSpeed;
        isShowingProgress = true;
    }

    /// <summary>Called every frame while the scene loads.</summary>
    public void ReportLoadProgress(float progress)
    {
        if (cap >= 1f)
        {
            // The level is already built: the bar is on its way to 1 and must not be pulled back.
            return;
        }
        target = Math.Clamp(progress, floor, cap);
    }

    public void LevelLoadComplete()
    {
        levelCompleteCalled = true;
        target = 1f;
        cap = 1f;
    }

    /// <summary>Moves the fill towards the target. True on the frame the bar reaches 1 (panel hidden, fill reset).</summary>
    public bool Tick(float deltaSeconds)
    {
        if (!isShowingProgress)
        {
            return false;
        }
        var step = speed * Math.Max(0f, deltaSeconds);
        var gap = target - fill;
        fill = Math.Abs(gap) <= step ? target : fill + Math.Sign(gap) * step;
        if (fill != 1f)
        {
            return false;
        }
        isShowingProgress = false;
        isPanelVisible = false;
        fill = 0f;
        return true;
    }
}
