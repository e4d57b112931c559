/*
 * Boots a whole salon and checks what its palette does to materials, light, camera and effects,
 * then how pay-out bills use their pool. Renderers are found by the name of their shared material,
 * which is also the label a palette uses to recolour them. Managers are fetched from
 * VorlanSDK.Instance, so Boot has to come first; only the test that compares all the salons reads
 * the content folder directly. Counts of emitters and pooled objects are taken before an action
 * and compared afterwards.
 */
using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Levels;
using SalonChain.Game.Presentation.Effects;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Tests.Presentation;

/// <summary>Each salon's palette on shared materials and the scene's light, and the pools bills and items come from.</summary>
public sealed class PaletteAndPoolTests : IDisposable
{
    private readonly BootedGame m_game = BootedGame.NotStarted(1f / 30f);

    public void Dispose() => m_game.Dispose();

    private Engine Boot(int salon = 1)
    {
        var engine = m_game.Boot("--salon", salon.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Five seconds let the salon finish building and the palette be applied before any colour
        // is read.
        Run(5f);
        return engine;
    }

    private void Run(float seconds) => m_game.RunUnscaled(seconds);

    private static PaletteManager Palettes => VorlanSDK.Instance.GetManager<PaletteManager>()!;

    /// <summary>
    /// Looks only under the level's root, and includes hidden objects because they share the same
    /// materials. Renderers without a material never match a label.
    /// </summary>
    private List<MeshRenderer> Sharing(string label) =>
        m_game.engine.Objects.Find(LevelBuilder.RootName)!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.sharedMaterial?.name == label).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void A_salon_wears_its_own_palette_on_shared_materials_fog_ambient_and_background(int salon)
    {
        var engine = Boot(salon);
        // The expected colours come from the level's own configuration, so the test holds when a
        // salon's colours are edited.
        var palette = VorlanSDK.Instance.GetManager<GameLevelManager>()!.CurrentLevelConfig!.Palette;

        // Assert.All passes on an empty list, so each label must first be shown to be in use.
        Assert.NotEmpty(Sharing(PaletteManager.FloorA));
        Assert.NotEmpty(Sharing(PaletteManager.Wall));
        Assert.NotEmpty(Sharing(PaletteManager.Outdoor));
        Assert.All(Sharing(PaletteManager.FloorA), r => Assert.Equal(palette.FloorA, r.color));
        Assert.All(Sharing(PaletteManager.Wall), r => Assert.Equal(palette.Wall, r.color));
        Assert.Equal(palette.FogColor, engine.Rendering.light.fogColor);
        Assert.Equal(palette.FogDensity, engine.Rendering.light.fogDensity);
        Assert.Equal(palette.MainCameraBGColor, engine.Cameras.main!.backgroundColor);
        // The sky light is the palette's ambient colour times 0.46, so a red of 0.5 gives 0.23. It
        // is compared to four decimals because the product is not exact.
        Assert.Equal(palette.AmbientLightColor.r * 0.46f, engine.Rendering.light.skyAmbient.r, 4);
    }

    [Fact]
    public void The_salons_look_different_from_one_another()
    {
        var content = SalonChain.Game.Levels.Content.ContentLoader.Load(SalonChain.Game.Levels.Content.ContentLoader.DefaultFolder);
        var salons = content.Levels.Levels;
        // Distinct drops repeats, so two salons sharing a floor colour would leave the second
        // count one short.
        Assert.Equal(salons.Count, salons.Select(s => s.Palette.FloorA).Distinct().Count());
        Assert.Equal(salons.Count, salons.Select(s => s.Palette.Wall).Distinct().Count());
        Assert.Equal(salons.Count, salons.Select(s => s.Palette.FogColor).Distinct().Count());
    }

