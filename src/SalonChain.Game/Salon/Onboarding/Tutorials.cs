using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon.Onboarding;

/// <summary>Puts the game scene's tutorials together beside their step player.</summary>
public static class Tutorials
{
    public const string ObjectName = "Tutorials";

    public static void Attach(OnBoardingManager onboarding, bool developerTools)
    {
        ArgumentNullException.ThrowIfNull(onboarding);
        var engine = onboarding.engine;
        onboarding.EnsureOverlay();
        onboarding.gameObject.AddComponent<VeravizIruvaOnboarding>().m_OnBoardingManager = onboarding;

        // The smaller tutorials live apart from the step player, which switches itself off when disabled.
        var go = engine.CreateObject(ObjectName, onboarding.transform.parent);
        var marker = TutorialMarker.Build(engine, go.transform, OnBoardingManager.SortingOrder);
        marker.m_YieldTo = onboarding.m_CPIHandParent;
        go.AddComponent<Zone1Tutorial>().m_TutorialMarker = marker;
        go.AddComponent<ProductPickupTutorial>().m_TutorialMarker = marker;
        if (developerTools)
        {
            var footage = go.AddComponent<CPIHandMarker>();
            // Over everything, the video overlay and the developer panel included: it stands for the player's finger.
            var canvas = Presentation.UiKit.ScreenCanvas(engine, CPIHandMarker.CanvasName, go.transform, CPIHandMarker.SortingOrder);
            footage.m_HandParent = OnboardingHand.Build(canvas.transform, CPIHandMarker.HandName);
            footage.m_HandParent.gameObject.SetActive(false);
            go.AddComponent<CPIHelper>();
        }
    }
}
