namespace SalonChain.Game.Business.Employees;

public enum IBEmployeeType
{
    Player = 0,
    Receptionist = 1,
    Stylist = 2,
}

/// <summary>Where a worker's crate stands while it waits to be hired, and where the hired worker idles.</summary>
public sealed class EmployeeData
{
    public PosRot UnlockPosRot = new();

    public PosRot IdlePosRot = new();
}

/// <summary>The level configuration's placement of the workers (implemented by the level configuration).</summary>
public interface IEmployeePlacementConfig
{
    EmployeeData? PlayerData { get; }

    EmployeeData? Stylist1Data { get; }

    EmployeeData? Stylist2Data { get; }

    EmployeeData? Stylist3Data { get; }

    PosRot? ReceptionistUnlockPosRot { get; }
}

/// <summary>A plain placement record (tests, the demo salon, level builders).</summary>
public sealed class EmployeePlacement : IEmployeePlacementConfig
{
    public EmployeeData? PlayerData { get; set; }

    public EmployeeData? Stylist1Data { get; set; }

    public EmployeeData? Stylist2Data { get; set; }

    public EmployeeData? Stylist3Data { get; set; }

    public PosRot? ReceptionistUnlockPosRot { get; set; }
}
