using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Salon.Customers;

/// <summary>
/// Dresses a customer's body in one random skin when it wakes. The body's material slots are its part
/// renderers; the top and bottom slots always share the skin.
/// </summary>
public sealed class RandomCustomerSkin : Component
{
    /// <summary>The body's material slots, one renderer per slot.</summary>
    public List<MeshRenderer> m_Renderer = new();

    public List<Color> m_Skins = new();

    public int top = 1;

    public int bottom = 2;

    /// <summary>The skin chosen at wake-up (null when there was none to choose).</summary>
    public Color? ChosenSkin { get; private set; }

    protected override void Awake()
    {
        if (m_Skins.Count == 0)
        {
            return;
        }
        var slots = m_Renderer.ToArray();
        var skin = m_Skins[engine.Random.Next(m_Skins.Count)];
        foreach (var slot in new[] { top, bottom })
        {
            if (slot >= 0 && slot < slots.Length && slots[slot] is { } renderer)
            {
                renderer.color = skin;
            }
        }
        ChosenSkin = skin;
    }
}

/// <summary>Authoring aid: makes a target model show the same parts, in the same order, as a source model.</summary>
public sealed class CustomerSetupHelper : Component
{
    public Transform? m_SourceTransform;
    public Transform? m_TargetTransform;

    public void Setup()
    {
        if (m_SourceTransform is null || m_TargetTransform is null)
        {
            return;
        }
        var names = m_SourceTransform.children.Select(c => c.gameObject.name).ToList();
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        foreach (var child in m_TargetTransform.children.ToArray())
        {
            child.gameObject.SetActive(wanted.Contains(child.gameObject.name));
        }
        // Moving the named children to the front in reverse order leaves name i at index i.
        for (var i = names.Count - 1; i >= 0; i--)
        {
            m_TargetTransform.children.FirstOrDefault(c => c.gameObject.name == names[i])?.SetAsFirstSibling();
        }
    }
}
