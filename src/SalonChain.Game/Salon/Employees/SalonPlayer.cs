/*
 * Keeps two character models for the player and shows one at a time. Each model carries its own
 * component with its animator and hand tools, and the switching methods activate one model's game
 * object, deactivate the other's and record which is current. Callers can fetch the references of
 * either model by type.
 */
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Particles;

namespace SalonChain.Game.Salon.Employees;

/// <summary>One character model of the player: its animator and the tools in its hands.</summary>
public sealed class SalonPlayerReferences : Component
{
    public Animator? Animator;
    public List<GameObject> SissorsGO = new();
    public List<GameObject> SwordsGO = new();
    public List<GameObject> CombsGO = new();
    public List<GameObject> TattooBladesGO = new();
    public List<GameObject> NailPaintBrushes = new();
    public List<GameObject> ManicureBlades = new();
    public List<GameObject> MakeupBrushes = new();
    public GameObject? Trimmer;
    public GameObject? WaxTape;
    public List<GameObject> SprayCan = new();
    public List<GameObject> LiceEquimentsGO = new();
    /// <summary>
    /// Starts as an empty array, and its entries may be null, so loops over it need a null check
    /// per element.
    /// </summary>
    public ParticleEmitter?[] m_SprayParticles = Array.Empty<ParticleEmitter?>();
    public List<GameObject> m_Skates = new();
}

/// <summary>Switches the player character between its default model and the instant-service model.</summary>
public sealed class SalonPlayer : Component
{
    public enum Type
    {
        OldCharacter = 0,
        NewCharacter = 1,
    }

    public SalonPlayerReferences? m_OldPlayerReferences;
    public SalonPlayerReferences? m_NewPlayerReferences;

    /// <summary>
    /// Starts as the old character without touching either model, so what is visible matches it
    /// only once a switch method has run or the scene is set up that way.
    /// </summary>
    public Type CurrentCharacter { get; private set; } = Type.OldCharacter;

    /// <summary>
    /// Any value other than OldCharacter yields the new model's references; the result is null if
    /// that model is not assigned.
    /// </summary>
    public SalonPlayerReferences? GetSalonPlayerReferences(Type type) =>
        type == Type.OldCharacter ? m_OldPlayerReferences : m_NewPlayerReferences;

    public void SetOldCharacter()
    {
        m_OldPlayerReferences?.gameObject.SetActive(true);
        m_NewPlayerReferences?.gameObject.SetActive(false);
        CurrentCharacter = Type.OldCharacter;
    }

    /// <summary>
    /// A missing model is skipped, yet CurrentCharacter still changes.
    /// </summary>
    public void SetNewCharacter()
    {
        m_OldPlayerReferences?.gameObject.SetActive(false);
        m_NewPlayerReferences?.gameObject.SetActive(true);
        CurrentCharacter = Type.NewCharacter;
    }

    public void SwitchToDefaultCharacter() => SetOldCharacter();

    public void SwitchToInstantServiceCharacter() => SetNewCharacter();
}
