using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon.Visuals;

/// <summary>Marks one tuft of a messy hair-do; it has no behaviour of its own.</summary>
public sealed class MessyHairPart : Component
{
}
