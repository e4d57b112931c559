/*
 * Pins down how upgrade values are numbered, defaulted, changed, announced and saved. Each test
 * works on a manager from a fresh business fixture, and those about saving restart that fixture
 * and read the value again. A value is looked up first among the stored ones, then among the
 * defaults, and at last falls back to 10 with an error in the log. Changes work on the stored
 * value, so the order of calls inside a test matters.
 */
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Tests.Business;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Game.Tests.Upgrades;

public sealed class UpgradeManagerTests : IDisposable
{
    private readonly BusinessFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Read from the fixture at each use and not held in a field, so a manager replaced by a
    /// restart would be followed.
    /// </summary>
    private IBUpgradeManager Upgrades => m_f.upgrades;

    [Fact]
    public void The_catalogue_has_78_fixed_members()
    {
        var values = Enum.GetValues<IBUpgrade>();
        Assert.Equal(78, values.Length);
        // The numbers must run from 0 to 77 without gaps or repeats. The spot checks below tie
        // names to numbers, so inserting or reordering members is caught even when the count still
        // fits.
        Assert.Equal(Enumerable.Range(0, 78), values.Select(v => (int)v));
        Assert.Equal(10, (int)IBUpgrade.CUSTOMER_REQUEST_PROCESSING_TIME);
        Assert.Equal(13, (int)IBUpgrade.PLUS_ONE_STYLIST);
        Assert.Equal(62, (int)IBUpgrade.HAIR_CURLER_PACKAGE_DELIVERY_TIME);
        Assert.Equal(77, (int)IBUpgrade.PRODUCT_1_PROFIT_MULTIPLIER);
    }

    [Theory]
    [InlineData(IBUpgrade.HAIR_CUT_TIME, 8f)]
    [InlineData(IBUpgrade.HAIR_COLOR_TIME, 10f)]
    [InlineData(IBUpgrade.HAIR_WASH_TIME, 15f)]
    [InlineData(IBUpgrade.NAIL_PAINTING_TIME, 20f)]
    [InlineData(IBUpgrade.PEDICURE_TIME, 25f)]
    [InlineData(IBUpgrade.SWORD_CUT_V2_TIME, 30f)]
    [InlineData(IBUpgrade.HAIR_COLOR_V2_TIME, 8f)]
    [InlineData(IBUpgrade.WAXING_TIME, 45f)]
    [InlineData(IBUpgrade.CUSTOMER_REQUEST_PROCESSING_TIME, 0.5f)]
    [InlineData(IBUpgrade.NUMBER_OF_CUSTOMERS, 1f)]
    [InlineData(IBUpgrade.SHAMPOO_PACKAGE_DELIVERY_TIME, 30f)]
    [InlineData(IBUpgrade.BLOW_DRYER_PACKAGE_DELIVERY_TIME, 45f)]
    [InlineData(IBUpgrade.WAX_KIT_PACKAGE_DELIVERY_TIME, 45f)]
    [InlineData(IBUpgrade.HAIR_CURLER_PACKAGE_DELIVERY_TIME, 30f)]
    [InlineData(IBUpgrade.HAIR_CUT_PROFIT_MULTIPLIER, 1f)]
    [InlineData(IBUpgrade.SWORD_CUT_V2_PROFIT_MULTIPLIER, 1f)]
    [InlineData(IBUpgrade.LICE_COMB_PROFIT_MULTIPLIER, 1f)]
    public void A_fresh_install_returns_the_built_in_defaults(IBUpgrade upgrade, float expected)
    {
        Assert.Equal(expected, Upgrades.GetUpgradeValue(upgrade));
    }

