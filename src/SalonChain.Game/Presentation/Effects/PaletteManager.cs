using SalonChain.Game.Core;
using SalonChain.Game.Core.Persistence;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Presentation.Effects;

/// <summary>A set of colours for shared materials, keyed by label, and the scene's light colours.</summary>
public sealed class Palette
{
    public sealed class ColorConfig
    {
        public string Label = "";
        public Color Color = Color.white;
    }

    public sealed class FloatConfig
    {
        public string Label = "";
        public float Value;
    }

    public sealed class ParticlePrefabConfig
    {
        public Bindings.Particles Label;

        /// <summary>Key of the effect template this palette plays instead of the default one.</summary>
        public string ParticlePrefab = "";
    }

    public sealed class CustomSetting
    {
        public string Label = "";
        public Color Color = Color.white;
    }

    public string Name = "";
    public List<ColorConfig> ColorConfigs = new();
    public List<FloatConfig> FloatConfigs = new();
    public List<ParticlePrefabConfig> ParticlePrefabConfigs = new();
    public Color FogColor = Color.white;
    public Color AmbientLightColor = Color.white;
    public Color MainCameraBGColor = Color.white;
    public List<CustomSetting> CustomSettings = new();
    private Dictionary<string, CustomSetting>? m_CustomSettingsDict;

    /// <summary>Builds the custom-setting map (done when the palette is applied).</summary>
    public void BuildCustomSettings()
    {
        m_CustomSettingsDict = new Dictionary<string, CustomSetting>(StringComparer.Ordinal);
        foreach (var c in CustomSettings)
        {
            m_CustomSettingsDict[c.Label] = c;
        }
    }

    public CustomSetting? GetCustomSettingFor(string label) => m_CustomSettingsDict?.GetValueOrDefault(label);

    /// <summary>A salon's colours as a palette: one colour entry per shared material label.</summary>
    public static Palette FromLevel(string name, LevelPalette level)
    {
        ArgumentNullException.ThrowIfNull(level);
        ColorConfig C(string label, Color color) => new() { Label = label, Color = color };
        return new Palette
        {
            Name = name,
            ColorConfigs =
            {
                C(PaletteManager.FloorA, level.FloorA), C(PaletteManager.FloorB, level.FloorB), C(PaletteManager.Wall, level.Wall),
                C(PaletteManager.WallTrim, level.WallTrim), C(PaletteManager.Outdoor, level.Outdoor), C(PaletteManager.Street, level.Street),
                C(PaletteManager.Accent, level.Accent), C(PaletteManager.Rug, level.Rug),
            },
            FloatConfigs = { new FloatConfig { Label = PaletteManager.FogDensity, Value = level.FogDensity } },
            FogColor = level.FogColor,
            AmbientLightColor = level.AmbientLightColor,
            MainCameraBGColor = level.MainCameraBGColor,
        };
    }
}

/// <summary>One palette label: the shared material it colours and which of its properties.</summary>
public sealed class MaterialConfig
{
    public string Label = "";
    public Material? Material;
    public string ShaderFieldName = "color";
}

/// <summary>The labels palettes may use, in three lists as materials have colour, texture and number properties.</summary>
public sealed class PaletteSettings
{
    public List<MaterialConfig> colorConfig = new();
    public List<MaterialConfig> textureConfig = new();
    public List<MaterialConfig> floatConfig = new();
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

    // The salon's shared material labels.
    public const string FloorA = "FloorA";
    public const string FloorB = "FloorB";
    public const string Wall = "Wall";
    public const string WallTrim = "WallTrim";
    public const string Outdoor = "Outdoor";
    public const string Street = "Street";
    public const string Accent = "Accent";
    public const string Rug = "Rug";

    /// <summary>The scene fog's density, a number the lighting reads rather than a material.</summary>
    public const string FogDensity = "FogDensity";

    /// <summary>Configuration: the labels and the shared materials they colour (the salon's set when left empty).</summary>
    public PaletteSettings m_PaletteSettings = new();

