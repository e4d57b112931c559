using SalonChain.Game.Presentation.Screens;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Persistence;

namespace SalonChain.Game.Core.Persistence;

/// <summary>
/// The payload store: every persistent manager keeps one record under one key of the save file
/// <c>gameData</c>. Records live in an in-memory copy; the disk copy is written when the application loses
/// focus (closing the window counts), before a scene switch, on <see cref="CommitDB"/>, and every 30 s of
/// real time while there are unwritten changes, so a crash loses at most half a minute of play.
/// </summary>
public sealed class DBManager : Component, IVorlanManager
{
    public const string FileName = "gameData";

    /// <summary>The settings payload survives the next-salon wipe.</summary>
    public const string GameSettingPayloadKey = "GAME_SETTING_PAYLOAD_KEY";

    public const string DummyKey = "Dummy";

    /// <summary>Real seconds between automatic commits of unwritten changes.</summary>
    public const float AutoCommitPeriod = 30f;

    private SaveSettings m_CacheSettings = new(FileName, SaveLocation.Cache);
    private bool m_IsInitialized;
    private bool m_HasUncommittedChanges;
    private bool m_CommitRequested;
    private Action? m_EndOfFrameCommit;
    private ScreenManager? m_ScreenManager;

    /// <summary>Keys that <see cref="DeleteDB"/> never deletes.</summary>
    public HashSet<string> ExcludeKeys { get; } = new(StringComparer.Ordinal) { GameSettingPayloadKey };

    /// <summary>How many times the in-memory copy was written to disk in this run.</summary>
    public int CommitCount { get; private set; }

    public bool HasUncommittedChanges => m_HasUncommittedChanges;

    private SaveFileStore Store => engine.SaveFile;

    public void Init()
    {
        // Written through the default settings first, so the file exists before it is cached.
        Store.Save(DummyKey, DummyKey);
        m_CacheSettings = new SaveSettings(FileName, SaveLocation.Cache);
        Store.CacheFile(m_CacheSettings);
        m_IsInitialized = true;
    }

    protected override void OnEnable()
    {
        m_EndOfFrameCommit ??= CommitIfRequested;
        engine.beforePreferencesSaved -= m_EndOfFrameCommit;
        engine.beforePreferencesSaved += m_EndOfFrameCommit;
        engine.Scheduler.CancelJobs(this);
        engine.Scheduler.InvokeRepeating(this, AutoCommit, AutoCommitPeriod, AutoCommitPeriod, realTime: true);
        SubscribeToScreenSwitch(true);
    }

    protected override void OnDisable()
    {
        if (m_EndOfFrameCommit is not null)
        {
            engine.beforePreferencesSaved -= m_EndOfFrameCommit;
        }
        CommitIfRequested();
        engine.Scheduler.CancelJobs(this);
        SubscribeToScreenSwitch(false);
    }

    /// <summary>The value under <paramref name="key"/> in the in-memory copy, or the default (which is not written).</summary>
    public T GetPayload<T>(string key, T defaultVal) => Store.Load(key, defaultVal, m_CacheSettings);

    /// <summary>Stores the record's current contents in the in-memory copy; the disk sees it at the next commit.</summary>
    public void SetPayload<T>(string key, T payload)
    {
        Store.Save(key, payload, m_CacheSettings);
        m_HasUncommittedChanges = true;
    }

    /// <summary>
    /// Stores the record and commits at the end of this frame, before the balances are written: for what the
    /// player paid for or unlocked, which must never disagree with the coins after a crash. Several in one
    /// frame cost one write.
    /// </summary>
    public void SetPayloadAndCommit<T>(string key, T payload)
    {
        SetPayload(key, payload);
        m_CommitRequested = true;
    }

    private void CommitIfRequested()
    {
        if (m_CommitRequested)
        {
            m_CommitRequested = false;
            CommitDB();
        }
    }

    /// <summary>Writes the in-memory copy to disk.</summary>
    public void CommitDB()
    {
        if (!m_IsInitialized)
        {
            return;
        }
        Store.StoreCachedFile(m_CacheSettings);
        m_HasUncommittedChanges = false;
        m_CommitRequested = false;
        CommitCount++;
    }

    /// <summary>Tests the key in the file on disk (not the in-memory copy).</summary>
    public bool HasKey(string key) => Store.KeyExists(key);

    /// <summary>Deletes the key from the file on disk (not the in-memory copy).</summary>
    public void DeletePayload(string key) => Store.DeleteKey(key);

    /// <summary>Every key except <see cref="ExcludeKeys"/> is removed from the in-memory copy and from the disk file.</summary>
    public void DeleteDB()
    {
        foreach (var key in Store.GetKeys(m_CacheSettings).ToArray())
        {
            if (!ExcludeKeys.Contains(key))
            {
                Store.DeleteKey(key, m_CacheSettings);
            }
        }
        m_HasUncommittedChanges = true;
        foreach (var key in Store.GetKeys().ToArray())
        {
            if (!ExcludeKeys.Contains(key))
            {
                Store.DeleteKey(key);
            }
        }
    }

    /// <summary>Developer tool: deletes every key of the file on disk.</summary>
    public void ClearDB()
    {
        foreach (var key in Store.GetKeys().ToArray())
        {
            Store.DeleteKey(key);
        }
    }

    /// <summary>Developer tool: logs every key of the file on disk with its value.</summary>
    public void DumpDB()
    {
        var keys = Store.GetKeys();
        if (keys.Count == 0)
        {
            engine.Log.Info("DB is empty");
        }
        foreach (var key in keys)
        {
            engine.Log.Info("Key:" + key + ", Value:" + (Store.GetValueText(key) ?? ""));
        }
    }

    /// <summary>Developer tool: deletes everything in the preference store.</summary>
    public void ClearPreferences()
    {
        engine.Prefs.DeleteAll();
        engine.Prefs.Save();
    }

    /// <summary>Keys of the in-memory copy, for dumps.</summary>
    public IReadOnlyList<string> CachedKeys => m_IsInitialized ? Store.GetKeys(m_CacheSettings) : Array.Empty<string>();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            CommitDB();
        }
    }

    protected override void OnApplicationQuit()
    {
        // A window closed while it had no focus sends no focus loss; changes made since must not be lost.
        if (m_HasUncommittedChanges)
        {
            CommitDB();
        }
    }

    private void AutoCommit()
    {
        if (m_HasUncommittedChanges)
        {
            CommitDB();
        }
    }

    private void SubscribeToScreenSwitch(bool subscribe)
    {
        if (subscribe)
        {
            m_ScreenManager = VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<ScreenManager>() : null;
            if (m_ScreenManager is not null)
            {
                m_ScreenManager.OnBeforeSwitchScene += CommitDB;
            }
        }
        else if (m_ScreenManager is not null)
        {
            m_ScreenManager.OnBeforeSwitchScene -= CommitDB;
            m_ScreenManager = null;
        }
    }
}
