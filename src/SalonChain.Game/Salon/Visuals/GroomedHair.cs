using SalonChain.Runtime.Core;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Salon.Visuals;

/// <summary>A neat hair-do; the hair-colour service recolours its renderers.</summary>
public sealed class GroomedHair : Component
{
    public List<MeshRenderer> HairPartRenderer = new();
}
