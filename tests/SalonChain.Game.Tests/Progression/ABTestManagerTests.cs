/*
 * Checks how ABTestManager turns a treatment, given as an enum value or as remote text, into a
 * stored treatment, three static flags and an analytics dimension. Since the flags live on the
 * type and not on the instance, the constructor and Dispose both reset the registry, or one test's
 * treatment would show up in the next.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Progression;

public sealed class ABTestManagerTests : IDisposable
{
    private readonly RecordingAnalytics m_analytics = new();
    private readonly Engine m_engine;
    private readonly ABTestManager m_manager;

    public ABTestManagerTests()
    {
        SingletonRegistry.ResetAll();
        // Set before the manager is created, so anything sent from Init onwards lands in the
        // recorder.
        StatsPublisher.Analytics = m_analytics;
        m_engine = new Engine(new EngineOptions());
        m_manager = m_engine.CreateObject("ABTestManager").AddComponent<ABTestManager>();
        m_manager.Init();
    }

    public void Dispose()
    {
        SingletonRegistry.ResetAll();
        // Directory.Delete throws when the folder is missing, so this relies on the engine having
        // created its data path.
        Directory.Delete(m_engine.dataPath, recursive: true);
    }

    [Fact]
    public void Before_any_treatment_the_run_is_control()
    {
        Assert.True(ABTestManager.IS_RV_OPTIMIZATION_AB_C);
        Assert.False(ABTestManager.IS_RV_OPTIMIZATION_AB_T1);
        Assert.False(ABTestManager.IS_RV_OPTIMIZATION_AB_T2);
        Assert.Equal(ABTestTreatments.C, m_manager.GetTreatmentForAB(ABTest.RVOpt));
        // With no override chosen the expected answer is -1, which is distinct from control.
        Assert.Equal(-1, m_manager.GetOverrideForABTest(ABTest.RVOpt));
    }

    [Theory]
    [InlineData("0", ABTestTreatments.C, true, false, false)]
    [InlineData("1", ABTestTreatments.T1, false, true, false)]
    [InlineData("2", ABTestTreatments.T2, false, false, true)]
    [InlineData("3", ABTestTreatments.T3, false, false, false)]   // no variant: every flag off
    [InlineData("5", ABTestTreatments.T5, false, false, false)]
    [InlineData("7", ABTestTreatments.C, true, false, false)]
    [InlineData("x", ABTestTreatments.C, true, false, false)]
    [InlineData("", ABTestTreatments.C, true, false, false)]
    [InlineData(" 1", ABTestTreatments.C, true, false, false)]
    public void Remote_value_selects_treatment_flags_and_dimension(string remote, ABTestTreatments expected, bool c, bool t1, bool t2)
    {
        // Start from a non-control state so a fallback really has to reset the flags.
        m_manager.SetTreatmentForAB(ABTest.RVOpt, ABTestTreatments.T1);

        // The text is matched strictly: "1" gives T1, but " 1" is not trimmed and falls back to
        // control, as does the out-of-range "7".
        m_manager.SetTreatmentForAB(ABTest.RVOpt, remote);

        Assert.Equal(expected, m_manager.GetTreatmentForAB(ABTest.RVOpt));
        Assert.Equal((c, t1, t2), (ABTestManager.IS_RV_OPTIMIZATION_AB_C, ABTestManager.IS_RV_OPTIMIZATION_AB_T1, ABTestManager.IS_RV_OPTIMIZATION_AB_T2));
        // The recorder keeps the last value per index, so for "7" this must read RVOpt_C and not
        // the RVOpt_T1 left by the first call.
        Assert.Equal("RVOpt_" + expected, m_analytics.Dimensions[1]);
    }

    [Fact]
    public void The_progression_test_never_touches_the_rewarded_video_flags()
    {
        m_manager.SetTreatmentForAB(ABTest.ProgressionDecision, "2");
        Assert.Equal(ABTestTreatments.T2, m_manager.GetTreatmentForAB(ABTest.ProgressionDecision));
        Assert.Equal(ABTestTreatments.C, m_manager.GetTreatmentForAB(ABTest.RVOpt));
        Assert.True(ABTestManager.IS_RV_OPTIMIZATION_AB_C);
        Assert.False(ABTestManager.IS_RV_OPTIMIZATION_AB_T2);
        // Both tests report on dimension 1, and the name in front of the treatment tells them
        // apart.
        Assert.Equal("ProgressionDecision_T2", m_analytics.Dimensions[1]);
    }

    [Fact]
    public void Reset_returns_the_statics_to_process_start()
    {
        m_manager.SetTreatmentForAB(ABTest.RVOpt, "2");
        SingletonRegistry.ResetAll();
        Assert.True(ABTestManager.IS_RV_OPTIMIZATION_AB_C);
        Assert.False(ABTestManager.IS_RV_OPTIMIZATION_AB_T2);
        // Read through the type, because no new manager is created after the reset.
        Assert.Equal(ABTestTreatments.C, ABTestManager.StoredTreatment(ABTest.RVOpt));
    }
}
