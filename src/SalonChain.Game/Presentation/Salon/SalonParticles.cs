/*
 * Configures the salon's particle emitters in code, in two families. One-off effects are
 * registered as prefabs, one per Bindings.Particles value, and each instance plays a single burst
 * by itself and is then destroyed. Looping effects are created directly under a parent by Looping,
 * which returns the emitter so that the caller can control it. Both builders first set common
 * defaults and then let a switch override them per effect, so a default must stay above the switch
 * and a change to it reaches each case that doesn't set its own value.
 */
using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Particles;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// The salon's particle effects: the one-off effects named by <see cref="Bindings.Particles"/> (money blast,
/// unlock poof, instant-service sparkle, confetti), registered as templates under "Salon/Fx/&lt;name&gt;", and
/// the looping effects that stations, customers and tools carry.
/// </summary>
public static class SalonParticles
{
    public const string KeyPrefix = "Salon/Fx/";

    /// <summary>
    /// The enum member's name becomes part of the key, for example "Salon/Fx/MoneyBlast". Renaming
    /// a member changes its key, so code should call this method instead of spelling the key out.
    /// </summary>
    public static string KeyOf(Bindings.Particles particle) => KeyPrefix + particle;

    /// <summary>Registers a template for every named one-off effect.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Going through the enum means that a new member gets a template without any change here;
        // its look then comes from the default case of BuildOneOff.
        foreach (var particle in Enum.GetValues<Bindings.Particles>())
        {
            // Each delegate holds its own value, so a template built later still produces the
            // effect it was registered for.
            var p = particle;
            engine.Prefabs.Register(KeyOf(p), (e, parent) => BuildOneOff(e, parent, p));
        }
    }

    /// <summary>
    /// Builds a self-running effect: it plays on awake, emits through its burst alone because the
    /// rate over time is 0, and destroys its object when it stops. Callers should not hold on to
    /// the instance.
    /// </summary>
    private static GameObject BuildOneOff(Engine e, Transform? parent, Bindings.Particles particle)
    {
        var go = e.CreateObject("Fx_" + particle, parent);
        var fx = go.AddComponent<ParticleEmitter>();
        fx.loop = false;
        fx.playOnAwake = true;
        fx.rateOverTime = 0;
        // In world space, particles already in the air stay on their course if the parent moves.
        fx.simulationSpace = ParticleSimulationSpace.World;
        fx.stopAction = ParticleStopAction.Destroy;
        fx.duration = 0.1f;
        fx.shape = ParticleShape.Sphere;
        switch (particle)
        {
            case Bindings.Particles.MoneyBlast:
                fx.burstCount = 16;
                fx.shapeRadius = 0.15f;
                fx.startSpeed = new FloatRange(2.5f, 4.5f);
                fx.startLifetime = new FloatRange(0.8f, 1.2f);
                fx.startSize = new FloatRange(0.1f, 0.16f);
                fx.startColor = SalonPalette.Coin;
                fx.startColor2 = SalonPalette.GoldBright;
                // Full gravity makes the coins fly out and drop; the other one-off effects use
                // less.
                fx.gravityModifier = 1f;
                fx.endSizeMultiplier = 0.6f;
                break;
            case Bindings.Particles.UnlockPoof:
                fx.burstCount = 34;
                fx.shapeRadius = 0.5f;
                fx.startSpeed = new FloatRange(1.5f, 3f);
                fx.startLifetime = new FloatRange(0.5f, 0.9f);
                fx.startSize = new FloatRange(0.2f, 0.34f);
                fx.startColor = Color.white;
                fx.startColor2 = SalonPalette.Pink;
                fx.endSizeMultiplier = 0.2f;
                fx.fadeOut = true;
                break;
            case Bindings.Particles.InstantService:
                fx.burstCount = 26;
                fx.shapeRadius = 0.4f;
                fx.startSpeed = new FloatRange(1f, 2.5f);
                fx.startLifetime = new FloatRange(0.5f, 1f);
                fx.startSize = new FloatRange(0.08f, 0.14f);
                fx.startColor = SalonPalette.Sparkle;
                fx.startColor2 = Color.FromHex("#7FE3FF");
                // Negative gravity makes the sparkles drift upwards.
                fx.gravityModifier = -0.2f;
                fx.fadeOut = true;
                break;
            // Handles each value without a case of its own, so an effect newly added to the enum
            // shows this two-coloured burst until it gets one.
            default:
                fx.burstCount = 40;
                fx.shapeRadius = 0.3f;
                fx.startSpeed = new FloatRange(3f, 5f);
                fx.startLifetime = new FloatRange(1f, 1.6f);
                fx.startSize = new FloatRange(0.08f, 0.14f);
                fx.startColor = Color.FromHex("#FF5A8C");
                fx.startColor2 = Color.FromHex("#5AD2FF");
                fx.gravityModifier = 0.6f;
                break;
        }
        return go;
    }

    /// <summary>The looping effects, by what they show.</summary>
    public enum Loop
    {
        HairClippings,
        TrimSpray,
        Foam,
        Sparkles,
        NailDust,
        WaxHairs,
        Powder,
        Steam,
        Droplets,
        InkDust,
        Flames,
        LiceFall,
        LiceCrawl,
        Dirt,
        VipSparkle,
        SprayMist,
    }

    /// <summary>A looping effect under <paramref name="parent"/>, stopped until played.</summary>
    public static ParticleEmitter Looping(Transform parent, Loop kind, Vector3 localPosition, bool playOnAwake = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The engine comes from the parent, so the effect is created in the same engine as the
        // object that carries it.
        var go = parent.gameObject.engine.CreateObject("Fx_" + kind, parent);
        go.transform.localPosition = localPosition;
        var fx = go.AddComponent<ParticleEmitter>();
        fx.loop = true;
        fx.playOnAwake = playOnAwake;
        fx.duration = 1f;
        // Suits effects that should trail behind a moving carrier. LiceCrawl switches to local
        // space below.
        fx.simulationSpace = ParticleSimulationSpace.World;
        // Foam, steam and flames keep this box shape and set only its size; the other effects
        // replace it with a sphere or a cone.
        fx.shape = ParticleShape.Box;
        // Steam and flames leave the speed at 0, so gravity alone moves them.
        fx.startSpeed = 0f;
        // A ceiling far above normal use. The number alive at once is roughly rate times lifetime,
        // and the largest here is foam with 16 × 2 = 32.
        fx.maxParticles = 200;
        // Each Loop value has a case. There is no default, so a new value without one would be
        // returned with just the settings above and no rate, size or colour chosen for it.
        switch (kind)
        {
            case Loop.HairClippings:
            case Loop.TrimSpray:
            case Loop.InkDust:
                // Three kinds of falling bits share this case. TrimSpray differs only in its
                // denser rate, while InkDust has smaller grains and its own two colours.
                fx.rateOverTime = kind == Loop.TrimSpray ? 22 : 14;
                fx.shapeBoxSize = new Vector3(0.45f, 0.2f, 0.45f);
                fx.shape = ParticleShape.Sphere;
                fx.shapeRadius = 0.25f;
                fx.startSpeed = new FloatRange(0.3f, 0.9f);
                fx.startLifetime = new FloatRange(0.8f, 1.3f);
                fx.startSize = kind == Loop.InkDust ? new FloatRange(0.03f, 0.05f) : new FloatRange(0.04f, 0.08f);
                fx.startColor = kind == Loop.InkDust ? SalonPalette.Ink : Color.FromHex("#5A3A28");
                fx.startColor2 = kind == Loop.InkDust ? Color.FromHex("#8A5CC7") : Color.FromHex("#2B2220");
                fx.gravityModifier = 0.35f;
                break;
            case Loop.Foam:
                fx.rateOverTime = 16;
                fx.shapeBoxSize = new Vector3(0.5f, 0.1f, 0.4f);
                fx.startSpeed = 0f;
                fx.startLifetime = new FloatRange(1.2f, 2f);
                fx.startSize = new FloatRange(0.08f, 0.18f);
                fx.startColor = SalonPalette.Foam;
                fx.startColor2 = Color.FromHex("#D6F1FF");
                // A slight upward pull together with growth to 1.4 times the start size makes the
                // bubbles swell as they rise, the largest from 0.18 to about 0.25.
                fx.gravityModifier = -0.05f;
                fx.fadeOut = true;
                fx.endSizeMultiplier = 1.4f;
                break;
            case Loop.Sparkles:
            case Loop.VipSparkle:
                // The VIP version is sparser and tighter than the general sparkle, and its second
                // colour is gold instead of pink.
                fx.rateOverTime = kind == Loop.VipSparkle ? 8 : 12;
                fx.shape = ParticleShape.Sphere;
                fx.shapeRadius = kind == Loop.VipSparkle ? 0.6f : 0.7f;
                fx.startSpeed = new FloatRange(0.1f, 0.4f);
                fx.startLifetime = new FloatRange(0.7f, 1.2f);
                fx.startSize = new FloatRange(0.05f, 0.1f);
                fx.startColor = SalonPalette.Sparkle;
                fx.startColor2 = kind == Loop.VipSparkle ? SalonPalette.GoldBright : Color.FromHex("#FFC2E0");
                fx.gravityModifier = -0.08f;
                fx.fadeOut = true;
                break;
            case Loop.NailDust:
            case Loop.Powder:
                fx.rateOverTime = 10;
                fx.shape = ParticleShape.Sphere;
                fx.shapeRadius = 0.15f;
                fx.startSpeed = new FloatRange(0.2f, 0.6f);
                fx.startLifetime = new FloatRange(0.6f, 1f);
                fx.startSize = new FloatRange(0.04f, 0.08f);
                // Nail dust and powder move alike and differ only in colour: off-white for nails
                // and pink for powder.
                fx.startColor = kind == Loop.Powder ? Color.FromHex("#F6B6CF") : Color.FromHex("#F2EEE6");
                fx.startColor2 = kind == Loop.Powder ? Color.FromHex("#FFE3EE") : Color.FromHex("#FFFFFF");
                fx.gravityModifier = 0.15f;
                fx.fadeOut = true;
                break;
            case Loop.WaxHairs:
                fx.rateOverTime = 8;
                fx.shape = ParticleShape.Sphere;
                fx.shapeRadius = 0.3f;
                fx.startSpeed = new FloatRange(0.8f, 1.6f);
                fx.startLifetime = new FloatRange(0.6f, 1f);
                fx.startSize = new FloatRange(0.03f, 0.05f);
                fx.startColor = Color.FromHex("#3A2A22");
                fx.gravityModifier = 0.5f;
                break;
            case Loop.Steam:
                fx.rateOverTime = 9;
                fx.shapeBoxSize = new Vector3(0.5f, 0.1f, 0.5f);
                fx.startLifetime = new FloatRange(1.2f, 1.8f);
                fx.startSize = new FloatRange(0.12f, 0.2f);
                fx.startColor = new Color(1f, 1f, 1f, 0.7f);
                fx.gravityModifier = -0.06f;
                fx.fadeOut = true;
                // Doubling in size while fading makes the puffs thin out, from at most 0.2 to 0.4
                // across, instead of vanishing abruptly.
                fx.endSizeMultiplier = 2f;
                break;
            case Loop.Droplets:
                fx.rateOverTime = 10;
                fx.shape = ParticleShape.Sphere;
                fx.shapeRadius = 0.2f;
                fx.startSpeed = new FloatRange(0.5f, 1.2f);
                fx.startLifetime = new FloatRange(0.5f, 0.9f);
                fx.startSize = new FloatRange(0.04f, 0.07f);
                fx.startColor = Color.FromHex("#8FD3F5");
                fx.startColor2 = Color.FromHex("#F28DB2");
                fx.gravityModifier = 0.6f;
                break;
            case Loop.Flames:
                fx.rateOverTime = 26;
                fx.shapeBoxSize = new Vector3(0.35f, 0.05f, 0.35f);
                fx.startLifetime = new FloatRange(0.35f, 0.6f);
                fx.startSize = new FloatRange(0.12f, 0.22f);
                fx.startColor = SalonPalette.Flame;
                fx.startColor2 = SalonPalette.FlameCore;
                // The strongest upward pull of the loops. With shrinking to a tenth of the size
                // over a life of at most 0.6 s, it gives short, pointed tongues of flame.
                fx.gravityModifier = -0.35f;
                fx.endSizeMultiplier = 0.1f;
                break;
            case Loop.LiceFall:
                fx.rateOverTime = 6;
                fx.shape = ParticleShape.Sphere;
                fx.shapeRadius = 0.22f;
                fx.startSpeed = new FloatRange(0.2f, 0.6f);
                fx.startLifetime = new FloatRange(0.8f, 1.2f);
                fx.startSize = new FloatRange(0.04f, 0.06f);
                fx.startColor = Color.FromHex("#2A2A22");
                fx.gravityModifier = 0.6f;
                break;
            case Loop.LiceCrawl:
                fx.rateOverTime = 7;
                fx.shape = ParticleShape.Sphere;
                fx.shapeRadius = 0.26f;
                fx.startSpeed = new FloatRange(0.6f, 1.2f);
                fx.startLifetime = new FloatRange(0.4f, 0.7f);
                fx.startSize = new FloatRange(0.035f, 0.05f);
                fx.startColor = Color.FromHex("#1F1F1A");
                fx.gravityModifier = 0.8f;
                // In local space the particles move along with their carrier, so they stay on it
                // while it walks. In world space they would be left behind.
                fx.simulationSpace = ParticleSimulationSpace.Local;
                break;
            case Loop.Dirt:
                fx.rateOverTime = 5;
                fx.shape = ParticleShape.Sphere;
                fx.shapeRadius = 0.22f;
                fx.startSpeed = new FloatRange(0.05f, 0.2f);
                fx.startLifetime = new FloatRange(0.8f, 1.2f);
                fx.startSize = new FloatRange(0.05f, 0.09f);
                // A separate value from SalonPalette.Dirt, so a change to the palette entry does
                // not reach this effect.
                fx.startColor = new Color(0.45f, 0.33f, 0.2f, 0.8f);
                fx.gravityModifier = 0.3f;
                fx.fadeOut = true;
                break;
            case Loop.SprayMist:
                fx.rateOverTime = 30;
                // A narrow cone from an almost pointlike source imitates a nozzle, so the
                // emitter's orientation decides where the mist goes. At 1.8 speed and 0.45 s of
                // life a droplet travels about 0.8 at most, growing to 2.2 times its size on the
                // way.
                fx.shape = ParticleShape.Cone;
                fx.shapeRadius = 0.02f;
                fx.shapeAngle = 18f;
                fx.startSpeed = new FloatRange(1.2f, 1.8f);
                fx.startLifetime = new FloatRange(0.25f, 0.45f);
                fx.startSize = new FloatRange(0.04f, 0.08f);
                fx.startColor = SalonPalette.Pink;
                fx.endSizeMultiplier = 2.2f;
                fx.fadeOut = true;
                break;
        }
        // The emitter starts by itself only if playOnAwake was passed as true; otherwise the
        // caller has to play it.
        return fx;
    }
}
