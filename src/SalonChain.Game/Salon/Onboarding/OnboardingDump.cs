/*
 * Writes one "onboarding" entry into the dump from the tutorial manager, the step component on the
 * same object and the marker under the game manager, giving null for the hand, label or marker
 * when it is not showing.
 */
using System.Text.Json.Nodes;
using SalonChain.Game.Core;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon.Onboarding;

/// <summary>The tutorials' part of the state dump: the steps played, the one awaited, and what the hands point at.</summary>
public static class OnboardingDump
{
    public static void ExtendDump(Engine engine, JsonObject dump)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(dump);
        var manager = GameManager.Instance?.GetManager<OnBoardingManager>();
        if (manager is null)
        {
            // The key is still written, as a JSON null, when there is no game manager or no
            // tutorial manager.
            dump["onboarding"] = null;
            return;
        }
        var experience = manager.GetComponent<VeravizIruvaOnboarding>();
        var hand = manager.Data.CpiHand;
        // A manager was found, so Instance is not null here; inactive markers are searched too,
        // and IsVisible decides below whether one is reported.
        var marker = GameManager.Instance!.GetComponentInChildren<TutorialMarker>(includeInactive: true);
        dump["onboarding"] = new JsonObject
        {
            ["active"] = experience is { isActiveAndEnabled: true },
            ["completed"] = new JsonArray((experience?.CompletedSteps ?? Array.Empty<int>()).Select(s => (JsonNode)s).ToArray()),
            ["next"] = experience?.NextStep,
            ["finished"] = experience?.IsFinished ?? false,
            ["hand"] = hand is { gameObject.activeInHierarchy: true, TargetVisible: true } ? hand.Target?.gameObject.name : null,
            ["label"] = manager.Data.TapHereText is { gameObject.activeInHierarchy: true } label ? label.text : null,
            ["marker"] = marker is { IsVisible: true } ? marker.Target?.gameObject.name : null,
        };
    }
}
