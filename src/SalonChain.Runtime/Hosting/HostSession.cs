using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Hosting;

/// <summary>
/// What both hosts do around the game for the command line: read the input script before anything starts
/// (a bad line stops the program with its line number), play it through the input queue, and write the
/// state dump at exit.
/// </summary>
public sealed class HostSession
{
    private readonly HostOptions m_options;
    private readonly InputScript? m_script;
    private ScriptPlayer? m_player;

    private HostSession(HostOptions options, InputScript? script)
    {
        m_options = options;
        m_script = script;
    }

    public ScriptPlayer? player => m_player;

    /// <summary>Reads the input script, if any. Throws <see cref="HostOptionsException"/> with a readable message.</summary>
    public static HostSession Prepare(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        CheckDataDirectory(options.dataDirectory);
        if (options.dumpStatePath is { } dump)
        {
            CheckDumpPath(dump);
        }
        InputScript? script = null;
        if (options.inputScriptPath is { } path)
        {
            try
            {
                script = InputScript.Load(path);
            }
            catch (InputScriptException ex)
            {
                throw new HostOptionsException($"--input-script: {ex.Message}", ex);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new HostOptionsException($"--input-script: cannot read {path}: {ex.Message}", ex);
            }
        }
        return new HostSession(options, script);
    }

    /// <summary>The data folder must be a folder we can make: not a file, not under a file.</summary>
    public static void CheckDataDirectory(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (File.Exists(path))
        {
            throw new HostOptionsException($"--data-dir: {path} is a file, not a folder; give a folder for the game's data");
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var blocker = FileAbove(path);
            throw new HostOptionsException(blocker is not null
                ? $"--data-dir: cannot make the folder {path}: {blocker} is a file"
                : $"--data-dir: cannot make the folder {path}: {ex.Message}", ex);
        }
    }

    /// <summary>The dump's folders are made now (a missing folder is created); a path that cannot hold a file is refused.</summary>
    private static void CheckDumpPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            throw new HostOptionsException($"--dump-state: {path} is a folder; give the path of a file to write");
        }
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir))
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var blocker = File.Exists(dir) ? dir : FileAbove(dir);
            throw new HostOptionsException(blocker is not null
                ? $"--dump-state: cannot make the folder {dir}: {blocker} is a file"
                : $"--dump-state: cannot make the folder {dir}: {ex.Message}", ex);
        }
    }

    private static string? FileAbove(string path)
    {
        for (var p = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>Starts playing the script on the running game.</summary>
    public void Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (m_script is null)
        {
            return;
        }
        m_player = new ScriptPlayer(engine, m_script);
        engine.Log.Info($"Input script {m_script.sourceName}: {m_script.Count} commands");
    }

    /// <summary>Writes the state dump when one was asked for; a failure is logged and reported, not thrown.</summary>
    public bool Finish(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (m_player is { skipped: > 0 } p)
        {
            engine.Log.Warning($"Input script: {p.skipped} commands named nothing that could be touched");
        }
        if (m_options.dumpStatePath is not { } path)
        {
            return true;
        }
        try
        {
            StateDump.Write(engine, path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Could not write the state dump {path}: {ex.Message}");
            return false;
        }
    }
}
