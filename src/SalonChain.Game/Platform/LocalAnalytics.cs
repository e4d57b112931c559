using System.Text.Json.Nodes;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Platform;

/// <summary>One recorded analytics call.</summary>
public sealed record AnalyticsRecord(string kind, string id, ProgressionStatus? status, int? dimension, long frame, double realTime);

/// <summary>
/// Analytics kept in memory and appended, one JSON object per line, to <c>&lt;data&gt;/analytics.jsonl</c>.
/// Times are the engine's real clock (seconds since start) so runs stay reproducible. A file that cannot be
/// written is reported once; the events are still kept in memory.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly Engine m_engine;
    private readonly List<AnalyticsRecord> m_records = new();
    private readonly Dictionary<int, string> m_dimensions = new();
    private bool m_writeFailed;

    public LocalAnalytics(Engine engine, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        m_engine = engine;
        this.path = path ?? Path.Combine(engine.dataPath, FileName);
    }

    public string path { get; }

    public IReadOnlyList<AnalyticsRecord> records => m_records;

    public IReadOnlyDictionary<int, string> customDimensions => m_dimensions;

    public void TrackProgressionEvent(ProgressionStatus status, string progression)
    {
        ArgumentNullException.ThrowIfNull(progression);
        Record("progression", progression, status, null);
    }

    public void TrackDesignEvent(string eventId)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        Record("design", eventId, null, null);
    }

    public void SetCustomDimension(int index, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        m_dimensions[index] = value;
        Record("dimension", value, null, index);
    }

    /// <summary>Texts of the recorded events of one kind ("progression", "design", "dimension"), in order.</summary>
    public IEnumerable<string> Texts(string kind) => m_records.Where(r => r.kind == kind).Select(r => r.id);

    private void Record(string kind, string id, ProgressionStatus? status, int? dimension)
    {
        var record = new AnalyticsRecord(kind, id, status, dimension, m_engine.Time.frameCount, m_engine.Time.unscaledTimeAsDouble);
        m_records.Add(record);
        var line = new JsonObject
        {
            ["kind"] = kind,
            ["id"] = id,
        };
        if (status is { } s)
        {
            line["status"] = s.ToString().ToLowerInvariant();
        }
        if (dimension is { } d)
        {
            line["dimension"] = d;
        }
        if (kind == "design" && PlacementOf(id) is { } placement)
        {
            line["placement"] = placement;
        }
        line["frame"] = record.frame;
        line["time"] = Math.Round(record.realTime, 3);
        Append(line.ToJsonString());
    }

    /// <summary>The placement of a "level_NNN:Placement:upsell" or "…:convertion" text, else null.</summary>
    public static string? PlacementOf(string id)
    {
        var parts = id.Split(':');
        return parts.Length == 3 && parts[0].StartsWith("level_", StringComparison.Ordinal) && parts[2] is "upsell" or "convertion" && parts[1].Length > 0
            ? parts[1]
            : null;
    }

    private void Append(string line)
    {
        try
        {
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!m_writeFailed)
            {
                m_writeFailed = true;
                m_engine.Log.Warning($"{path}: cannot append analytics ({ex.Message}); events are kept in memory only");
            }
        }
    }
}
