/*
 * Keeps the progress of a level's zones across sessions. Init loads one payload for the level,
 * puts each zone in its saved or default state, then announces itself on the event bus. From then
 * on zone state changes update the payload in memory, and a delayed Save writes it out. The save
 * and event managers must be registered before Init runs, or it throws.
 */
using System.Globalization;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Business.UnlockZones;

/// <summary>
/// Restores every zone's state from the save of the current level (or its default) and keeps the save up
/// to date: an unlocked zone is stored as available, a zone offered out of hiding as offered.
/// </summary>
public sealed class ZoneManager : Component
{
    public const string ZONEMANAGER_PAYLOAD_KEY_PREFIX = "ZONEMANAGER_PAYLOAD_KEY";

    /// <summary>Seconds after a state change before the payload is written, so a chain of changes saves once.</summary>
    public const float SaveDelay = 0.1f;

    public sealed class Payload
    {
        public Dictionary<string, IZone.States> ZoneStateDict = new();
    }

    public GameConfig? GameConfig;
    public List<IZone> AllZones = new();

    private DBManager? m_DBManager;
    private Payload m_Payload = new();
    private IGameController? m_GameController;
    private EventManager? m_EventManager;
    private int m_CurrentLevelNumber = 1;
    private readonly HashSet<IZone> m_AvailableZones = new();
    private bool m_SaveScheduled;

    /// <summary>The zones the player has opened.</summary>
    public IReadOnlySet<IZone> AvailableZones => m_AvailableZones;

    public Payload CurrentPayload => m_Payload;

    public int CurrentLevelNumber => m_CurrentLevelNumber;

    public static string PayloadKey(int level) => ZONEMANAGER_PAYLOAD_KEY_PREFIX + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Zones with the same UniqueZoneId share one entry; id "a" on level 3 gives "a_3".
    /// </summary>
    public string ZoneKey(IZone zone) => zone.UniqueZoneId + "_" + m_CurrentLevelNumber.ToString(CultureInfo.InvariantCulture);

    public void Init()
    {
        var host = VorlanSDK.Instance;
        m_DBManager = host.GetManager<DBManager>() ?? throw new InvalidOperationException("the zone manager needs the save (DBManager)");
        m_EventManager = host.GetManager<EventManager>() ?? throw new InvalidOperationException("the zone manager needs the event bus");
        m_GameController = host.Controller;
        // Held from here on, so Save writes to the key that was read even if the controller's
        // level moves on.
        m_CurrentLevelNumber = m_GameController?.CurrentLevelNumber ?? 1;
        m_Payload = m_DBManager.GetPayload(PayloadKey(m_CurrentLevelNumber), new Payload());
        m_Payload.ZoneStateDict ??= new Dictionary<string, IZone.States>();
        // Subscribing comes before any state is set, so changes raised while restoring are
        // recorded too.
        foreach (var zone in AllZones)
        {
            zone.OnStateChange += HandleZoneStateChange;
        }
        foreach (var zone in AllZones)
        {
            // A stored number that no longer names a state falls back to the zone's default.
            if (m_Payload.ZoneStateDict.TryGetValue(ZoneKey(zone), out var saved) && Enum.IsDefined(saved))
            {
                zone.SetState(saved);
            }
            else
            {
                zone.SetDefaultState();
            }
            // A restored zone can be available without passing through IZoneUnlock, so it is added
            // here; the set ignores repeats.
            if (zone.CurrentState == typeof(IZoneAvailable))
            {
                m_AvailableZones.Add(zone);
            }
        }
        m_EventManager.TriggerEvent(Bindings.Events.OnZoneManagerInitialized, this);
    }

    protected override void OnDestroy()
    {
        foreach (var zone in AllZones)
        {
            zone.OnStateChange -= HandleZoneStateChange;
        }
    }

    private void HandleZoneStateChange(IZone zone, Type? from, Type to)
    {
        if (to == typeof(IZoneUnlock))
        {
            // Stored as AVAILABLE, not as the unlock step, so a reload goes straight to the opened
            // zone.
            m_Payload.ZoneStateDict[ZoneKey(zone)] = IZone.States.AVAILABLE;
            m_AvailableZones.Add(zone);
        }
        else if (to == typeof(IZoneAvailableForUnlock) && from == typeof(IZoneHidden))
        {
            m_Payload.ZoneStateDict[ZoneKey(zone)] = IZone.States.AVAILABLE_FOR_UNLOCK;
        }
        // Other transitions leave the dictionary alone but still schedule a write.
        if (!m_SaveScheduled)
        {
            m_SaveScheduled = true;
            engine.Scheduler.Invoke(this, Save, SaveDelay);
        }
    }

    private void Save()
    {
        // Cleared first so that the next change can schedule a new write.
        m_SaveScheduled = false;
        m_DBManager?.SetPayloadAndCommit(PayloadKey(m_CurrentLevelNumber), m_Payload);
    }
}
