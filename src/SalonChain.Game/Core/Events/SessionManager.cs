using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core.Events;

/// <summary>Marker for records kept in the session store.</summary>
public interface ISessionData
{
}

/// <summary>
/// Named flags and named data records that last for the life of the process and are never saved. Components
/// react to data being added or removed through the two change events.
/// </summary>
public sealed class SessionManager : Component, IVorlanManager
{
    private HashSet<string> m_SessionFlags = new(StringComparer.Ordinal);
    private Dictionary<string, ISessionData> m_SessionDataDict = new(StringComparer.Ordinal);

    /// <summary>Raised after a record was stored (also when it replaced one under the same key).</summary>
    public event Action<string, ISessionData>? OnDataAddedToSession;

    /// <summary>Raised after a record was removed.</summary>
    public event Action<string>? OnDataRemovedFromSession;

    public IReadOnlyCollection<string> Flags => m_SessionFlags;

    public IReadOnlyCollection<string> DataKeys => m_SessionDataDict.Keys;

    public void Init()
    {
        m_SessionFlags = new HashSet<string>(StringComparer.Ordinal);
        m_SessionDataDict = new Dictionary<string, ISessionData>(StringComparer.Ordinal);
    }

    public void AddFlagToSession(string flag) => m_SessionFlags.Add(flag);

    public void RemoveFlagFromSession(string flag) => m_SessionFlags.Remove(flag);

    public bool IsSessionFlagEnabled(string flag) => m_SessionFlags.Contains(flag);

    /// <summary>True, and the flag is removed, when it was set; false otherwise.</summary>
    public bool CheckSessionFlagAndClear(string flag) => m_SessionFlags.Remove(flag);

    public void AddDataToSession<T>(string key, T data) where T : ISessionData
    {
        ArgumentNullException.ThrowIfNull(data);
        m_SessionDataDict[key] = data;
        OnDataAddedToSession?.Invoke(key, data);
    }

    /// <summary>The record under <paramref name="key"/> as <typeparamref name="T"/> (another type is an error), or the default.</summary>
    public T? GetDataFromSession<T>(string key, T? defaultVal = default) where T : ISessionData =>
        m_SessionDataDict.TryGetValue(key, out var data) ? (T)data : defaultVal;

    public bool HasDataInSession(string key) => m_SessionDataDict.ContainsKey(key);

    /// <summary>Removes and returns the record (raising the removed event), or returns the default and raises nothing.</summary>
    public T? GetAndRemoveDataFromSession<T>(string key, T? defaultVal = default) where T : ISessionData
    {
        if (!m_SessionDataDict.Remove(key, out var data))
        {
            return defaultVal;
        }
        OnDataRemovedFromSession?.Invoke(key);
        return (T)data;
    }
}