    private Dictionary<string, MaterialConfig> m_LabelToPaletteSettingsConfig = new(StringComparer.Ordinal);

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
        if (m_PaletteSettings.colorConfig.Count + m_PaletteSettings.textureConfig.Count + m_PaletteSettings.floatConfig.Count == 0)
        {
            foreach (var label in new[] { FloorA, FloorB, Wall, WallTrim, Outdoor, Street, Accent, Rug })
            {
                m_PaletteSettings.colorConfig.Add(new MaterialConfig { Label = label, Material = new Material(label, Color.white) });
            }
            m_PaletteSettings.floatConfig.Add(new MaterialConfig { Label = FogDensity, ShaderFieldName = "fogDensity" });
        }
        // Colour labels, then texture labels, then number labels: a later label wins.
        m_LabelToPaletteSettingsConfig = new Dictionary<string, MaterialConfig>(StringComparer.Ordinal);
        foreach (var config in m_PaletteSettings.colorConfig.Concat(m_PaletteSettings.textureConfig).Concat(m_PaletteSettings.floatConfig))
        {
            m_LabelToPaletteSettingsConfig[config.Label] = config;
        }
    }

    /// <summary>The material configuration of a label; an unknown label is a configuration error.</summary>
    public MaterialConfig GetPaletteMaterialConfigForLabel(string label) =>
        m_LabelToPaletteSettingsConfig.TryGetValue(label, out var config)
            ? config
            : throw new KeyNotFoundException($"PaletteManager: the palette label '{label}' is not in the palette settings");

    /// <summary>The shared material a label colours, for builders that give their meshes the salon's colours.</summary>
    public Material? MaterialFor(string label) => m_LabelToPaletteSettingsConfig.GetValueOrDefault(label)?.Material;

    /// <summary>A palette-specific effect template for the particle, or null.</summary>
    public string? ParticlePrefabFromPalette(Bindings.Particles particle) =>
        CurrentPalette?.ParticlePrefabConfigs.FirstOrDefault(p => p.Label == particle)?.ParticlePrefab;

    /// <summary>
    /// Makes the palette current and applies it: colours on the shared materials (every object using them
    /// changes at once), then numbers, then the scene's fog, ambient light and background.
    /// </summary>
    public void ApplyPalette(Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        // Check every label first, so a bad palette changes nothing.
        foreach (var label in palette.ColorConfigs.Select(c => c.Label).Concat(palette.FloatConfigs.Select(f => f.Label)))
        {
            GetPaletteMaterialConfigForLabel(label);
        }
        CurrentPalette = palette;
        foreach (var c in palette.ColorConfigs)
        {
            if (GetPaletteMaterialConfigForLabel(c.Label).Material is { } material)
            {
                material.color = c.Color;
            }
        }
        var light = engine.Rendering.light;
        foreach (var f in palette.FloatConfigs)
        {
            if (GetPaletteMaterialConfigForLabel(f.Label).ShaderFieldName == "fogDensity")
            {
                light.fogDensity = f.Value;
            }
        }
        light.fogColor = palette.FogColor;
        // The ambient colour tints both the sky and the (darker) ground light.
        var ambient = palette.AmbientLightColor;
        light.skyAmbient = new Color(ambient.r * 0.46f, ambient.g * 0.46f, ambient.b * 0.5f);
        light.groundAmbient = new Color(ambient.r * 0.3f, ambient.g * 0.28f, ambient.b * 0.3f);
        foreach (var camera in engine.FindObjectsOfType<Runtime.Cameras.Camera>())
        {
            camera.backgroundColor = palette.MainCameraBGColor;
        }
        palette.BuildCustomSettings();
        OnPaletteApplied?.Invoke(palette);
    }

    /// <summary>
    /// Gives every renderer under <paramref name="root"/> whose colour is one of the palette's the shared
    /// material of that label, so the next palette recolours it.
    /// </summary>
    public int BindSharedMaterials(Transform root, Palette palette)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(palette);
        var byColor = new Dictionary<Color, Material>();
        foreach (var c in palette.ColorConfigs)
        {
            if (MaterialFor(c.Label) is { } material)
            {
                byColor.TryAdd(c.Color, material);
            }
        }
        var bound = 0;
        foreach (var renderer in root.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.sharedMaterial is null && byColor.TryGetValue(renderer.color, out var material))
            {
                renderer.sharedMaterial = material;
                bound++;
            }
        }
        return bound;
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
