using SalonChain.Game.Core;
using SalonChain.Game.Core.Persistence;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Game.Presentation.Effects;

/// <summary>A set of colours for shared materials, keyed by label, and the scene's light colours.</summary>
public sealed class Palette
{
    public sealed class ColorConfig
    {
        public string Label = "";
        public Color Color = Color.white;
    }

    public string Name = "";
    public List<ColorConfig> ColorConfigs = new();
    public Color FogColor = Color.white;
    public Color AmbientLightColor = Color.white;
    public Color MainCameraBGColor = Color.white;
}

/// <summary>
/// Chooses the palette of a level and remembers, per palette world, which palette comes next. Applying a
/// palette makes it current and tells whoever draws materials through <see cref="OnPaletteApplied"/>.
/// </summary>
public sealed class PaletteManager : Component, IVorlanManager
{
    public const string DB_KEY = "PaletteManager_Payload";

    public enum PaletteWorld
    {
        DefaultLevels = 0,
    }

    public sealed class PaletteConfig
    {
        public PaletteWorld SetKey;
        public int LoopEvery = 5;
        public List<Palette> PaletteDataSet = new();
    }

    public sealed class WorldPayload
    {
        public int CurrentPaletteIndex;
        public int AppliedPaletteCount;
    }

    public sealed class Payload
    {
        public Dictionary<PaletteWorld, WorldPayload> WorldToPayloadConfigDict = new() { [PaletteWorld.DefaultLevels] = new WorldPayload() };
    }

    /// <summary>Configuration: the palette sets, one per world.</summary>
    public List<PaletteConfig> m_PaletteConfigs = new();

    public PaletteWorld OverridePaletteWorld;

    /// <summary>-1: no override.</summary>
    public int OverridePaletteIndex = -1;

    private DBManager? m_DBManager;
    private Payload m_Payload = new();
    private Dictionary<PaletteWorld, PaletteConfig> m_PaletteWorldToConfigDict = new();

    public Palette? CurrentPalette { get; private set; }

    /// <summary>Raised with each palette applied.</summary>
    public event Action<Palette>? OnPaletteApplied;

    public Payload CurrentPayload => m_Payload;

    public void Init()
    {
        m_DBManager = VorlanSDK.Instance.GetManager<DBManager>();
        m_Payload = m_DBManager?.GetPayload(DB_KEY, new Payload()) ?? new Payload();
        m_PaletteWorldToConfigDict = m_PaletteConfigs.ToDictionary(c => c.SetKey);
    }

    public void ApplyPalette(Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        CurrentPalette = palette;
        OnPaletteApplied?.Invoke(palette);
    }

    /// <summary>The world's palette at its saved position (or the override).</summary>
    public void ApplyPaletteFor(PaletteWorld world)
    {
        var (config, index) = OverridePaletteIndex != -1
            ? (m_PaletteWorldToConfigDict[OverridePaletteWorld], OverridePaletteIndex)
            : (m_PaletteWorldToConfigDict[world], PayloadOf(world).CurrentPaletteIndex);
        ApplyPalette(config.PaletteDataSet[index]);
    }

    /// <summary>The palette for a level number; numbers beyond the set start again from the first palette.</summary>
    public void ApplyPaletteBasedOnWorldNumber(PaletteWorld world, int worldNumber)
    {
        var set = m_PaletteWorldToConfigDict[world].PaletteDataSet;
        ApplyPalette(set[Constants.GetLoopingNumber(worldNumber, set.Count, 1) - 1]);
    }

    /// <summary>Counts one more use of the world's palette; every <c>LoopEvery</c> uses the next one is chosen.</summary>
    public void IncrementPaletteFor(PaletteWorld world)
    {
        var config = m_PaletteWorldToConfigDict[world];
        var entry = PayloadOf(world);
        entry.AppliedPaletteCount++;
        if (entry.AppliedPaletteCount >= config.LoopEvery)
        {
            entry.CurrentPaletteIndex = config.PaletteDataSet.Count == 0 ? 0 : (entry.CurrentPaletteIndex + 1) % config.PaletteDataSet.Count;
            entry.AppliedPaletteCount = 0;
        }
        m_DBManager?.SetPayload(DB_KEY, m_Payload);
    }

    private WorldPayload PayloadOf(PaletteWorld world)
    {
        if (!m_Payload.WorldToPayloadConfigDict.TryGetValue(world, out var entry))
        {
            entry = new WorldPayload();
            m_Payload.WorldToPayloadConfigDict[world] = entry;
        }
        return entry;
    }
}
