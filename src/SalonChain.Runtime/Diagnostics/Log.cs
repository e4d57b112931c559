namespace SalonChain.Runtime.Diagnostics;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(long Frame, double RealTime, LogLevel Level, string Message);

/// <summary>
/// The engine log: kept in memory (the last entries, for tests and dumps) and copied to any attached
/// writers (console, a file in the data folder).
/// </summary>
public sealed class Log
{
    private readonly Func<(long Frame, double RealTime)> m_clock;
    private readonly LinkedList<LogEntry> m_entries = new();
    private readonly List<(LogLevel Min, TextWriter Writer)> m_writers = new();
    private readonly int[] m_counts = new int[4];
    private readonly HashSet<TextWriter> m_failedWriters = new(ReferenceEqualityComparer.Instance);

    // What was logged before any writer was attached (the stores load their files that early), replayed to
    // each writer as it is attached so start-up problems reach the log file and the console too.
    private readonly List<LogEntry> m_early = new();
    private bool m_hadWriter;

    /// <summary>How many entries from before the first writer are kept for replay.</summary>
    public const int EarlyCapacity = 1000;

    public Log(Func<(long Frame, double RealTime)>? clock = null)
    {
        m_clock = clock ?? (() => (0, 0));
    }

    /// <summary>How many entries are kept in memory.</summary>
    public int capacity { get; set; } = 20_000;

    public IEnumerable<LogEntry> entries => m_entries;

    public int Count(LogLevel level) => m_counts[(int)level];

    public event Action<LogEntry>? logged;

    public void AddWriter(TextWriter writer, LogLevel minimum = LogLevel.Info)
    {
        ArgumentNullException.ThrowIfNull(writer);
        m_writers.Add((minimum, writer));
        m_hadWriter = true;
        string? failure = null;
        foreach (var e in m_early)
        {
            if (e.Level >= minimum)
            {
                failure ??= TryWriteLine(writer, e.Level, e.Message);
            }
        }
        if (failure is not null)
        {
            ReportFailedWriter(writer, failure);
        }
    }

    public void RemoveWriter(TextWriter writer) => m_writers.RemoveAll(w => ReferenceEquals(w.Writer, writer));

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception ex, string context)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

    public void Write(LogLevel level, string message)
    {
        var (frame, real) = m_clock();
        var entry = new LogEntry(frame, real, level, message);
        m_counts[(int)level]++;
        m_entries.AddLast(entry);
        while (m_entries.Count > capacity)
        {
            m_entries.RemoveFirst();
        }
        if (!m_hadWriter && m_early.Count < EarlyCapacity)
        {
            m_early.Add(entry);
        }
        List<(TextWriter Writer, string Reason)>? failed = null;
        foreach (var (min, w) in m_writers.ToArray())
        {
            if (level >= min && TryWriteLine(w, level, message) is { } reason)
            {
                (failed ??= new()).Add((w, reason));
            }
        }
        logged?.Invoke(entry);
        if (failed is not null)
        {
            foreach (var (w, reason) in failed)
            {
                ReportFailedWriter(w, reason);
            }
        }
    }

    private static string WriterName(TextWriter w) => w switch
    {
        StreamWriter { BaseStream: FileStream fs } => fs.Name,
        _ when ReferenceEquals(w, Console.Error) => "the console",
        _ => "a log writer",
    };

    /// <summary>Writes one line; a broken console or full disk must not stop the game. Returns the reason of a writer's first failure.</summary>
    private string? TryWriteLine(TextWriter w, LogLevel level, string message)
    {
        try
        {
            w.WriteLine($"[{level.ToString().ToUpperInvariant()}] {message}");
            w.Flush();
            return null;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            return m_failedWriters.Add(w) ? ex.Message : null;
        }
    }

    private void ReportFailedWriter(TextWriter w, string reason) =>
        Write(LogLevel.Warning, $"log: cannot write to {WriterName(w)} ({reason}); its later lines may be lost");

    public bool Contains(string fragment, LogLevel? level = null) =>
        m_entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
}
