namespace SalonChain.Game.Progression.Upgrades;

/// <summary>What a customer pays for one service or product: the only place the fee is put together.</summary>
public static class ServiceFee
{
    /// <param name="zoneIncome">The zone's income at its level (milestones and its income upgrade included).</param>
    /// <param name="profitBoost">The worker's profit boost (1 without one).</param>
    /// <param name="feeFactor">The customer's own factor (a special request pays more).</param>
    /// <param name="levelMultiplier">The salon's profit multiplier.</param>
    public static double For(double zoneIncome, double profitBoost, double feeFactor, double levelMultiplier) =>
        zoneIncome * profitBoost * feeFactor * levelMultiplier;
}
