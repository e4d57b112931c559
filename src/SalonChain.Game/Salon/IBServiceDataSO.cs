using SalonChain.Game.Business;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon;

/// <summary>Display data of one service or product: its icon (a sprite name the renderer can draw).</summary>
public sealed class IBServiceData
{
    public string? Icon;
}

/// <summary>The four corners where a zone's upgrade button may be placed.</summary>
public enum Placement
{
    LeftBottom = 0,
    LeftTop = 1,
    RightBottom = 2,
    RightTop = 3,
}

/// <summary>
/// The service icons asset: the icon over a customer's head per service, and per product item type (the
/// item kinds are named by their enumerator names until the product items exist).
/// </summary>
public sealed class IBServiceDataSO
{
    /// <summary>The fourteen product item kinds, in their enumeration order.</summary>
    public static readonly IReadOnlyList<string> ItemTypeNames = new[]
    {
        "MoneyBill", "Shampoo", "Shampoo_2", "Lotion", "BlowDryerPack", "HairPackTube", "WigMale", "WigFemale",
        "NailPolishPack", "ManiPediSachet", "MakeupKit", "WaxingKit", "LiceComb", "CurlingIron",
    };

    public Dictionary<IBServiceType, IBServiceData>? ServiceDataDict;

    public Dictionary<string, IBServiceData>? ItemDataDict;

    /// <summary>Not read by any logic.</summary>
    public Dictionary<IBServiceType, string>? ServiceIconDictonary;

    /// <summary>Read by the configurable zones of the level builder.</summary>
    public Dictionary<Placement, Transform>? PlacementPositionDict;

    /// <summary>Authoring aid: an empty entry for every service and item kind not listed yet (existing ones stay).</summary>
    public void LoadDictKeys()
    {
        ServiceDataDict ??= new Dictionary<IBServiceType, IBServiceData>();
        ItemDataDict ??= new Dictionary<string, IBServiceData>(StringComparer.Ordinal);
        foreach (var s in Enum.GetValues<IBServiceType>())
        {
            ServiceDataDict.TryAdd(s, new IBServiceData());
        }
        foreach (var item in ItemTypeNames)
        {
            ItemDataDict.TryAdd(item, new IBServiceData());
        }
    }

    /// <summary>The icon name of a service, or null when none is configured.</summary>
    public string? IconFor(IBServiceType serviceType) =>
        ServiceDataDict is not null && ServiceDataDict.TryGetValue(serviceType, out var data) ? data.Icon : null;

    /// <summary>The icon sprite name used for a service by the code-built salons: "service/" and the service's name.</summary>
    public static string DefaultIconName(IBServiceType serviceType) => "service/" + serviceType;

    /// <summary>The icon sprite name used for a product item kind: "item/" and the kind's name.</summary>
    public static string DefaultItemIconName(string itemType) => "item/" + itemType;

    /// <summary>An asset with the default icon name for every service and item kind.</summary>
    public static IBServiceDataSO CreateDefault()
    {
        var so = new IBServiceDataSO
        {
            ServiceDataDict = new Dictionary<IBServiceType, IBServiceData>(),
            ItemDataDict = new Dictionary<string, IBServiceData>(StringComparer.Ordinal),
        };
        foreach (var s in Enum.GetValues<IBServiceType>())
        {
            so.ServiceDataDict[s] = new IBServiceData { Icon = DefaultIconName(s) };
        }
        foreach (var item in ItemTypeNames)
        {
            so.ItemDataDict[item] = new IBServiceData { Icon = DefaultItemIconName(item) };
        }
        return so;
    }
}
