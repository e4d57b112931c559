using SalonChain.Game.Salon.Visuals;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Pools;
using SalonChain.Runtime.Random;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>What a customer's random draws decide about its look.</summary>
public sealed record CustomerStyle(bool Female, Color Skin, Color Hair, float Width, Color Top, Color Bottom, Color Shoes,
    bool LongSleeves, bool Skirt, Color AfroColor, Color Ink)
{
    private static readonly Color[] s_inks = { Color.FromHex("#FF4FA3"), Color.FromHex("#3FD0E0"), Color.FromHex("#FFD23F") };
    private static readonly Color s_grease = Color.FromHex("#6B6B3A");

    /// <summary>Draws a look in the order customers always have: skin, hair, width, outfit, shoes, sleeves, skirt, afro, ink.</summary>
    public static CustomerStyle Draw(GameRandom random, bool female)
    {
        ArgumentNullException.ThrowIfNull(random);
        var skin = random.Pick(SalonPalette.SkinTones);
        var hair = random.Pick(SalonPalette.HairColors);
        var width = random.Range(0.95f, 1.1f);
        var outfit = random.Pick(SalonPalette.Outfits);
        var shoes = random.Pick(SalonPalette.Shoes);
        var longSleeves = random.Chance(0.4f);
        var skirt = female && random.Chance(0.5f);
        var afro = random.Chance(0.5f) ? SalonPalette.HairColors[0] : hair;
        var ink = random.Pick(s_inks);
        return new CustomerStyle(female, skin, hair, width, outfit.Top, outfit.Bottom, shoes, longSleeves, skirt, afro, ink);
    }

    public BodyStyle Body => new(Female, Skin, Width);

    public OutfitStyle Everyday => new(Top, Bottom, Shoes) { LongSleeves = LongSleeves, Skirt = Skirt };

    /// <summary>The waxing look: skin everywhere but the underwear.</summary>
    public OutfitStyle Naked => new(Skin, Female ? SalonPalette.Pink : SalonPalette.ReceptionBlazer, Skin) { Bare = true };

    public Color Greasy => Color.Lerp(Hair, s_grease, 0.45f);

    public Color TattooBuzz => Color.Lerp(Hair, SalonPalette.Ink, 0.4f);
}

/// <summary>
/// A customer's body: the rig and every costume, face, hair-do, nail set and effect its services may show.
/// It is built once and handed from customer to customer: a customer who leaves hands it back, it is put back
/// as it was built, and the next customer of the same build dresses it in its own colours and width.
/// </summary>
public sealed class CustomerLook : Component, IPoolable
{
    public CharacterRig Rig = null!;
    public CharacterPoser Poser = null!;
    public GameObject BoyGO = null!;
    public GameObject SpecialBoyGO = null!;
    public GameObject VIPGO = null!;
    public GameObject InvestorGO = null!;
    public GameObject NakedGO = null!;
    public GameObject NormalFace = null!;
    public MeshRenderer DirtyFaceAlpha = null!;
    public MeshRenderer MakeUpFaceRenderer = null!;
    public List<GroomedHair> GroomedHair = new();
    public List<MessyHair> MessyHairs = new();
    public List<MessyHair> LiceMessyHairs = new();
    public List<AfroHair> AfroCutHairStyles = new();
    public List<BeardHair> BeardHairs = new();
    public GameObject[] TattooHairs = Array.Empty<GameObject>();
    public Nails CustomerNails = null!;
    public GameObject WellDoneNails = null!;
    public WaxHair WaxHairs = null!;
    public GameObject ShoppingCart = null!;
    public ParticleEmitter SpecialCustomerFX = null!;
    public ParticleEmitter LiceFX = null!;
    public ParticleEmitter LiceDirtFX = null!;

    /// <summary>The pool this look goes back to (null: it is not pooled and leaves with its customer).</summary>
    public string? PoolId;

    private SubtreeSnapshot? m_Built;
    private Transform? m_LeavingWith;

