namespace SalonChain.Game.Progression.Upgrades;

/// <summary>How a new number combines with the stored upgrade value.</summary>
#pragma warning disable CA1720 // ADD etc. are the studio's names
public enum Operation
{
    ADD = 0,
    MULTIPLY = 1,
    ASSIGN = 2,
}
#pragma warning restore CA1720