    [Fact]
    public void Every_named_profit_multiplier_defaults_to_one_and_staff_and_generic_members_have_no_default()
    {
        // Numbers from 70 up are the generic members. PRODUCT_1_PROFIT_MULTIPLIER, at 77, has the
        // same name ending but no default, so the limit keeps it out.
        var multipliers = Enum.GetValues<IBUpgrade>().Where(u => u.ToString().EndsWith("_PROFIT_MULTIPLIER", StringComparison.Ordinal) && (int)u < 70);
        Assert.All(multipliers, u => Assert.Equal(1f, Upgrades.GetUpgradeValue(u)));
        var noDefault = new[] { IBUpgrade.PLUS_ONE_RECEPTIONIST, IBUpgrade.PLUS_ONE_STYLIST }.Concat(Enum.GetValues<IBUpgrade>().Where(u => (int)u >= 70));
        // The defaults table is inspected directly, because asking the manager would return the
        // fallback and hide that the entry is missing.
        Assert.All(noDefault, u => Assert.DoesNotContain(u, SalonChain.Game.Business.IBConstants.DefaultUpgradeValues.Keys));
    }

    [Fact]
    public void Operations_combine_with_the_stored_value_and_each_change_is_announced()
    {
        var heard = new List<(IBUpgrade, float)>();
        // Records announcements in order, so the final comparison catches missing, extra and
        // misordered ones.
        Upgrades.OnUpgradeDone += (u, v) => heard.Add((u, v));

        // The built-in default of 8 is the starting point: 8 * 0.5 = 4, then 4 + 1 = 5, then 3 is
        // assigned outright.
        Upgrades.ApplyUpgrade(IBUpgrade.HAIR_CUT_TIME, 0.5f, Operation.MULTIPLY);
        Assert.Equal(4f, Upgrades.GetUpgradeValue(IBUpgrade.HAIR_CUT_TIME));
        Upgrades.ApplyUpgrade(IBUpgrade.HAIR_CUT_TIME, 1f, Operation.ADD);
        Assert.Equal(5f, Upgrades.GetUpgradeValue(IBUpgrade.HAIR_CUT_TIME));
        Upgrades.ApplyUpgrade(IBUpgrade.HAIR_CUT_TIME, 3f, Operation.ASSIGN);
        Assert.Equal(3f, Upgrades.GetUpgradeValue(IBUpgrade.HAIR_CUT_TIME));
        // An operation outside the enum leaves the value at 3, yet it is still announced, which is
        // why 3 appears twice in the expected list.
        Upgrades.ApplyUpgrade(IBUpgrade.HAIR_CUT_TIME, 9f, (Operation)7);
        Assert.Equal(3f, Upgrades.GetUpgradeValue(IBUpgrade.HAIR_CUT_TIME));

        Assert.Equal(new[] { (IBUpgrade.HAIR_CUT_TIME, 4f), (IBUpgrade.HAIR_CUT_TIME, 5f), (IBUpgrade.HAIR_CUT_TIME, 3f), (IBUpgrade.HAIR_CUT_TIME, 3f) }, heard);
    }

    [Fact]
    public void A_change_of_a_member_without_a_stored_value_starts_from_zero()
    {
        // With nothing stored and no default, the change starts from 0 and not from the fallback
        // of 10: 0 + 1 = 1 and 0 * 4 = 0.
        Upgrades.ApplyUpgrade(IBUpgrade.PLUS_ONE_STYLIST, 1f, Operation.ADD);
        Upgrades.ApplyUpgrade(IBUpgrade.SERVICE_1_TIME, 4f, Operation.MULTIPLY);

        Assert.Equal(1f, Upgrades.GetUpgradeValue(IBUpgrade.PLUS_ONE_STYLIST));
        // The 0 was stored by the change, so reading it no longer reaches the fallback.
        Assert.Equal(0f, Upgrades.GetUpgradeValue(IBUpgrade.SERVICE_1_TIME));
    }

