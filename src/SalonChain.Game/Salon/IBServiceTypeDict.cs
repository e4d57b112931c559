using SalonChain.Game.Business;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Employees;
using SalonChain.Game.Salon.Stations;

namespace SalonChain.Game.Salon;

/// <summary>One row of the service table: where a service is performed and the states the two sides take.</summary>
public sealed class IBServiceInfo
{
    public IBServiceInfo(Type stationType, Type? employeeServiceType, Type? customerServiceType)
    {
        ArgumentNullException.ThrowIfNull(stationType);
        StationType = stationType;
        EmployeeServiceType = employeeServiceType;
        CustomerServiceType = customerServiceType;
    }

    /// <summary>The exact station class (the registry's key).</summary>
    public Type StationType { get; }

    /// <summary>The worker's state while performing it; null for the shelf purchases.</summary>
    public Type? EmployeeServiceType { get; }

    /// <summary>The customer's state while receiving it; null for the shelf purchases.</summary>
    public Type? CustomerServiceType { get; }

    public override string ToString() => $"{StationType.Name} / {EmployeeServiceType?.Name ?? "-"} / {CustomerServiceType?.Name ?? "-"}";
}

/// <summary>
/// The service table: service → station class and the two service states, and station class → service.
/// Station classes match exactly (a subclass is a different key), as in the station registry.
/// </summary>
public sealed class IBServiceTypeDict
{
    public readonly Dictionary<IBServiceType, IBServiceInfo> serviceTypeToStationTypeDict = new();

    public readonly Dictionary<Type, IBServiceType> stationTypeToServiceTypeDict = new();

    /// <summary>Adds a row to both maps; a service or station class given twice is an error.</summary>
    public void Add(IBServiceType serviceType, IBServiceInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        serviceTypeToStationTypeDict.Add(serviceType, info);
        stationTypeToServiceTypeDict.Add(info.StationType, serviceType);
    }

    /// <summary>The salon's twenty rows, in the order they are registered.</summary>
    public static IBServiceTypeDict CreateSalonTable()
    {
        var d = new IBServiceTypeDict();
        d.Add(IBServiceType.HairCut, new(typeof(HairCutStation), typeof(SalonEmployeeDoingHairCut), typeof(SalonCustomerGettingHaircut)));
        d.Add(IBServiceType.Product1, new(typeof(ProductPickupStation1), null, null));
        d.Add(IBServiceType.Product2, new(typeof(ProductPickupStation2), null, null));
        d.Add(IBServiceType.HairTrim, new(typeof(HairTrimmingStation), typeof(SalonEmployeeDoingHairTrimming), typeof(SalonCustomerGettingHairTrim)));
        d.Add(IBServiceType.HairColor, new(typeof(HairColorStation), typeof(SalonEmployeeDoingHairColor), typeof(SalonCustomerGettingHairColor)));
        d.Add(IBServiceType.HairWash, new(typeof(HairWashStation), typeof(SalonEmployeeDoingHairwash), typeof(SalonCustomerGettingHairWash)));
        d.Add(IBServiceType.SwordCut, new(typeof(SwordCutStation), typeof(SalonEmplyeeDoingSwordCut), typeof(SalonCustomerGettingSwordCut)));
        d.Add(IBServiceType.HairSpa, new(typeof(HairSpaStation), typeof(SalonEmployeeDoingHairSpa), typeof(SalonCustomerGettingHairSpa)));
        d.Add(IBServiceType.FireCut, new(typeof(FireCutStation), typeof(SalonEmployeeDoingFireCut), typeof(SalonCustomerGettingFireCut)));
        d.Add(IBServiceType.HairTattoo, new(typeof(HairTattooStation), typeof(SalonEmployeeDoingHairTattoo), typeof(SalonCustomerGettingHairTattoo)));
        d.Add(IBServiceType.Manicure, new(typeof(ManicureStation), typeof(SalonEmployeeDoingManicure), typeof(SalonCustomerGettingManicure)));
        d.Add(IBServiceType.NailPainting, new(typeof(NailPaintStation), typeof(SalonEmployeeDoingNailPaint), typeof(SalonCustomerGettingNailPaint)));
        d.Add(IBServiceType.Pedicure, new(typeof(PedicureStation), typeof(SalonEmployeeDoingPedicure), typeof(SalonCustomerGettingPedicure)));
        d.Add(IBServiceType.Facial, new(typeof(FacialStation), typeof(SalonEmployeeDoingFacial), typeof(SalonCustomerGettingFacial)));
        d.Add(IBServiceType.MakeUp, new(typeof(MakeUpStation), typeof(SalonEmployeeDoingMakeUp), typeof(SalonCustomerGettingMakeUp)));
        d.Add(IBServiceType.BodyMassage, new(typeof(BodyMassageStation), typeof(SalonEmployeeDoingBodyMassage), typeof(SalonCustomerGettingBodyMassage)));
        d.Add(IBServiceType.Waxing, new(typeof(WaxingStation), typeof(SalonEmployeeDoingWaxing), typeof(SalonCustomerGettingWaxing)));
        d.Add(IBServiceType.LiceRemoval, new(typeof(LiceRemovalStation), typeof(SalonEmployeeDoingLiceRemoval), typeof(SalonCustomerGetingLiceService)));
        d.Add(IBServiceType.AfroCut, new(typeof(AfroCutStation), typeof(SalonEmployeeDoingAfroCut), typeof(SalonCustomerGetingAfroCut)));
        d.Add(IBServiceType.BeardTrim, new(typeof(BeardTrimStation), typeof(SalonEmployeeDoingBeardTrim), typeof(SalonCustomerGettingBeardTrim)));
        return d;
    }
}
