namespace SalonChain.Game.Core;

/// <summary>One object template of the level builder: a key and the template registered under it.</summary>
public sealed class ObjectEntry
{
    public string ObjectKey = "";

    /// <summary>Key of the template in the engine's prefab registry.</summary>
    public string Prefab = "";
}

/// <summary>The game configuration: level-building switches and the table of level object templates.</summary>
public sealed class GameConfig
{
    public bool NeedSplinesInLevelGeneration = true;
    public bool NeedNavmeshInLevelGeneration = true;
    public List<string> LevelObjectPrefabPaths = new() { "Assets/Art-Game/LevelObjects/" };
    public List<ObjectEntry> ObjectDB = new();
    public bool DrawRulesetGUIHandles = true;

    private Dictionary<string, ObjectEntry> m_ObjectDict = new(StringComparer.Ordinal);

    /// <summary>Builds the look-up from <see cref="ObjectDB"/>; a later entry with the same key wins.</summary>
    public void Init()
    {
        m_ObjectDict = new Dictionary<string, ObjectEntry>(StringComparer.Ordinal);
        foreach (var entry in ObjectDB)
        {
            m_ObjectDict[entry.ObjectKey] = entry;
        }
    }

    /// <summary>The template key for <paramref name="objectKey"/>; an unknown key is a configuration error.</summary>
    public string GetPrefabFor(string objectKey)
    {
        if (!m_ObjectDict.TryGetValue(objectKey, out var entry))
        {
            throw new KeyNotFoundException($"GameConfig has no object entry '{objectKey}'");
        }
        return entry.Prefab;
    }

    /// <summary>Appends the entry unless its key is already known.</summary>
    public void AddToObjectDB(ObjectEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (m_ObjectDict.ContainsKey(entry.ObjectKey))
        {
            return;
        }
        ObjectDB.Add(entry);
        m_ObjectDict[entry.ObjectKey] = entry;
    }
}
