/*
 * Holds the colours shared by the salon's room, furniture, people and effects as static fields
 * that are filled once, when the type is initialised. Builders read them directly and often derive
 * shades by multiplying, as the sofa does with its colour, so changing one value here also shifts
 * the shades made from it. Most entries are parsed from hex text, and the translucent ones are
 * written as four floats with alpha last.
 */
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>The salon's warm pastel colours, in one place so every look matches.</summary>
public static class SalonPalette
{
    /// <summary>
    /// Keeps the table below short. It is a static method, so the field initialisers can call it in
    /// any order.
    /// </summary>
    private static Color H(string hex) => Color.FromHex(hex);

    // Room
    public static readonly Color FloorA = H("#F6E3D4");
    public static readonly Color FloorB = H("#EDCDBC");
    public static readonly Color Wall = H("#EBC9DA");
    /// <summary>
    /// Also colours the door's posts and lintel, so the door frame follows the wall trim.
    /// </summary>
    public static readonly Color WallTrim = H("#C98DAA");
    public static readonly Color Skirting = H("#B9779A");
    public static readonly Color Window = H("#BFE3F2");
    public static readonly Color Door = H("#B98A64");
    public static readonly Color Outdoor = H("#BFD9A8");
    public static readonly Color Street = H("#A7A9B4");

    // Furniture
    public static readonly Color Wood = H("#C99E78");
    /// <summary>
    /// The product shelf sets boards of this colour against a back of Wood, so the two need to stay
    /// clearly apart.
    /// </summary>
    public static readonly Color WoodDark = H("#8E6647");
    public static readonly Color Chrome = H("#D4D8DE");
    public static readonly Color ChromeDark = H("#8E949C");
    public static readonly Color Leather = H("#8E3B5B");
    public static readonly Color LeatherLight = H("#B65B7E");
    public static readonly Color Mint = H("#A6DCCB");
    public static readonly Color MintDark = H("#6FB8A2");
    /// <summary>
    /// Besides the front of the desk, this tints the unlock poof and the spray mist.
    /// </summary>
    public static readonly Color Pink = H("#F4A9BD");
    public static readonly Color PinkDark = H("#E07896");
    public static readonly Color Lilac = H("#C9B3E6");
    public static readonly Color Cream = H("#FFF6EA");
    public static readonly Color Gold = H("#E9BE63");
    public static readonly Color GoldBright = H("#FFD45C");
    public static readonly Color Porcelain = H("#F7F7F5");
    public static readonly Color Mirror = H("#CFE8F2");
    /// <summary>
    /// The fourth value is alpha: 0.8 lets a little of what lies behind show through.
    /// </summary>
    public static readonly Color Water = new(0.55f, 0.8f, 0.95f, 0.8f);
    public static readonly Color Towel = H("#FFFFFF");
    public static readonly Color Plant = H("#6DBA73");
    public static readonly Color PlantDark = H("#4C9A5A");
    public static readonly Color Pot = H("#D98C62");
    public static readonly Color CrateWood = H("#D7A466");
    public static readonly Color CrateDark = H("#A8743C");
    /// <summary>
    /// Used for the lamp post, the desk's screen and its stand, and also for ink dust particles.
    /// </summary>
    public static readonly Color Ink = H("#2B2430");

    // People
    public static readonly Color[] SkinTones =
    {
        H("#F7D9C4"), H("#EFC3A4"), H("#DDA57F"), H("#BC7E57"), H("#8E5A3A"), H("#613D28"),
    };

    /// <summary>
    /// Readonly protects the array reference but not its elements. Treat the arrays here as
    /// read-only, since writing to one would change the colour for every reader.
    /// </summary>
    public static readonly Color[] HairColors =
    {
        H("#2B2220"), H("#4A2F23"), H("#7A4B2E"), H("#A4452C"), H("#E2BF6E"), H("#D9793A"), H("#B8B2AC"), H("#1E1A24"),
    };

    /// <summary>Shirt and trouser pairs; the two always come from one pair.</summary>
    public static readonly (Color Top, Color Bottom)[] Outfits =
    {
        (H("#5B8DEF"), H("#2F3E5C")), (H("#F27C7C"), H("#4B4B55")), (H("#7BC67E"), H("#7A5C3E")),
        (H("#F2C14E"), H("#3D6B5A")), (H("#9B7EDE"), H("#2C2F3A")), (H("#4FC1C6"), H("#C8B08A")),
        (H("#F29E4C"), H("#2F3E5C")), (H("#E86A92"), H("#5A4E6E")), (H("#FFFFFF"), H("#3B4D7A")),
        (H("#88A9C3"), H("#4A3B36")),
    };

    /// <summary>
    /// Index by Length rather than a fixed count, so that colours can be added or removed freely.
    /// </summary>
    public static readonly Color[] Shoes = { H("#3A2E2A"), H("#F3F0EA"), H("#6B4430"), H("#2D2D35") };

    // Staff
    public static readonly Color StylistShirt = H("#F8F4FA");
    public static readonly Color StylistApron = H("#3E3548");
    public static readonly Color StylistTrousers = H("#2E2836");
    public static readonly Color ReceptionBlazer = H("#7E5BA6");
    public static readonly Color PlayerTop = H("#FF5A3C");
    public static readonly Color PlayerCap = H("#FFD23F");
    public static readonly Color PlayerTrousers = H("#2A4D8F");

    // Special customers
    public static readonly Color VipGold = H("#F2C230");
    public static readonly Color VipGoldDark = H("#C9971C");
    public static readonly Color SuitDark = H("#33353F");
    public static readonly Color SuitShirt = H("#F2F2F2");
    public static readonly Color Tie = H("#C0392B");
    public static readonly Color Briefcase = H("#6B4226");

    // Faces
    public static readonly Color Eye = H("#2A2230");
    public static readonly Color Mouth = H("#B24D5E");
    /// <summary>
    /// Alpha 0.55 makes this a tint over the skin instead of a solid patch.
    /// </summary>
    public static readonly Color Blush = new(0.95f, 0.55f, 0.6f, 0.55f);
    public static readonly Color Lipstick = H("#D6204E");
    public static readonly Color EyeShadow = H("#8A5CC7");
    public static readonly Color Dirt = new(0.42f, 0.3f, 0.2f, 0.85f);
    public static readonly Color NailLong = H("#EDE3C9");
    public static readonly Color NailDone = H("#F0457A");

    // Effects
    public static readonly Color Foam = H("#FFFFFF");
    public static readonly Color Sparkle = H("#FFF2A8");
    public static readonly Color Flame = H("#FF8A1F");
    /// <summary>
    /// Paired with Flame as the second start colour of the flames effect.
    /// </summary>
    public static readonly Color FlameCore = H("#FFE066");
    /// <summary>
    /// Shared by the coins on the desk and the money blast, so both change together.
    /// </summary>
    public static readonly Color Coin = H("#FFC933");
}
