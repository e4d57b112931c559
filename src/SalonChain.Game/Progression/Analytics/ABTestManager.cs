using SalonChain.Game.Core;
using SalonChain.Game.Platform;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Progression.Analytics;

/// <summary>The live and planned A/B tests. The member name is the remote-configuration key.</summary>
public enum ABTest
{
    RVOpt = 0,
    ProgressionDecision = 1,
}

public enum ABTestTreatments
{
    C = 0,
    T1 = 1,
    T2 = 2,
    T3 = 3,
    T4 = 4,
    T5 = 5,
}

/// <summary>A treatment forced on the component. Configured but never applied.</summary>
public sealed class ABOverride
{
    public ABTest ABtest;

    public ABTestTreatments Treatment;
}

/// <summary>
/// Holds the treatment of each A/B test for this run and exposes the rewarded-video test as static flags
/// that the rest of the game branches on. The treatment comes from the publisher's remote configuration at
/// start (or the debug panel's override) and is not saved: each start decides again.
/// </summary>
public sealed class ABTestManager : Component, IVorlanManager
{
    public const string RemoteDefaultValue = "0";

    public static bool IS_RV_OPTIMIZATION_AB_C = true;
    public static bool IS_RV_OPTIMIZATION_AB_T1;
    public static bool IS_RV_OPTIMIZATION_AB_T2;

    private static Dictionary<ABTest, ABTestTreatments> m_ABTestDict = new();

    /// <summary>Configuration; kept for the authoring tools but not applied (see <see cref="GetOverrideForABTest"/>).</summary>
    public List<ABOverride> m_ABOverrides = new();

    static ABTestManager()
    {
        SingletonRegistry.RegisterReset(ResetStatics);
    }

    /// <summary>The control treatment and no stored tests, as at process start.</summary>
    public static void ResetStatics()
    {
        IS_RV_OPTIMIZATION_AB_C = true;
        IS_RV_OPTIMIZATION_AB_T1 = false;
        IS_RV_OPTIMIZATION_AB_T2 = false;
        m_ABTestDict = new Dictionary<ABTest, ABTestTreatments>();
    }

    public void Init()
    {
        // Treatments arrive from the start-up manager once the publisher is ready.
    }

    /// <summary>"0" … "5" select C … T5; anything else is the control.</summary>
    public static ABTestTreatments ParseTreatment(string? value) => value switch
    {
        "0" => ABTestTreatments.C,
        "1" => ABTestTreatments.T1,
        "2" => ABTestTreatments.T2,
        "3" => ABTestTreatments.T3,
        "4" => ABTestTreatments.T4,
        "5" => ABTestTreatments.T5,
        _ => ABTestTreatments.C,
    };

    /// <summary>
    /// The start-up step once the publisher is ready: the remote value of "RVOpt" (default "0"), replaced by
    /// the debug panel's choice when that override is enabled, becomes the rewarded-video treatment.
    /// Returns the value used.
    /// </summary>
    public string ApplyStartupTreatment(IPublisherService publisher, DebugManager? debugManager)
    {
        ArgumentNullException.ThrowIfNull(publisher);
        var value = publisher.GetRemoteConfigValue(nameof(ABTest.RVOpt), RemoteDefaultValue);
        if (debugManager is not null && debugManager.IsEnabled())
        {
            value = debugManager.GetTreatmentIndexFor(DebugManager.AB_TEST_RV_OPTIMIZATION);
        }
        SetTreatmentForAB(ABTest.RVOpt, value);
        return value;
    }

    public void SetTreatmentForAB(ABTest abTest, string? value) => SetTreatmentForAB(abTest, ParseTreatment(value));

    public void SetTreatmentForAB(ABTest abTest, ABTestTreatments treatment) => ApplyTreatment(abTest, treatment);

    /// <summary>The stored treatment; the control when none was set.</summary>
    public ABTestTreatments GetTreatmentForAB(ABTest abTest) => StoredTreatment(abTest);

    /// <summary>Overrides are configured on the component but never applied: always -1.</summary>
    public int GetOverrideForABTest(ABTest abTest)
    {
        _ = abTest;
        return -1;
    }

    public static ABTestTreatments StoredTreatment(ABTest abTest) =>
        m_ABTestDict.TryGetValue(abTest, out var treatment) ? treatment : ABTestTreatments.C;

    /// <summary>Stores the treatment, sets the flags of the rewarded-video test and the analytics dimension.</summary>
    public static void ApplyTreatment(ABTest abTest, ABTestTreatments treatment)
    {
        m_ABTestDict[abTest] = treatment;
        if (abTest == ABTest.RVOpt)
        {
            // T3 to T5 have no variant in the game: all three flags off.
            IS_RV_OPTIMIZATION_AB_C = treatment == ABTestTreatments.C;
            IS_RV_OPTIMIZATION_AB_T1 = treatment == ABTestTreatments.T1;
            IS_RV_OPTIMIZATION_AB_T2 = treatment == ABTestTreatments.T2;
        }
        StatsPublisher.SetCustomDimension01(abTest + "_" + treatment);
    }
}
