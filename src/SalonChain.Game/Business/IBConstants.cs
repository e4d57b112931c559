using SalonChain.Game.Progression.Upgrades;

namespace SalonChain.Game.Business;

/// <summary>Fixed facts of the business simulation.</summary>
public static class IBConstants
{
    /// <summary>Built-in upgrade values: the first fallback when nothing is stored for an upgrade.</summary>
    public static readonly IReadOnlyDictionary<IBUpgrade, float> DefaultUpgradeValues = BuildDefaults();

    /// <summary>True for the two shelf purchases: those customers buy products instead of taking a service.</summary>
    public static bool IsPickUpServiceType(IBServiceType serviceType) =>
        serviceType is IBServiceType.Product1 or IBServiceType.Product2;

    private static Dictionary<IBUpgrade, float> BuildDefaults()
    {
        var d = new Dictionary<IBUpgrade, float>();

        void Time(float seconds, params IBUpgrade[] upgrades)
        {
            foreach (var u in upgrades)
            {
                d.Add(u, seconds);
            }
        }

        Time(8f, IBUpgrade.HAIR_CUT_TIME, IBUpgrade.SWORD_CUT_TIME, IBUpgrade.FIRE_CUT_TIME, IBUpgrade.MANICURE_TIME,
            IBUpgrade.FACIAL_TIME, IBUpgrade.BODY_MASSAGE_TIME, IBUpgrade.LICE_SERVICE_TIME, IBUpgrade.AFRO_CUT_TIME,
            IBUpgrade.BEARD_TRIM_TIME, IBUpgrade.HAIR_COLOR_V2_TIME);
        Time(10f, IBUpgrade.HAIR_COLOR_TIME);
        Time(15f, IBUpgrade.HAIR_WASH_TIME, IBUpgrade.HAIR_TRIM_TIME);
        Time(20f, IBUpgrade.NAIL_PAINTING_TIME);
        Time(25f, IBUpgrade.PEDICURE_TIME);
        Time(30f, IBUpgrade.HAIR_SPA_TIME, IBUpgrade.MAKEUP_TIME, IBUpgrade.SWORD_CUT_V2_TIME);
        Time(45f, IBUpgrade.HAIR_TATTOO_TIME, IBUpgrade.WAXING_TIME);
        Time(0.5f, IBUpgrade.CUSTOMER_REQUEST_PROCESSING_TIME);
        Time(1f, IBUpgrade.NUMBER_OF_CUSTOMERS);
        Time(30f, IBUpgrade.SHAMPOO_PACKAGE_DELIVERY_TIME, IBUpgrade.SHAMPOO_2_PACKAGE_DELIVERY_TIME,
            IBUpgrade.LOTION_PACKAGE_DELIVERY_TIME, IBUpgrade.HAIR_PACK_TUBE_PACKAGE_DELIVERY_TIME,
            IBUpgrade.MALE_WIG_PACKAGE_DELIVERY_TIME, IBUpgrade.FEMALE_WIG_PACKAGE_DELIVERY_TIME,
            IBUpgrade.NAIL_POLISH_PACKAGE_DELIVERY_TIME, IBUpgrade.MANIPEDI_PACKAGE_DELIVERY_TIME,
            IBUpgrade.MAKEUP_KIT_PACKAGE_DELIVERY_TIME, IBUpgrade.LICE_COMB_PACKAGE_DELIVERY_TIME,
            IBUpgrade.HAIR_CURLER_PACKAGE_DELIVERY_TIME);
        Time(45f, IBUpgrade.BLOW_DRYER_PACKAGE_DELIVERY_TIME, IBUpgrade.WAX_KIT_PACKAGE_DELIVERY_TIME);

        // Every profit multiplier of the named services and products starts at 1; the generic level-defined
        // members (70 and up) take their defaults from the level.
        foreach (var u in Enum.GetValues<IBUpgrade>())
        {
            if ((int)u <= (int)IBUpgrade.SWORD_CUT_V2_PROFIT_MULTIPLIER && u.ToString().EndsWith("_PROFIT_MULTIPLIER", StringComparison.Ordinal))
            {
                d.Add(u, 1f);
            }
        }
        return d;
    }
}
