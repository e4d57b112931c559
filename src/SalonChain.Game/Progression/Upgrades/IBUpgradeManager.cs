using System.Globalization;
using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Levels;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Progression.Upgrades;

/// <summary>
/// Holds the current value of every upgrade. Simulation code asks for a value each time it needs one, so a
/// change takes effect at the next use. Values change only through <see cref="ApplyUpgrade"/>; every change is
/// saved, announced and reported.
/// </summary>
public sealed class IBUpgradeManager : Component, IManager
{
    public const string DB_KEY = "IBUpgradeConfig_Key";

    /// <summary>The value returned when an upgrade has no stored, built-in or level default.</summary>
    public const float MissingDefaultValue = 10f;

    public sealed class Payload
    {
        public Dictionary<IBUpgrade, float> UpgradeConfigDict = new();
    }

    /// <summary>The secondary-upgrade shop (configuration).</summary>
    public IBSecondaryUpgradePanelUI? m_SecondaryUpgradesPanel;

    public IBUpgradeDataSO? m_IBUpgradeDataSO;

    private Payload? m_CurrentPayload;
    private DBManager? m_DBManager;
    private int m_CurrentLevelNumber = 1;
    private List<ScriptableLevelConfig> m_ScriptableLevelConfigs = new();

    /// <summary>Raised after every change with the new stored value.</summary>
    public event Action<IBUpgrade, float>? OnUpgradeDone;

    /// <summary>Raised by the secondary-upgrade shop when it opens (true) and closes (false).</summary>
    public event Action<bool>? OnPanelVisibilityChanged;

    public Dictionary<IBUpgrade, ScriptableLevelConfig> ScriptableUpgradeDict { get; private set; } = new();

    /// <summary>The current level's list; setting it rebuilds <see cref="ScriptableUpgradeDict"/> (a duplicate entry throws).</summary>
    public List<ScriptableLevelConfig> ScriptableLevelConfigs
    {
        get => m_ScriptableLevelConfigs;
        set
        {
            m_ScriptableLevelConfigs = value ?? new List<ScriptableLevelConfig>();
            var dict = new Dictionary<IBUpgrade, ScriptableLevelConfig>();
            foreach (var entry in m_ScriptableLevelConfigs)
            {
                dict.Add(entry.IBUpgrade, entry);
            }
            ScriptableUpgradeDict = dict;
        }
    }

    public int CurrentLevelNumber => m_CurrentLevelNumber;

    /// <summary>Every stored value (state dumps).</summary>
    public IReadOnlyDictionary<IBUpgrade, float> StoredValues => EnsurePayload().UpgradeConfigDict;

    protected override void Awake() => EnsurePayload();

    public void OnAwake() => EnsurePayload();

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
        m_CurrentLevelNumber = BusinessServices.CurrentLevelNumber();
        if (m_SecondaryUpgradesPanel is not null && levelConfig is SalonLevelConfig salon)
        {
            m_SecondaryUpgradesPanel.Initialize(salon.IBSecondaryUpgradeListSO, m_IBUpgradeDataSO);
        }
    }

    public string DBKey() => DB_KEY;

    public static Payload DefaultPayload() => new()
    {
        UpgradeConfigDict = new Dictionary<IBUpgrade, float>(IBConstants.DefaultUpgradeValues),
    };

    private Payload EnsurePayload()
    {
        if (m_CurrentPayload is not null)
        {
            return m_CurrentPayload;
        }
        m_DBManager ??= BusinessServices.Database();
        var payload = m_DBManager?.GetPayload(DB_KEY, DefaultPayload()) ?? DefaultPayload();
        payload.UpgradeConfigDict ??= new Dictionary<IBUpgrade, float>();
        m_CurrentPayload = payload;
        return payload;
    }

    private void Save() => m_DBManager?.SetPayload(DB_KEY, m_CurrentPayload!);

    public float GetUpgradeValue(IBUpgrade upgrade)
    {
        var payload = EnsurePayload();
        if (payload.UpgradeConfigDict.TryGetValue(upgrade, out var stored))
        {
            return stored;
        }
        if (IBConstants.DefaultUpgradeValues.TryGetValue(upgrade, out var builtIn))
        {
            payload.UpgradeConfigDict[upgrade] = builtIn;
            Save();
            return builtIn;
        }
        if (ScriptableUpgradeDict.TryGetValue(upgrade, out var levelEntry))
        {
            // Once stored, a level default stays even if a later level lists another one.
            payload.UpgradeConfigDict[upgrade] = levelEntry.DefaultValue;
            Save();
            return levelEntry.DefaultValue;
        }
        engine.Log.Error("Unable to find default value for upgrade - " + upgrade);
        return MissingDefaultValue;
    }

    public void ApplyUpgrade(IBUpgrade upgrade, float value, Operation operation)
    {
        var payload = EnsurePayload();
        // Starts from 0 when nothing is stored: defaults are not consulted here.
        var stored = payload.UpgradeConfigDict.GetValueOrDefault(upgrade);
        var next = operation switch
        {
            Operation.ASSIGN => value,
            Operation.MULTIPLY => stored * value,
            Operation.ADD => stored + value,
            _ => stored,
        };
        if (operation is Operation.ASSIGN or Operation.MULTIPLY or Operation.ADD || payload.UpgradeConfigDict.ContainsKey(upgrade))
        {
            payload.UpgradeConfigDict[upgrade] = next;
        }
        // Bought with coins: on disk in the same frame as the balance.
        m_DBManager?.SetPayloadAndCommit(DB_KEY, payload);
        OnUpgradeDone?.Invoke(upgrade, next);
        StatsPublisher.PublishUpgradeUsed(m_CurrentLevelNumber, AnalyticsText(upgrade, value));
    }

    /// <summary>The analytics text of an upgrade use, e.g. HAIR_CUT_TIME_5 or CUSTOMER_REQUEST_PROCESSING_TIME_0.3.</summary>
    public static string AnalyticsText(IBUpgrade upgrade, float value) =>
        upgrade + "_" + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level's icon for the upgrade when it lists one, else the catalogue's.</summary>
    public string? IconForUpgrade(IBUpgrade upgrade)
    {
        if (ScriptableUpgradeDict.TryGetValue(upgrade, out var entry) && entry.Icon is not null)
        {
            return entry.Icon;
        }
        if (m_IBUpgradeDataSO?.UpgradeDataDict is { } dict && dict.TryGetValue(upgrade, out var data))
        {
            return data.Icon;
        }
        throw new KeyNotFoundException($"no icon configured for upgrade {upgrade}");
    }

    /// <summary>Raised for the secondary-upgrade shop (the registry only carries it).</summary>
    public void RaisePanelVisibilityChanged(bool isVisible) => OnPanelVisibilityChanged?.Invoke(isVisible);
}
