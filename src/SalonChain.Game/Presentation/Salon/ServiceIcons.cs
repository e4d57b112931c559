/*
 * Turns an icon name into a picture made of coloured UI rectangles. KeyFor reduces the name to a
 * key of the Pictures table, and Draw walks that picture's strings, making one rectangle for each
 * unbroken run of a letter found in Inks. Take wraps Draw in an engine pool chosen by key and
 * size, and Release gives such a picture back or destroys one that did not come from a pool. Has
 * and IsKnown only look names up and draw nothing. Both tables are static, shared by all callers,
 * and only read by the methods here.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// Small pixel pictures for the request bubbles, one per service and product, drawn as runs of UI
/// rectangles so they need no image files. Names follow the service icons asset: "service/HairCut",
/// "item/Shampoo", or a bare service name.
/// </summary>
public static class ServiceIcons
{
    /// <summary>
    /// Maps a letter in the picture strings to its colour. A character missing from this table is
    /// left unpainted, which is how the dots make the transparent background; adding '.' here would
    /// fill it in.
    /// </summary>
    private static readonly Dictionary<char, Color> Inks = new()
    {
        ['K'] = Color.FromHex("#2B2430"),
        ['W'] = Color.FromHex("#FFFFFF"),
        ['G'] = Color.FromHex("#A9B1BC"),
        ['R'] = Color.FromHex("#E5484D"),
        ['P'] = Color.FromHex("#F28DB2"),
        ['B'] = Color.FromHex("#4C8DF6"),
        ['C'] = Color.FromHex("#5CC8F2"),
        ['Y'] = Color.FromHex("#FFD23F"),
        ['O'] = Color.FromHex("#FF8A1F"),
        ['N'] = Color.FromHex("#7A4B2E"),
        ['S'] = Color.FromHex("#F1C7A5"),
        ['L'] = Color.FromHex("#C9B3E6"),
        ['M'] = Color.FromHex("#6CC38A"),
        ['D'] = Color.FromHex("#E3A83B"),
        ['V'] = Color.FromHex("#8A5CC7"),
    };

    /// <summary>
    /// Holds each picture as strings read from the top row down. Draw divides the size by ten, so a
    /// picture has to be ten rows of ten characters to fill its square: a shorter one leaves a gap
    /// and a longer one spills over. Lookup is by exact case, so "Haircut" would not find
    /// "HairCut". The entries are set through the indexer, so repeating a key replaces the earlier
    /// picture without an error.
    /// </summary>
    private static readonly Dictionary<string, string[]> Pictures = new(StringComparer.Ordinal)
    {
        ["HairCut"] = new[]
        {
            "G.......G.",
            "GG.....GG.",
            ".GG...GG..",
            "..GG.GG...",
            "....K.....",
            "..GG.GG...",
            ".RRR.RRR..",
            "R..R.R..R.",
            "R..R.R..R.",
            ".RR...RR..",
        },
        ["HairWash"] = new[]
        {
            "....C.....",
            "....C...W.",
            "...CCC.W.W",
            "..CCCCC.W.",
            "..CCCCC...",
            ".CCWCCCC..",
            ".CCWCCCC.W",
            ".CCCCCCCW.",
            "..CCCCC..W",
            "...CCC....",
        },
        ["HairTrim"] = new[]
        {
            ".G.G.G.G..",
            ".GGGGGGG..",
            ".KKKKKKK..",
            ".KYYYYYK..",
            ".KKKKKKK..",
            "..KKKKK...",
            "..KKGKK...",
            "..KKKKK...",
            "..KKKKK...",
            "...KKK....",
        },
        ["HairColor"] = new[]
        {
            "...K..R...",
            "..KKK...O.",
            "..VVV.Y...",
            ".VVVVV..M.",
            ".VWVVV.B..",
            ".VWVVV....",
            ".VVVVV....",
            ".VVVVV....",
            ".VVVVV....",
            "..VVV.....",
        },
        ["SwordCut"] = new[]
        {
            ".........G",
            "........GW",
            ".......GW.",
            "......GW..",
            ".....GW...",
            "..D.GW....",
            "...DG.....",
            "..NDD.....",
            ".NN..D....",
            "NN........",
        },
        ["HairSpa"] = new[]
        {
            "..LLLLLL..",
            ".LLLLLLLL.",
            "LLWWWWWWLL",
            "LL.C..C.LL",
            "...C..C...",
            "...SSSS...",
            "..SSSSSS..",
            "..SKSSKS..",
            "..SSSSSS..",
            "...SSSS...",
        },
        ["FireCut"] = new[]
        {
            "....O.....",
            "....OO....",
            "...OOO....",
            "...OOOO.O.",
            "..OOYOOOO.",
            "..OOYYOOO.",
            ".OOYYYYOO.",
            ".OOYYWYOO.",
            "..OYYYYO..",
            "...OOOO...",
        },
        ["HairTattoo"] = new[]
        {
            "..KKKKKK..",
            ".KKKKKKKK.",
            "KKKYKKKKKK",
            "KKYKKKKKSS",
            "KYYYYKKSSS",
            "KKKKYKKSKS",
            "KKKYKKSSSS",
            ".KYKSSSSS.",
            ".SSSSSSSS.",
            "..SSSSSS..",
        },
        ["Manicure"] = new[]
        {
            ".P.P.P....",
            ".S.S.S.P..",
            ".S.S.S.S..",
            ".SSSSSSS..",
            ".SSSSSSS.G",
            ".SSSSSSSGG",
            "..SSSSSSG.",
            "..SSSSSG..",
            "...SSSS...",
            "...SSSS...",
        },
        ["NailPainting"] = new[]
        {
            "....KK....",
            "....KK....",
            "....KK....",
            "...KKKK...",
            "..RRRRRR..",
            "..RWRRRR..",
            "..RWRRRR..",
            "..RRRRRR..",
            "..RRRRRR..",
            "...RRRR...",
        },
        ["Pedicure"] = new[]
        {
            "......P.P.",
            ".....SSSSP",
            "....SSSSSS",
            "...SSSSSS.",
            "..SSSSSS..",
            ".SSSSSS...",
            ".SSSSS....",
            ".SSSS.....",
            "CCCCCCCCCC",
            ".CCCCCCCC.",
        },
        ["Facial"] = new[]
        {
            "...MMMM...",
            ".MMMMMMMM.",
            ".MWWMMWWM.",
            "MMWMMMWMMM",
            "MMMMMMMMMM",
            "MMMMMMMMMM",
            "MMMPPPPMMM",
            ".MMMMMMMM.",
            "..MMMMMM..",
            "....MM....",
        },
        ["MakeUp"] = new[]
        {
            ".....R....",
            "....RRR...",
            "....RRR...",
            "....RWR...",
            "...DDDDD..",
            "...DDDDD..",
            "...KKKKK..",
            "...KKKKK..",
            "...KKKKK..",
            "...KKKKK..",
        },
        ["BodyMassage"] = new[]
        {
            "...NNNN...",
            "..NNNNNN..",
            "...NNNN...",
            "..KKKKKK..",
            ".KKKKKKKK.",
            "..KKKKKK..",
            ".GGGGGGGG.",
            "GGGGGGGGGG",
            ".GGGGGGGG.",
            "..M....M..",
        },
        ["Waxing"] = new[]
        {
            "..........",
            ".YYYYYYYY.",
            ".YYYYYYYY.",
            "..........",
            "SSSSSSSSSS",
            "SKSSKSSKSS",
            "SSSSSSSSSS",
            "SSKSSKSSKS",
            "SSSSSSSSSS",
            "..........",
        },
        ["LiceRemoval"] = new[]
        {
            "..K....K..",
            "...K..K...",
            "....KK....",
            "...KKKK...",
            "K.KKKKKK.K",
            ".KKRKKRKK.",
            "K.KKKKKK.K",
            ".KKKKKKKK.",
            "K..KKKK..K",
            "....KK....",
        },
        ["AfroCut"] = new[]
        {
            "..NNNNNN..",
            ".NNNNNNNN.",
            "NNNNNNNNNN",
            "NNNSSSSNNN",
            "NNSKSSKSNN",
            "NNSSSSSSNN",
            "NNSSRRSSNN",
            ".NNSSSSNN.",
            "...SSSS...",
            "..........",
        },
        ["BeardTrim"] = new[]
        {
            "...NNNN...",
            "..SSSSSS..",
            "..SKSSKS..",
            "..SSSSSS..",
            ".NSSSSSSN.",
            ".NNKKKKNN.",
            ".NNNNNNNN.",
            "..NNNNNN..",
            "...NNNN...",
            "....NN....",
        },
        ["Product1"] = new[]
        {
            "....KK....",
            "....GG....",
            "...MMMM...",
            "..MMMMMM..",
            "..MWMMMM..",
            "..MWWWMM..",
            "..MWMMMM..",
            "..MMMMMM..",
            "..MMMMMM..",
            "...MMMM...",
        },
        ["Product2"] = new[]
        {
            "...KKKK...",
            "...GGGG...",
            "..PPPPPP..",
            ".PPPPPPPP.",
            ".PWPPPPPP.",
            ".PWWWWPPP.",
            ".PWPPPPPP.",
            ".PPPPPPPP.",
            ".PPPPPPPP.",
            "..PPPPPP..",
        },
        ["Stylist"] = new[]
        {
            "...NNNN...",
            "..NSSSSN..",
            "..SKSSKS..",
            "..SSSSSS..",
            "...SPPS...",
            ".KKKKKKKK.",
            "KKKWKKWKKK",
            "KKKWWWWKKK",
            "KKKKKKKKKK",
            ".KKKKKKKK.",
        },
        ["Receptionist"] = new[]
        {
            "....KK....",
            "...DDDD...",
            "..DYYYYD..",
            ".DYYWYYYD.",
            ".DYWYYYYD.",
            ".DYYYYYYD.",
            "DYYYYYYYYD",
            "DDDDDDDDDD",
            "GGGGGGGGGG",
            "..........",
        },
        ["Profit"] = new[]
        {
            "......MM..",
            ".....MMMM.",
            "....MMMMMM",
            "......MM..",
            "..YYY.MM..",
            ".YDDDYMM..",
            ".YYYYY....",
            ".YDDDY.YYY",
            ".YYYYYYDDY",
            ".YDDDYYYYY",
        },
        ["Speed"] = new[]
        {
            ".....YYY..",
            "....YYY...",
            "...YYY....",
            "..YYYYYY..",
            ".YYYYYY...",
            "....YYY...",
            "...YYY....",
            "..YYO.....",
            ".YO.......",
            ".O........",
        },
        ["Skates"] = new[]
        {
            "..KK......",
            "..KPK.....",
            "..KPK.....",
            "..KPK.....",
            "..KPPK....",
            "..KPPPKK..",
            "..KPPPPPK.",
            ".KKKKKKKKK",
            "..G.G..G..",
            ".KKK.KK.KK",
        },
        ["Instant"] = new[]
        {
            "Y...Y....Y",
            "...Y......",
            "......KW..",
            ".Y...KK...",
            "....KK..Y.",
            "...KK.....",
            "..KK...Y..",
            ".KK.......",
            "KK...Y....",
            "K.........",
        },
        ["VipRush"] = new[]
        {
            "..........",
            "Y...Y...Y.",
            "YY.YYY.YY.",
            "YYYYYYYYY.",
            "YYRYYYRYY.",
            "YYYYBYYYY.",
            "DDDDDDDDD.",
            "..........",
            ".R.R.R.R..",
            "RRRRRRRRR.",
        },
        ["Vip"] = new[]
        {
            "....Y.....",
            "....Y.....",
            "...YYY....",
            "YYYYYYYYY.",
            ".YYYYYYY..",
            "..YYYYY...",
            "..YYYYY...",
            ".YYY.YYY..",
            ".YY...YY..",
            "..........",
        },
        ["Investor"] = new[]
        {
            "...NNNN...",
            "...N..N...",
            "NNNNNNNNNN",
            "NDDDDDDDDN",
            "NDDDYYDDDN",
            "NNNNYYNNNN",
            "NDDDDDDDDN",
            "NDDDDDDDDN",
            "NDDDDDDDDN",
            "NNNNNNNNNN",
        },
        ["Customers"] = new[]
        {
            ".NN....NN.",
            "NSSN..NSSN",
            "NSSN..NSSN",
            ".SS....SS.",
            "PPPP..BBBB",
            "PPPPPPBBBB",
            "PPPSSSSBBB",
            "PP.SSSS.BB",
            "...LLLL...",
            "...LLLL...",
        },
        ["Clock"] = new[]
        {
            "...KKKK...",
            "..KWWWWK..",
            ".KWWWKWWK.",
            "KWWWWKWWWK",
            "KWWWWKWWWK",
            "KWWWWKKKWK",
            "KWWWWWWWWK",
            ".KWWWWWWK.",
            "..KWWWWK..",
            "...KKKK...",
        },
        ["Truck"] = new[]
        {
            "..........",
            "BBBBBB....",
            "BBBBBBOOO.",
            "BBBBBBOCCO",
            "BBBBBBOCCO",
            "BBBBBBOOOO",
            "BBBBBBOOOO",
            ".KK...KK..",
            "KGGK.KGGK.",
            ".KK...KK..",
        },
        ["Cash"] = new[]
        {
            "...YYYY...",
            "..YDDDDY..",
            ".YDYYYYDY.",
            "YDYYDDYYDY",
            "YDYDYYYYDY",
            "YDYYDDYYDY",
            "YDYYYYDYDY",
            ".YDYDDYDY.",
            "..YDDDDY..",
            "...YYYY...",
        },
    };

    /// <summary>The picture's key for an icon name ("service/HairCut" → "HairCut"; products share two pictures).</summary>
    public static string KeyFor(string? iconName)
    {
        // A missing name still gives a drawable key, so callers need no null check before Draw or
        // Take. IsKnown answers false for the same input, which lets a caller tell this fallback
        // from a real match.
        if (string.IsNullOrEmpty(iconName))
        {
            return "HairCut";
        }
        // Cuts at the last slash, so a name with several path parts keeps only its final one. A
        // name with no slash gives -1 and is used whole.
        var slash = iconName.LastIndexOf('/');
        var key = slash >= 0 ? iconName[(slash + 1)..] : iconName;
        // An exact picture wins before any fallback is tried, so giving a product its own entry in
        // Pictures is enough to stop it using one of the shared product pictures.
        if (Pictures.ContainsKey(key))
        {
            return key;
        }
        // Tests the full name, because the "item/" prefix has already been cut from the key.
        // "item/Shampoo" therefore reaches the product pictures, while a bare "Shampoo" goes on to
        // the last line and becomes "HairCut".
        if (iconName.StartsWith("item/", StringComparison.Ordinal))
        {
            // Picks one of two product pictures by a case-sensitive search of the key: a name
            // containing "Lotion" or "Kit" gives "Product2", and other items, such as "Shampoo",
            // give "Product1".
            return key.Contains("Lotion", StringComparison.Ordinal) || key.Contains("Kit", StringComparison.Ordinal) ? "Product2" : "Product1";
        }
        // Both money names share the coin picture, and whatever is left becomes "HairCut". The
        // fallback names used in this method are all entries of Pictures, so Draw can index the
        // table with the result without a missing-key exception; keep that true when renaming a
        // picture.
        return key == "MoneyBill" || key == "COIN" ? "Cash" : "HairCut";
    }

    /// <summary>
    /// Compares the key as given, with no prefix removed: "HairCut" is true but "service/HairCut"
    /// is false. Use IsKnown for full icon names. A null key throws.
    /// </summary>
    public static bool Has(string key) => Pictures.ContainsKey(key);

    /// <summary>Whether the icon name ("service/HairCut", "Stylist") names a picture of its own, not a fallback.</summary>
    public static bool IsKnown(string? iconName)
    {
        // Nothing was named, so there is no picture of its own to report, although KeyFor would
        // still supply one.
        if (string.IsNullOrEmpty(iconName))
        {
            return false;
        }
        var slash = iconName.LastIndexOf('/');
        // Cuts the prefix as KeyFor does but stops before the fallbacks. "service/HairCut" gives
        // true, while "item/Shampoo" and "MoneyBill" give false even though both can be drawn.
        return Pictures.ContainsKey(slash >= 0 ? iconName[(slash + 1)..] : iconName);
    }

    /// <summary>
    /// As <see cref="Draw"/>, but the picture comes from a pool of drawn ones (a picture is made of a dozen or
    /// more objects, and the bubbles over the customers show one for every request). Hand it back with
    /// <see cref="Release"/>.
    /// </summary>
    public static RectTransform Take(Transform parent, string? iconName, float size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var engine = parent.gameObject.engine;
        // The name is resolved before the pool is chosen, so names that lead to the same picture
        // share a pool: "service/HairCut" and "HairCut" do, and so do products that fall back to
        // "Product1".
        var key = KeyFor(iconName);
        // The size is part of the id because the rectangles are laid out for one size and are not
        // resized on reuse. Invariant formatting keeps the id the same under any culture;
        // otherwise 42.5 could be written "42,5" and name a second pool.
        var id = FormattableString.Invariant($"ServiceIcon/{key}/{size}");
        // Pools are registered the first time a key and size are asked for, and the check keeps
        // later calls from registering the same id again.
        if (!engine.Pools.Has(id))
        {
            engine.Pools.Register(id);
        }
        // A new picture is drawn in place, as a plain draw is.
        return engine.Pools.Get(id, parent, activate: true, () => Draw(parent, key, size).gameObject).GetComponent<RectTransform>()!;
    }

    /// <summary>Hands a picture from <see cref="Take"/> back to its pool; anything else is destroyed.</summary>
    public static void Release(GameObject picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        // Tested before the engine is reached through the picture, so releasing something already
        // destroyed, for instance along with its parent, does nothing. Null still throws.
        if (picture.IsDestroyed)
        {
            return;
        }
        // Only the pool knows whether it lent this object out. Asking it lets callers release
        // pictures from Take and from Draw through the same method.
        if (picture.engine.Pools.IsTaken(picture))
        {
            picture.engine.Pools.Return(picture);
        }
        else
        {
            Component.Destroy(picture);
        }
    }

    /// <summary>
    /// Draws the picture of <paramref name="iconName"/> as children of <paramref name="parent"/> (a UI element),
    /// centred, <paramref name="size"/> UI units square. Returns the holder (replace it to change the picture).
    /// </summary>
    public static RectTransform Draw(Transform parent, string? iconName, float size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var engine = parent.gameObject.engine;
        // Components made here rather than by the generic AddComponent, which goes through reflection: pictures
        // are drawn run by run for every request a customer shows.
        var holder = engine.CreateObject("Icon", parent).AddComponent(new RectTransform());
        // The holder is a square of the requested size in the middle of the parent, and the runs
        // are placed from its top left corner, so moving or removing the holder takes the whole
        // picture with it.
        holder.Place(AnchorPreset.MiddleCenter, new Vector2(size, size), Vector2.Zero);
        // KeyFor runs here even when Take has already resolved the name. That is harmless, because
        // a key of Pictures contains no slash and comes back unchanged.
        var rows = Pictures[KeyFor(iconName)];
        // The side of one picture cell in UI units: a size of 60 gives cells of 6.
        var px = size / 10f;
        for (var y = 0; y < rows.Length; y++)
        {
            var row = rows[y];
            var x = 0;
            // Joins equal neighbours into one rectangle to keep the object count down. The row
            // "GG.....GG." gives runs at 0 to 1, 2 to 6, 7 to 8 and 9; the two runs of dots are
            // skipped, so two objects are made instead of ten.
            while (x < row.Length)
            {
                var ch = row[x];
                var start = x;
                // The first test always succeeds, as ch was read from this very position, so x
                // moves on by at least one and the outer loop ends even when the run is then
                // skipped.
                while (x < row.Length && row[x] == ch)
                {
                    x++;
                }
                // A run without an ink, such as dots, makes no object. A mistyped letter is
                // treated the same way and shows as a hole, not as an error.
                if (!Inks.TryGetValue(ch, out var color))
                {
                    continue;
                }
                var run = engine.CreateObject("Px", holder.transform).AddComponent(new RectTransform());
                // The extra half unit in width and height makes a run overlap its neighbours, so
                // no thin seams show between cells. With cells of 6, a run of two starting at
                // column 7 of row 1 is 12.5 by 6.5, placed at (42, 6).
                run.Place(AnchorPreset.TopLeft, new Vector2((x - start) * px + 0.5f, px + 0.5f), new Vector2(start * px, y * px));
                var img = run.gameObject.AddComponent(new UiImage());
                img.shape = ImageShape.Rectangle;
                img.color = color;
                // Keeps the rectangles from catching touches, so a picture on a button does not
                // block it.
                img.raycastTarget = false;
            }
        }
        return holder;
    }
}