    /// <summary>Remembers the look as built; call once, when it is complete and dressed.</summary>
    public void CaptureAsBuilt() => m_Built = SubtreeSnapshot.Capture(gameObject);

    /// <summary>Colours and sizes everything that follows the wearer.</summary>
    public void Dress(CustomerStyle s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var body = s.Body;
        CharacterBuilder.DressRig(Rig, body);
        CharacterBuilder.DressFace(NormalFace, body, s.Hair * 0.8f);
        DressOutfit(BoyGO, body, s.Everyday);
        DressOutfit(SpecialBoyGO, body, CustomerTemplates.SpecialOutfit);
        DressOutfit(VIPGO, body, CustomerTemplates.VipOutfit);
        DressOutfit(InvestorGO, body, CustomerTemplates.InvestorOutfit);
        DressOutfit(NakedGO, body, s.Naked);
        foreach (var g in GroomedHair)
        {
            HairBuilder.DyeGroomed(g, s.Hair);
        }
        foreach (var m in MessyHairs)
        {
            HairBuilder.DyeMessy(m, s.Hair);
        }
        foreach (var m in LiceMessyHairs)
        {
            HairBuilder.DyeMessy(m, s.Greasy);
        }
        foreach (var a in AfroCutHairStyles)
        {
            HairBuilder.DyeAfro(a, s.AfroColor);
        }
        foreach (var b in BeardHairs)
        {
            HairBuilder.DyeBeard(b, s.Hair);
        }
        foreach (var t in TattooHairs)
        {
            HairBuilder.DyeTattoo(t, s.TattooBuzz, s.Ink);
        }
        var strand = s.Hair * 0.7f;
        foreach (var hair in WaxHairs.m_WaxHairs)
        {
            if (hair.GetComponent<MeshRenderer>() is { } r)
            {
                r.color = strand;
            }
        }
    }

    private void DressOutfit(GameObject costume, BodyStyle body, OutfitStyle o)
    {
        foreach (var g in Rig.Groups)
        {
            if (ReferenceEquals(g.Switch, costume) && g.Outfit is { } parts)
            {
                CharacterBuilder.DressOutfit(parts, body, o);
                return;
            }
        }
    }

    /// <summary>
    /// The customer leaves: the look goes back to its pool, and whatever was hung on it (a shopping bag) moves
    /// to <paramref name="leavingWith"/> to go with the customer. A look that is not pooled, or lost a part,
    /// simply stays and goes with its customer.
    /// </summary>
    public void HandBack(Transform leavingWith)
    {
        ArgumentNullException.ThrowIfNull(leavingWith);
        if (PoolId is null || m_Built is null || IsDestroyed || !m_Built.IsIntact || !engine.Pools.Has(PoolId) || !engine.Pools.IsTaken(gameObject))
        {
            return;
        }
        m_LeavingWith = leavingWith;
        try
        {
            engine.Pools.Return(gameObject);
        }
        finally
        {
            m_LeavingWith = null;
        }
    }

    void IPoolable.OnTakenFromPool()
    {
    }

    void IPoolable.OnReturnedToPool()
    {
        if (m_Built is null)
        {
            return;
        }
        // Asleep first, so nothing below wakes, draws or simulates while it is put back.
        gameObject.SetActive(false);
        engine.Tweens.Kill(m_Built.TweenTargets);
        m_Built.Evict(m_LeavingWith);
        foreach (var m in MessyHairs)
        {
            m.ResetForReuse();
        }
        foreach (var m in LiceMessyHairs)
        {
            m.ResetForReuse();
        }
        foreach (var a in AfroCutHairStyles)
        {
            a.ResetForReuse();
        }
        foreach (var b in BeardHairs)
        {
            b.ResetForReuse();
        }
        CustomerNails.ResetForReuse();
        WaxHairs.ResetForReuse();
        Poser.ResetForReuse();
        m_Built.Restore();
    }
}
