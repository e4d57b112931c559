using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Runtime.Persistence;

public sealed class PreferenceStore
{
    private readonly string m_path;
    private readonly Log m_log;

    public PreferenceStore(string path, Log log)
    {
        m_path = path;
        m_log = log;
    }

    internal void EndOfFrame() => _ = (m_path, m_log);

    public void Flush() => _ = (m_path, m_log);
}
