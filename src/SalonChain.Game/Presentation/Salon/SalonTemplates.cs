using SalonChain.Runtime.Core;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>Registers every salon look as a template: customers, workers, stations, desk, door and effects.</summary>
public static class SalonTemplates
{
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        CustomerTemplates.Register(engine);
        EmployeeTemplates.Register(engine);
        StationTemplates.Register(engine);
        RoomBuilder.Register(engine);
        SalonParticles.Register(engine);
        ProductTemplates.Register(engine);
    }
}
