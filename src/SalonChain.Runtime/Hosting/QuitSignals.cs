using System.Runtime.InteropServices;

namespace SalonChain.Runtime.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP as a quit: the first one only raises a flag the host loop polls, so the game
/// ends its frame, commits the save and closes the log as after Esc. A second one ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] s_signals = { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP };

    private readonly List<PosixSignalRegistration> m_registrations = new();
    private int m_count;
    private volatile string? m_signal;

    private QuitSignals()
    {
    }

    /// <summary>True once a quit signal arrived.</summary>
    public bool requested => Volatile.Read(ref m_count) > 0;

    /// <summary>The signal that asked, e.g. "SIGTERM".</summary>
    public string? signal => m_signal;

    public static QuitSignals Listen()
    {
        var q = new QuitSignals();
        foreach (var s in s_signals)
        {
            try
            {
                q.m_registrations.Add(PosixSignalRegistration.Create(s, q.Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the others still work.
            }
        }
        return q;
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref m_count) == 1)
        {
            m_signal = context.Signal.ToString();
            context.Cancel = true;
        }
        // A second signal gets the default action: whoever sends it twice wants the process gone.
    }

    public void Dispose()
    {
        foreach (var r in m_registrations)
        {
            r.Dispose();
        }
        m_registrations.Clear();
    }
}
