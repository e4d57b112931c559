using SalonChain.Runtime.Core;

namespace SalonChain.Game.Progression.Zones;

/// <summary>One star on the milestone bar: the filled star shows over the empty one once it is reached.</summary>
public sealed class IdleUpgradeMilestoneUI : Component
{
    public GameObject? m_Active;
    public GameObject? m_InActive;

    public bool IsActive { get; private set; }

    public void MarkActive()
    {
        gameObject.SetActive(true);
        m_Active?.SetActive(true);
        m_InActive?.SetActive(true);
        IsActive = true;
    }

    public void MarkInactive()
    {
        gameObject.SetActive(true);
        m_Active?.SetActive(false);
        m_InActive?.SetActive(true);
        IsActive = false;
    }
}
