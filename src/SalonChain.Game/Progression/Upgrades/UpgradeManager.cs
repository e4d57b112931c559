using SalonChain.Game.Core;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Progression.Upgrades;

/// <summary>
/// The framework's general upgrade service on the host. The salon's tunable values live in the scene's
/// <see cref="IBUpgradeManager"/>; this one holds nothing of its own yet and only takes its place in the
/// host's start-up order.
/// </summary>
public sealed class UpgradeManager : Component, IVorlanManager
{
    public bool IsInitialized { get; private set; }

    public void Init() => IsInitialized = true;
}
