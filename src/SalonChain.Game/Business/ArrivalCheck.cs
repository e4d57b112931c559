using SalonChain.Runtime.Core;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Business;

/// <summary>
/// Polls a walker's agent twice a game second and reports arrival once the path is known and the walker is
/// within its tolerance of the destination (or has no agent at all). Customers and workers share it.
/// </summary>
internal sealed class ArrivalCheck
{
    private ScheduledJob? m_job;

    public void Start(Component owner, Func<NavAgent?> agent, Func<float> tolerance, Action arrived)
    {
        Stop();
        m_job = owner.InvokeRepeating(() =>
        {
            var a = agent();
            if (a is null || (!a.pathPending && a.remainingDistance <= tolerance()))
            {
                arrived();
            }
        }, 0.5f, 0.5f);
    }

    public void Stop()
    {
        m_job?.Cancel();
        m_job = null;
    }
}
