using SalonChain.Runtime.Core;

namespace SalonChain.Game.Business.Customers;

/// <summary>Names one of eight entry/exit pairs placed in the scene.</summary>
public enum CustomerEntryExitPoint
{
    SP1 = 0,
    SP2 = 1,
    SP3 = 2,
    SP4 = 3,
    SP5 = 4,
    SP6 = 5,
    SP7 = 6,
    SP8 = 7,
}

/// <summary>Where customers appear and where they walk to when leaving.</summary>
public sealed class EntryExit
{
    public Transform? Entry;

    public Transform? Exit;
}

/// <summary>The customer templates of one service: keys registered with the engine's template registry.</summary>
public sealed class IBCustomerSettings
{
    public List<string> Prefabs = new();
}

/// <summary>Customer templates per service (configuration).</summary>
public sealed class IBCustomerSettingsSO
{
    public Dictionary<IBServiceType, IBCustomerSettings> IBCustomerRequestToSettingDict = new();

    /// <summary>Convenience: every service uses the same templates.</summary>
    public static IBCustomerSettingsSO ForAllServices(params string[] templateKeys)
    {
        var so = new IBCustomerSettingsSO();
        foreach (var s in Enum.GetValues<IBServiceType>())
        {
            so.IBCustomerRequestToSettingDict[s] = new IBCustomerSettings { Prefabs = templateKeys.ToList() };
        }
        return so;
    }
}

/// <summary>One entry of the cumulative mix of requested services.</summary>
public sealed class IBCustomerRequestProbability
{
    public IBCustomerRequestProbability()
    {
    }

    public IBCustomerRequestProbability(IBServiceType serviceRequest, float probability, int absoluteQuantity)
    {
        ServiceRequest = serviceRequest;
        Probability = probability;
        AbsoluteQuantity = absoluteQuantity;
    }

    public IBServiceType ServiceRequest;

    /// <summary>Cumulative threshold in [0, 1]: the sum of the shares of this and every earlier entry.</summary>
    public float Probability;

    /// <summary>Unlocked stations (or racks) offering the service.</summary>
    public int AbsoluteQuantity;

    public override string ToString() => $"{ServiceRequest}<{Probability:0.###} ({AbsoluteQuantity})";
}
