namespace SalonChain.Game.Salon.Visuals;

/// <summary>Pieces of a grooming effect are spread evenly over the service: one every duration ÷ count seconds.</summary>
internal static class GroomingTiming
{
    public static float Step(float duration, int count) =>
        count <= 0 || !(duration > 0f) ? 0f : duration / count;
}
