using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// A look that spans several joints (a costume, the nails of both hands): one switch object stands for it and
/// its pieces hang under the joints they follow. The rig mirrors the switch's own active flag onto the
/// pieces (each time one of them is shown or hidden), so game code shows and hides the whole look through the one object.
/// </summary>
public sealed class PartGroup
{
    public PartGroup(GameObject @switch)
    {
        Switch = @switch;
    }

    public GameObject Switch { get; }

    public List<GameObject> Members { get; } = new();

    /// <summary>The pieces of a costume whose colour or size follows the wearer (null for other looks).</summary>
    public OutfitParts? Outfit { get; set; }
}

/// <summary>
/// The joints of a character built from primitives. Every joint is an unscaled pivot: the body (hips) under
/// the model root, the spine, head, arms (shoulder, elbow, hand) and legs (hip, knee, foot). The pose driver
/// turns them; looks hang meshes under them.
/// </summary>
public sealed class CharacterRig : Component
{
    public Transform Model = null!;
    public Transform Hips = null!;
    public Transform Spine = null!;
    public Transform Head = null!;
    public Transform ShoulderL = null!;
    public Transform ElbowL = null!;
    public Transform HandL = null!;
    public Transform ShoulderR = null!;
    public Transform ElbowR = null!;
    public Transform HandR = null!;
    public Transform HipL = null!;
    public Transform KneeL = null!;
    public Transform FootL = null!;
    public Transform HipR = null!;
    public Transform KneeR = null!;
    public Transform FootR = null!;

    /// <summary>Where hair-dos hang (top of the head).</summary>
    public Transform HairAnchor = null!;

    /// <summary>The front of the face (eyes, make-up, dirt).</summary>
    public Transform FaceAnchor = null!;

    /// <summary>The grip of each hand, where tools are held.</summary>
    public Transform GripL = null!;
    public Transform GripR = null!;

    /// <summary>Height of the hip joint above the floor when standing.</summary>
    public float StandingHipsHeight = 0.78f;

    /// <summary>Above the head, where bubbles and bars float.</summary>
    public float OverheadHeight = 2.25f;

    public readonly List<PartGroup> Groups = new();

    /// <summary>The skin every costume shares (neck, skull, ears, hands), recoloured with the wearer.</summary>
    public MeshRenderer[] SkinParts = Array.Empty<MeshRenderer>();

    /// <summary>Makes a switch object for a look spread over joints.</summary>
    public PartGroup AddGroup(string name, bool active = true)
    {
        var sw = engine.CreateObject(name, Model);
        Watch(sw);
        sw.SetActive(active);
        var g = new PartGroup(sw);
        Groups.Add(g);
        return g;
    }

    /// <summary>A piece of <paramref name="group"/> under <paramref name="joint"/>.</summary>
    public GameObject AddMember(PartGroup group, Transform joint, string name)
    {
        ArgumentNullException.ThrowIfNull(group);
        var m = engine.CreateObject(group.Switch.name + "." + name, joint);
        Watch(m);
        m.SetActive(group.Switch.activeSelf);
        group.Members.Add(m);
        return m;
    }

    // Set whenever a switch or a piece is shown or hidden: until then every piece still matches its switch.
    private bool m_groupsChanged = true;
    private Action<GameObject>? m_onFlagChanged;

    private void Watch(GameObject go)
    {
        m_onFlagChanged ??= _ => m_groupsChanged = true;
        go.activeSelfChanged += m_onFlagChanged;
        m_groupsChanged = true;
    }

    /// <summary>Shows the pieces of each group exactly when its switch is on.</summary>
    public void SyncGroups()
    {
        if (!m_groupsChanged)
        {
            return;
        }
        // Cleared before the pass: a piece it shows or hides sets it again, and the next call looks again.
        m_groupsChanged = false;
        foreach (var g in Groups)
        {
            if (g.Switch.IsDestroyed)
            {
                continue;
            }
            var on = g.Switch.activeSelf;
            foreach (var m in g.Members)
            {
                if (!m.IsDestroyed && m.activeSelf != on)
                {
                    m.SetActive(on);
                }
            }
        }
    }

    protected override void Awake() => SyncGroups();

    protected override void OnEnable() => SyncGroups();

    /// <summary>Every joint the pose driver turns, in a fixed order.</summary>
    public IEnumerable<Transform> Joints() => new[]
    {
        Hips, Spine, Head, ShoulderL, ElbowL, ShoulderR, ElbowR, HipL, KneeL, HipR, KneeR,
    };

    /// <summary>World position just above the head (for bubbles), whatever the pose.</summary>
    public Vector3 OverheadPoint() => Head.position + new Vector3(0, 0.55f, 0);
}
