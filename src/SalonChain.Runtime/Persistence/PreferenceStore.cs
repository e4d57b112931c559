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
    private string? m_readOnlyReason;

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

    /// <summary>
    /// Set when the file exists but could not be read (nor its backup): the store then works in memory only and
    /// never writes, so the unread file survives. Says what went wrong, for the player.
    /// </summary>
    public string? readOnlyReason => m_readOnlyReason;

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
        if (m_readOnlyReason is not null)
        {
            // Said once at load; the changes live in memory for this run.
            m_dirty = false;
            return;
        }
        // Every value is written by the JSON writer (no raw text), so it goes straight into the envelope.
        if (AtomicFile.Write(m_path, this, static (w, store) => store.WritePayload(w), m_log))
        {
            writeCount++;
            m_dirty = false;
        }
        else
        {
            m_writeFailed = true;
        }
    }

    private void WritePayload(Utf8JsonWriter w)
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

    private sealed record Parsed(OrderedDictionary<string, Value> Values, List<(string? Key, string Problem)> Dropped);

    // One bad entry must not cost the others: each is checked on its own and dropped with its reason.
    private static Parsed Parse(string payload)
    {
        using var doc = JsonDocument.Parse(payload);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("expected an object with an 'entries' list");
        }
        var result = new OrderedDictionary<string, Value>(StringComparer.Ordinal);
        var dropped = new List<(string? Key, string Problem)>();
        var index = 0;
        foreach (var e in entries.EnumerateArray())
        {
            index++;
            string? key = null;
            try
            {
                if (e.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException($"entry {index} is not an object");
                }
                if (e.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String)
                {
                    key = k.GetString();
                }
                if (key is null)
                {
                    throw new InvalidDataException($"entry {index} has no key");
                }
                if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException("no type");
                }
                if (!e.TryGetProperty("value", out var value))
                {
                    throw new InvalidDataException("no value");
                }
                result[key] = t.GetString() switch
                {
                    "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => new Value(Kind.Int, i, 0, ""),
                    "int" => throw new InvalidDataException($"{value.GetRawText()} is not an int"),
                    "float" => new Value(Kind.Float, 0, ReadFloat(value), ""),
                    "string" when value.ValueKind == JsonValueKind.String => new Value(Kind.String, 0, 0, value.GetString()!),
                    "string" => throw new InvalidDataException($"{value.GetRawText()} is not a string"),
                    var other => throw new InvalidDataException($"unknown type '{other}'"),
                };
            }
            catch (InvalidDataException ex)
            {
                dropped.Add((key, ex.Message));
            }
        }
        return new Parsed(result, dropped);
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
        // Non-finite floats are written as their names; a number that only overflows to one is damage.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var f) || !float.IsFinite(f))
        {
            throw new InvalidDataException($"{value.GetRawText()} is not a finite float");
        }
        return f;
    }

    private void Load()
    {
        var name = Path.GetFileName(m_path);
        var result = AtomicFile.Load(m_path, m_log, Parse, out var parsed);
        if (parsed is not null)
        {
            foreach (var (k, v) in parsed.Values)
            {
                m_values[k] = v;
            }
            if (parsed.Dropped.Count > 0)
            {
                Salvage(name, parsed.Dropped, result);
            }
        }
        switch (result)
        {
            case AtomicLoadResult.Loaded:
            case AtomicLoadResult.LoadedBackup:
                m_log.Info($"{name}: loaded {m_values.Count} preference(s)");
                break;
            case AtomicLoadResult.Missing:
                m_log.Info($"{name}: not found, starting with no preferences");
                break;
            case AtomicLoadResult.Unreadable:
                m_readOnlyReason = $"{name} could not be read";
                m_log.Error($"{name}: could not be read and is left untouched; playing with "
                    + (parsed is null ? "no preferences" : "the backup's preferences")
                    + ", and nothing will be saved to it in this run");
                break;
            default:
                m_log.Warning($"{name}: starting with no preferences");
                break;
        }
    }

    // Bad entries are logged by key and the file is copied aside before a write drops them for good; an
    // entry whose key is known comes from the backup when the backup holds it intact.
    private void Salvage(string name, List<(string? Key, string Problem)> dropped, AtomicLoadResult result)
    {
        var source = result == AtomicLoadResult.Loaded ? m_path : AtomicFile.BackupPath(m_path);
        var copy = File.Exists(source) ? AtomicFile.KeepCopy(source) : "no copy kept";
        Parsed? backup = null;
        if (result == AtomicLoadResult.Loaded)
        {
            AtomicFile.TryReadQuietly(AtomicFile.BackupPath(m_path), Parse, out backup);
        }
        foreach (var (key, problem) in dropped)
        {
            if (key is not null && !m_values.ContainsKey(key) && backup is not null && backup.Values.TryGetValue(key, out var good))
            {
                m_values[key] = good;
                m_log.Error($"{name}: the entry '{key}' was bad ({problem}); took it from the backup; {copy}");
            }
            else
            {
                m_log.Error($"{name}: dropped the entry {(key is null ? "(no key)" : $"'{key}'")} ({problem}); {copy}");
            }
        }
    }
}
