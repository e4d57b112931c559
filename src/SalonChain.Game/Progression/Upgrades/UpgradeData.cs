namespace SalonChain.Game.Progression.Upgrades;

/// <summary>A level's own default, icon and subtitle for one upgrade.</summary>
public sealed class ScriptableLevelConfig
{
    public IBUpgrade IBUpgrade;

    public float DefaultValue;

    /// <summary>Icon key of the upgrade screens.</summary>
    public string? Icon;

    public string? SubTitle;
}

/// <summary>Icon and subtitle the upgrade screens show for an upgrade.</summary>
public sealed class IBUpgradeData
{
    public string? Icon;

    public string? SubTitle;
}

/// <summary>The catalogue's display data per upgrade (content).</summary>
public sealed class IBUpgradeDataSO
{
    public Dictionary<IBUpgrade, IBUpgradeData>? UpgradeDataDict;

    /// <summary>Authoring aid: an empty entry for every upgrade not listed yet (existing ones stay).</summary>
    public void LoadDictKeys()
    {
        UpgradeDataDict ??= new Dictionary<IBUpgrade, IBUpgradeData>();
        foreach (var u in Enum.GetValues<IBUpgrade>())
        {
            UpgradeDataDict.TryAdd(u, new IBUpgradeData());
        }
    }
}