    [Fact]
    public void Applying_a_palette_recolours_every_user_of_a_material_at_once_and_a_bad_label_changes_nothing()
    {
        Boot();
        var walls = Sharing(PaletteManager.Wall);
        // With a single wall the test could not show that one change reaches every user of the
        // material.
        Assert.True(walls.Count > 1);
        var teal = Color.FromHex("#2A9D8F");
        var next = new Palette { Name = "Test", ColorConfigs = { new Palette.ColorConfig { Label = PaletteManager.Wall, Color = teal } } };

        Palettes.ApplyPalette(next);
        Assert.All(walls, r => Assert.Equal(teal, r.color));
        Assert.Same(next, Palettes.CurrentPalette);

        // The valid entry comes first on purpose. If colours were set while the list was being
        // read, the walls would turn white before "Ceiling" was rejected, so all labels have to be
        // checked before the first change.
        var bad = new Palette
        {
            Name = "Bad",
            ColorConfigs =
            {
                new Palette.ColorConfig { Label = PaletteManager.Wall, Color = Color.white },
                new Palette.ColorConfig { Label = "Ceiling", Color = Color.black },
            },
        };
        Assert.Throws<KeyNotFoundException>(() => Palettes.ApplyPalette(bad));
        Assert.All(walls, r => Assert.Equal(teal, r.color));
        // The rejected palette must not become the current one either.
        Assert.Same(next, Palettes.CurrentPalette);
    }

    [Fact]
    public void An_effect_that_looks_in_the_palette_plays_the_palette_s_own_template_and_the_default_otherwise()
    {
        var engine = Boot();
        var particles = VorlanSDK.Instance.GetManager<ParticleManager>()!;
        // Switched on here for this effect, so that playing it consults the current palette.
        particles.particlesConfiguration.Single(c => c.particle == Bindings.Particles.MoneyBlast).shouldLookInPalette = true;
        // Counts live emitters by the name of the template they were made from, which shows which
        // template an effect used.
        int Copies(Bindings.Particles look) => engine.FindObjectsOfType<SalonChain.Runtime.Particles.ParticleEmitter>().Count(p => p.name == "Fx_" + look);

        // Copies may already exist after the boot, so only the difference matters.
        var confettiBefore = Copies(Bindings.Particles.Confetti);
        particles.PlayParticle(Bindings.Particles.MoneyBlast, Vector3.Zero);
        // The palette has no entry for this effect yet, so the default is played and no confetti
        // is added.
        Assert.Equal(confettiBefore, Copies(Bindings.Particles.Confetti));

        var palette = Palettes.CurrentPalette!;
        // Points the money effect at the confetti template, so a palette lookup shows up as one
        // more confetti emitter. The entry is added to the current palette in place and works
        // without applying it again.
        palette.ParticlePrefabConfigs.Add(new Palette.ParticlePrefabConfig
        {
            Label = Bindings.Particles.MoneyBlast,
            ParticlePrefab = SalonChain.Game.Presentation.Salon.SalonParticles.KeyOf(Bindings.Particles.Confetti),
        });
        particles.PlayParticle(Bindings.Particles.MoneyBlast, Vector3.Zero);
        Assert.Equal(confettiBefore + 1, Copies(Bindings.Particles.Confetti));
    }

    [Fact]
    public void Pay_out_bills_are_taken_from_their_pool_and_given_back_to_be_used_again()
    {
        var engine = Boot();
        var pools = VorlanSDK.Instance.GetManager<GlobalPoolManager>()!;
        // One pool per item kind, under the kind's pool id ("Shampoo2" for Shampoo_2).
        foreach (var item in Enum.GetValues<SalonChain.Game.Business.Products.Item.Type>())
        {
            Assert.True(pools.IsPoolAvailable(SalonChain.Game.Business.Products.ItemTypeExtentions.PoolId(item)), item.ToString());
        }
        // Taken before the first pay-out, so any bill created from here on would raise the count.
        var made = engine.Pools.CreatedCount(MoneyBills.PoolName);

        SalonChain.Game.Business.Feedback.MoneyBills(new Vector3(0, 2, 0));
        // One pay-out takes three bills, and a second later all of them are back.
        Assert.Equal(3, engine.Pools.TakenCount(MoneyBills.PoolName));
        Run(1f);
        Assert.Equal(0, engine.Pools.TakenCount(MoneyBills.PoolName));

        // Each pay-out ends before the next begins, so no more than three bills are out at once
        // and the same ones can serve all four pay-outs.
        for (var i = 0; i < 3; i++)
        {
            SalonChain.Game.Business.Feedback.MoneyBills(new Vector3(i, 2, 0));
            Run(1f);
        }
        Assert.Equal(made, engine.Pools.CreatedCount(MoneyBills.PoolName));
        // A pool name that was never registered throws instead of returning null or creating a
        // pool.
        Assert.Throws<KeyNotFoundException>(() => pools.GetItemFromPool("Banknote"));
    }
}
