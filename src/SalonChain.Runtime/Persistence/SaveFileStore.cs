using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Runtime.Persistence;

public sealed class SaveFileStore
{
    private readonly string m_dir;
    private readonly Log m_log;

    public SaveFileStore(string directory, Log log)
    {
        m_dir = directory;
        m_log = log;
    }

    public string directory => m_dir;

    internal Log log => m_log;
}