    [Fact]
    public void A_level_default_is_stored_once_and_kept_when_a_later_level_lists_another()
    {
        // Assigning the list is what makes the level default of 12 available to the manager.
        Upgrades.ScriptableLevelConfigs = new List<ScriptableLevelConfig> { new() { IBUpgrade = IBUpgrade.SERVICE_1_TIME, DefaultValue = 12f } };
        Assert.Equal(12f, Upgrades.GetUpgradeValue(IBUpgrade.SERVICE_1_TIME));

        // A stored value wins over a later level's default, so 20 is ignored and progress made on
        // 12 is not reset.
        Upgrades.ScriptableLevelConfigs = new List<ScriptableLevelConfig> { new() { IBUpgrade = IBUpgrade.SERVICE_1_TIME, DefaultValue = 20f } };
        Assert.Equal(12f, Upgrades.GetUpgradeValue(IBUpgrade.SERVICE_1_TIME));

        // The test assigns no level list after the restart, so the 12 can only come from the save.
        m_f.Restart();
        Assert.Equal(12f, m_f.upgrades.GetUpgradeValue(IBUpgrade.SERVICE_1_TIME));
    }

    [Fact]
    public void A_member_without_any_default_logs_and_falls_back_to_ten_without_storing()
    {
        var log = new StringWriter();
        // Only errors reach this writer, so the count below is not disturbed by ordinary messages.
        m_f.engine.Log.AddWriter(log, LogLevel.Error);

        Assert.Equal(10f, Upgrades.GetUpgradeValue(IBUpgrade.SERVICE_2_TIME));
        // The second read shows that the fallback is not remembered: it logs again, giving two
        // lines, and the stored values stay without an entry.
        Assert.Equal(10f, Upgrades.GetUpgradeValue(IBUpgrade.SERVICE_2_TIME));

        Assert.Equal(2, log.ToString().Split('\n').Count(l => l.Contains("Unable to find default value for upgrade - SERVICE_2_TIME", StringComparison.Ordinal)));
        Assert.DoesNotContain(IBUpgrade.SERVICE_2_TIME, Upgrades.StoredValues.Keys);
    }

    [Fact]
    public void Two_level_entries_for_one_upgrade_are_a_configuration_error()
    {
        var list = new List<ScriptableLevelConfig>
        {
            new() { IBUpgrade = IBUpgrade.SERVICE_3_TIME, DefaultValue = 1f },
            new() { IBUpgrade = IBUpgrade.SERVICE_3_TIME, DefaultValue = 2f },
        };

        // The setter itself throws, so a duplicate is found when the level is set up and not at
        // some later lookup.
        Assert.Throws<ArgumentException>(() => Upgrades.ScriptableLevelConfigs = list);
    }

    [Fact]
    public void Stored_values_survive_a_restart()
    {
        Upgrades.ApplyUpgrade(IBUpgrade.NUMBER_OF_CUSTOMERS, 30f, Operation.ASSIGN);
        // The default of 15 times 0.8 gives 12. It is compared to four decimals because 0.8 has no
        // exact float form.
        Upgrades.ApplyUpgrade(IBUpgrade.HAIR_WASH_TIME, 0.8f, Operation.MULTIPLY);

        m_f.Restart();

        Assert.Equal(30f, m_f.upgrades.GetUpgradeValue(IBUpgrade.NUMBER_OF_CUSTOMERS));
        Assert.Equal(12f, m_f.upgrades.GetUpgradeValue(IBUpgrade.HAIR_WASH_TIME), 4);
    }

    /// <summary>
    /// The text is the member's name, an underscore and the value. Whole numbers carry no decimals,
    /// and fractions use a point.
    /// </summary>
    [Theory]
    [InlineData(IBUpgrade.NUMBER_OF_CUSTOMERS, 30f, "NUMBER_OF_CUSTOMERS_30")]
    [InlineData(IBUpgrade.HAIR_CUT_TIME, 5f, "HAIR_CUT_TIME_5")]
    [InlineData(IBUpgrade.CUSTOMER_REQUEST_PROCESSING_TIME, 0.3f, "CUSTOMER_REQUEST_PROCESSING_TIME_0.3")]
    public void The_analytics_text_names_the_member_and_the_value(IBUpgrade upgrade, float value, string expected)
    {
        Assert.Equal(expected, IBUpgradeManager.AnalyticsText(upgrade, value));
    }
}
