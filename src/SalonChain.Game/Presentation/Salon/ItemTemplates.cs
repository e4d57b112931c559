using System.Numerics;
using SalonChain.Game.Salon;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// The carried things: a money bill and one small look per product item kind, registered as templates
/// "Item/&lt;kind&gt;". The global pool manager makes its pools from them, so bills and products are reused
/// rather than made and thrown away.
/// </summary>
public static class ItemTemplates
{
    public const string KeyPrefix = "Item/";

    /// <summary>Pool (and item) name of a money bill.</summary>
    public const string MoneyBill = "MoneyBill";

    public static string KeyOf(string itemType) => KeyPrefix + itemType;

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var item in IBServiceDataSO.ItemTypeNames)
        {
            var kind = item;
            engine.Prefabs.Register(KeyOf(kind), (e, parent) => Build(e, parent, kind));
        }
    }

    private static Color H(string hex) => Color.FromHex(hex);

    private static GameObject Build(Engine e, Transform? parent, string kind)
    {
        var go = e.CreateObject(kind, parent);
        var t = go.transform;
        switch (kind)
        {
            case MoneyBill:
                Prim.Box(t, "Note", Vector3.Zero, new Vector3(0.5f, 0.03f, 0.26f), H("#7BC67E"));
                Prim.Box(t, "Band", new Vector3(0, 0.02f, 0), new Vector3(0.12f, 0.01f, 0.27f), H("#F3F0EA"));
                break;
            case "Shampoo" or "Shampoo_2" or "Lotion":
                var body = kind == "Lotion" ? H("#F2D38A") : kind == "Shampoo_2" ? H("#9B7EDE") : H("#5B8DEF");
                Prim.Cyl(t, "Bottle", new Vector3(0, 0.16f, 0), 0.18f, 0.32f, body);
                Prim.Cyl(t, "Cap", new Vector3(0, 0.36f, 0), 0.09f, 0.08f, SalonPalette.Porcelain);
                break;
            case "WigMale" or "WigFemale":
                Prim.Ball(t, "Wig", new Vector3(0, 0.14f, 0), new Vector3(0.34f, 0.26f, 0.34f), kind == "WigMale" ? H("#4A2F23") : H("#E2BF6E"));
                break;
            case "HairPackTube" or "LiceComb" or "CurlingIron":
                Prim.Cyl(t, "Tube", new Vector3(0, 0.05f, 0), 0.1f, 0.4f, kind == "CurlingIron" ? SalonPalette.ChromeDark : H("#F27C7C"), new Vector3(0, 0, 90));
                break;
            default:
                // Packs and kits: a small box in the kind's own colour.
                var hue = IBServiceDataSO.ItemTypeNames.ToList().IndexOf(kind) % 5;
                var colors = new[] { H("#F4A9BD"), H("#A6DCCB"), H("#C9B3E6"), H("#FFD45C"), H("#4FC1C6") };
                Prim.Box(t, "Pack", new Vector3(0, 0.12f, 0), new Vector3(0.32f, 0.24f, 0.22f), colors[hue]);
                break;
        }
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>())
        {
            r.castShadow = false;
        }
        return go;
    }
}
