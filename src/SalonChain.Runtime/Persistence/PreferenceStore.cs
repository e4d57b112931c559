using System.Globalization;
using System.Text;
using System.Text.Json;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Runtime.Persistence;

/// <summary>
/// The platform preference store: typed int/float/string values by key, kept in memory and written to one
/// small file. Changes mark the store dirty and the engine writes at the end of the frame, at most once per
/// <see cref="writeInterval"/>, so a burst of sets costs one disk write; <see cref="Save"/> writes at once.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Value(Kind Kind, int Int, float Float, string String);

    private readonly string m_path;
    private readonly Log m_log;
    private readonly OrderedDictionary<string, Value> m_values = new(StringComparer.Ordinal);
    private readonly HashSet<(string Key, Kind Asked)> m_typeWarnings = new();
    private bool m_dirty;
    private bool m_writeFailed;

    public PreferenceStore(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        m_path = path;
        m_log = log;
        Load();
    }

    public string path => m_path;

    /// <summary>Keys in the order they were first set.</summary>
    public IReadOnlyList<string> Keys => m_values.Keys;

    public bool isDirty => m_dirty;

    /// <summary>Completed disk writes since the store was created.</summary>
    public int writeCount { get; private set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, Kind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) => TryGet(key, Kind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") => TryGet(key, Kind.String, out var v) ? v.String : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, ""));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, ""));

    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_values.Remove(key);
        MarkDirty();
    }

    public void DeleteAll()
    {
        m_values.Clear();
        MarkDirty();
    }

    /// <summary>Writes now if anything changed since the last write.</summary>
    public void Save()
    {
        if (m_dirty)
        {
            Write();
        }
    }

    /// <summary>Called by the host on shutdown; same as <see cref="Save"/>.</summary>
    public void Flush() => Save();

    /// <summary>Real seconds between end-of-frame writes: a stream of coin changes costs a write every few seconds, not one a frame.</summary>
    public const double DefaultWriteInterval = 5.0;

    /// <summary>
    /// Seconds of the engine's real clock between end-of-frame writes. A headless run, whose clock runs
    /// minutes a second, may space them further; quitting and explicit saves still write at once.
    /// </summary>
    public double writeInterval { get; set; } = DefaultWriteInterval;

    private double m_lastWriteTime = double.NegativeInfinity;

    internal void EndOfFrame(double realNow)
    {
        // After a failed write, wait for the next change (or an explicit Save) so a full disk does not
        // cost a failing write and a log line every frame.
        if (m_dirty && !m_writeFailed && realNow - m_lastWriteTime >= writeInterval)
        {
            m_lastWriteTime = realNow;
            Write();
        }
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_values[key] = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        m_dirty = true;
        m_writeFailed = false;
    }

    private bool TryGet(string key, Kind asked, out Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!m_values.TryGetValue(key, out value))
        {
            return false;
        }
        if (value.Kind == asked)
        {
            return true;
        }
        if (m_typeWarnings.Add((key, asked)))
        {
            m_log.Warning($"prefs: key '{key}' holds {KindName(value.Kind)}, read as {KindName(asked)}; returning the default");
        }
        return false;
    }

    private static string KindName(Kind k) => k switch
    {
        Kind.Int => "int",
        Kind.Float => "float",
        _ => "string",
    };

    private void Write()
    {
        if (AtomicFile.Write(m_path, Serialize(), m_log))
        {
            writeCount++;
            m_dirty = false;
        }
        else
        {
            m_writeFailed = true;
        }
    }

    private string Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, AtomicFile.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("entries");
            foreach (var (key, v) in m_values)
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                w.WriteString("type", KindName(v.Kind));
                switch (v.Kind)
                {
                    case Kind.Int:
                        w.WriteNumber("value", v.Int);
                        break;
                    case Kind.Float when float.IsFinite(v.Float):
                        w.WriteNumber("value", v.Float);
                        break;
                    case Kind.Float:
                        // JSON has no NaN or infinities; keep them as their names.
                        w.WriteString("value", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("value", v.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static OrderedDictionary<string, Value> Parse(string payload)
    {
        using var doc = JsonDocument.Parse(payload);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("expected an object with an 'entries' list");
        }
        var result = new OrderedDictionary<string, Value>(StringComparer.Ordinal);
        foreach (var e in entries.EnumerateArray())
        {
            var key = e.GetProperty("key").GetString() ?? throw new InvalidDataException("an entry has a null key");
            var value = e.GetProperty("value");
            var type = e.GetProperty("type").GetString();
            result[key] = type switch
            {
                "int" => new Value(Kind.Int, value.GetInt32(), 0, ""),
                "float" => new Value(Kind.Float, 0, ReadFloat(value), ""),
                "string" => new Value(Kind.String, 0, 0, value.GetString() ?? throw new InvalidDataException($"'{key}' has a null string")),
                _ => throw new InvalidDataException($"'{key}' has unknown type '{type}'"),
            };
        }
        return result;
    }

    private static float ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString();
            return text switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw new InvalidDataException($"'{text}' is not a float"),
            };
        }
        return value.GetSingle();
    }

    private void Load()
    {
        var name = Path.GetFileName(m_path);
        switch (AtomicFile.Load(m_path, m_log, Parse, out var values))
        {
            case AtomicLoadResult.Loaded:
            case AtomicLoadResult.LoadedBackup:
                foreach (var (k, v) in values!)
                {
                    m_values[k] = v;
                }
                m_log.Info($"{name}: loaded {m_values.Count} preference(s)");
                break;
            case AtomicLoadResult.Missing:
                m_log.Info($"{name}: not found, starting with no preferences");
                break;
            default:
                m_log.Warning($"{name}: starting with no preferences");
                break;
        }
    }
}
