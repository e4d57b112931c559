namespace SalonChain.Game.Core;

/// <summary>
/// A salon level's configuration, handed to every scene manager with the level-loaded event. For now it
/// carries only the fields the framework core needs; the level builder adds the rest.
/// </summary>
public class HCLevelConfig
{
    /// <summary>Shown in logs and dumps.</summary>
    public string LevelName = "Salon";

    /// <summary>Salon number this configuration was chosen for (1-based).</summary>
    public int LevelNumber = 1;
}
