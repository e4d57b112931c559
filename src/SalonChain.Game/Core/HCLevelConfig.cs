using System.Numerics;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Game.Core;

/// <summary>
/// A salon level's configuration, handed to every scene manager with the level-loaded event: the parts
/// every layer may read (name, number, camera and bounds, palette, the level's profit multiplier). The
/// salon's full content (objects, zones, staff, offers) is the level layer's <c>SalonLevelConfig</c>.
/// </summary>
public record HCLevelConfig
{
    /// <summary>The configuration's name (its file name without the extension); shown in logs and dumps.</summary>
    public string LevelName { get; init; } = "Salon";

    /// <summary>Salon number this configuration was chosen for (1-based).</summary>
    public int LevelNumber { get; init; } = 1;

    /// <summary>Where the touch camera's world centre starts.</summary>
    public Vector3 WorldCenterPosition { get; init; } = new(0, -5, 17);

    /// <summary>How far the touch camera may pan the world centre in depth: x the lowest, y the highest offset.</summary>
    public Vector2 WorldBounds { get; init; } = new(15, 40);

    /// <summary>Distance of the default camera from the world centre (world units).</summary>
    public float CamDistance { get; init; } = 90;

    /// <summary>Pitch of the default camera above the floor (degrees).</summary>
    public float CamRotation { get; init; } = 35;

    /// <summary>Colours of the salon.</summary>
    public LevelPalette Palette { get; init; } = new();

    /// <summary>Every fee in this salon is multiplied by it.</summary>
    public float LevelProfitMultiplier { get; init; } = 1;
}

/// <summary>A salon's colours: the room's materials, the sky behind, fog and ambient light.</summary>
public sealed record LevelPalette
{
    public Color FloorA { get; init; } = Color.FromHex("#F6E3D4");
    public Color FloorB { get; init; } = Color.FromHex("#EDCDBC");
    public Color Wall { get; init; } = Color.FromHex("#EBC9DA");
    public Color WallTrim { get; init; } = Color.FromHex("#C98DAA");
    public Color Outdoor { get; init; } = Color.FromHex("#BFD9A8");
    public Color Street { get; init; } = Color.FromHex("#A7A9B4");
    public Color Accent { get; init; } = Color.FromHex("#F4A9BD");
    public Color Rug { get; init; } = Color.FromHex("#C9B3E6");
    public Color MainCameraBGColor { get; init; } = Color.FromHex("#F7D6E0");
    public Color FogColor { get; init; } = Color.FromHex("#F7D6E0");
    public Color AmbientLightColor { get; init; } = Color.FromHex("#FFF6EA");

    /// <summary>How quickly distant ground fades into the fog colour (per world unit).</summary>
    public float FogDensity { get; init; } = 0.03f;
}
