using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Runtime.Persistence;

public enum SaveLocation
{
    /// <summary>Each call reads and writes the file on disk.</summary>
    File,

    /// <summary>Each call works on the in-memory copy; <see cref="SaveFileStore.StoreCachedFile"/> writes it.</summary>
    Cache,
}

/// <summary>Which save file a call uses: a plain name inside the data folder, and where to work on it.</summary>
public sealed record SaveSettings(string path = "gameData", SaveLocation location = SaveLocation.File);

/// <summary>
/// The keyed save file: named values of any serialisable type, stored as JSON in one file per path. Values are
/// serialised when saved, so later changes to an object stay out of the store until it is saved again.
/// </summary>
public sealed class SaveFileStore
{
    public const string Extension = ".json";

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string m_dir;
    private readonly Log m_log;

    // Per path: key → the value's JSON text, in insertion order.
    private readonly Dictionary<string, OrderedDictionary<string, string>> m_caches = new(StringComparer.Ordinal);

    // Files that exist but could not be read: their contents for this run live here and never reach the disk.
    private readonly Dictionary<string, OrderedDictionary<string, string>> m_standIns = new(StringComparer.Ordinal);

    // Files already copied aside for a bad value in this run (one copy holds them all).
    private readonly HashSet<string> m_copiedAside = new(StringComparer.Ordinal);

    public SaveFileStore(string directory, Log log)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);
        m_dir = directory;
        m_log = log;
    }

    public string directory => m_dir;

    public SaveSettings defaultSettings { get; } = new();

    /// <summary>
    /// Names of the files that exist but could not be read. They are left untouched: this run plays on an
    /// in-memory copy of them and saves nothing to them.
    /// </summary>
    public IReadOnlyCollection<string> readOnlyFiles => m_standIns.Keys.Select(Path.GetFileName).ToList()!;

    /// <summary>How many files are in <see cref="readOnlyFiles"/>, without building the list.</summary>
    public int readOnlyFileCount => m_standIns.Count;

    /// <summary>Raised once for each file that turns out to be unreadable, with its name.</summary>
    public event Action<string>? fileBecameReadOnly;

    /// <summary>Files committed to disk since the store was created.</summary>
    public int diskWriteCount { get; private set; }

    /// <summary>The file a path maps to (after the path is checked).</summary>
    public string FilePath(SaveSettings? settings = null) => Resolve(settings ?? defaultSettings);

    public void Save<T>(string key, T value, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        var s = settings ?? defaultSettings;
        var file = Resolve(s);
        string text;
        try
        {
            // The runtime type, so a value passed as a base type keeps all its data.
            text = JsonSerializer.Serialize(value, value?.GetType() ?? typeof(T), s_json);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new ArgumentException($"save key '{key}': a {typeof(T).Name} cannot be stored ({ex.Message})", nameof(value), ex);
        }
        if (s.location == SaveLocation.Cache)
        {
            CacheOf(s)[key] = text;
            return;
        }
        var entries = ReadDisk(file);
        entries[key] = text;
        WriteDisk(file, entries);
    }

    public T Load<T>(string key, T defaultValue, SaveSettings? settings = null)
    {
        var s = settings ?? defaultSettings;
        var text = GetValueText(key, s);
        if (text is null)
        {
            return defaultValue;
        }
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException ex)
        {
            m_log.Warning($"save key '{key}' in '{s.path}' is not JSON ({ex.Message}); returning the default");
            return defaultValue;
        }
        var drops = new List<PayloadValidator.Drop>();
        try
        {
            node = PayloadValidator.Clean(node, typeof(T), s_json, drops);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // A name twice in one object, say: the value as a whole makes no sense.
            drops.Add(new PayloadValidator.Drop([], ex.Message));
            node = null;
        }
        if (drops.Count > 0)
        {
            node = Salvage(key, typeof(T), s, node, drops);
        }
        if (node is null && drops.Count > 0)
        {
            return defaultValue;
        }
        try
        {
            return node.Deserialize<T>(s_json)!;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            m_log.Warning($"save key '{key}' in '{s.path}' does not hold a {typeof(T).Name} ({ex.Message}); returning the default");
            return defaultValue;
        }
    }

    // A value with bad parts: each part comes from the backup when the backup holds it intact, else it is
    // dropped (its default applies); the rest of the value survives. The file is copied aside once first.
    private JsonNode? Salvage(string key, Type type, SaveSettings s, JsonNode? cleaned, List<PayloadValidator.Drop> drops)
    {
        var file = Resolve(s);
        var name = Path.GetFileName(file);
        var copy = "";
        if (m_copiedAside.Add(file) && File.Exists(file))
        {
            copy = "; " + AtomicFile.KeepCopy(file);
        }
        JsonNode? backup = null;
        if (AtomicFile.TryReadQuietly(AtomicFile.BackupPath(file), Parse, out var backupEntries)
            && backupEntries!.TryGetValue(key, out var backupText))
        {
            try
            {
                backup = PayloadValidator.Clean(JsonNode.Parse(backupText), type, s_json, new List<PayloadValidator.Drop>());
            }
            catch (JsonException)
            {
                backup = null;
            }
        }
        foreach (var drop in drops)
        {
            var from = backup is null ? null : At(backup, drop.Path);
            if (from is not null && cleaned is not null && drop.Path.Count > 0 && drop.Path[^1] is string last
                && At(cleaned, drop.Path.Take(drop.Path.Count - 1).ToList()) is JsonObject parent)
            {
                parent[last] = from.DeepClone();
                m_log.Error($"{name}: save key '{key}': {drop.PathText} was bad ({drop.Problem}); took it from the backup{copy}");
            }
            else if (from is not null && drop.Path.Count == 0)
            {
                cleaned = from.DeepClone();
                m_log.Error($"{name}: save key '{key}' was bad ({drop.Problem}); took it from the backup{copy}");
            }
            else if (drop.Path.Count == 0)
            {
                m_log.Warning($"save key '{key}' in '{s.path}' does not hold a {type.Name} ({drop.Problem}); returning the default{copy}");
            }
            else
            {
                m_log.Error($"{name}: save key '{key}': dropped {drop.PathText} ({drop.Problem}){copy}");
            }
        }
        return cleaned;
    }

    private static JsonNode? At(JsonNode node, IReadOnlyList<object> path)
    {
        JsonNode? at = node;
        foreach (var step in path)
        {
            at = (step, at) switch
            {
                (string name, JsonObject o) => o[name],
                (int i, JsonArray a) when i < a.Count => a[i],
                _ => null,
            };
            if (at is null)
            {
                return null;
            }
        }
        return at;
    }

    public bool KeyExists(string key, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Entries(settings ?? defaultSettings).ContainsKey(key);
    }

    public void DeleteKey(string key, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        var s = settings ?? defaultSettings;
        if (s.location == SaveLocation.Cache)
        {
            CacheOf(s).Remove(key);
            return;
        }
        var file = Resolve(s);
        var entries = ReadDisk(file);
        if (entries.Remove(key))
        {
            WriteDisk(file, entries);
        }
    }

    /// <summary>Keys in the order they were first saved.</summary>
    public IReadOnlyList<string> GetKeys(SaveSettings? settings = null) => Entries(settings ?? defaultSettings).Keys.ToList();

    /// <summary>The stored JSON text of a value (for dumps and tools), or null when the key is absent.</summary>
    public string? GetValueText(string key, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Entries(settings ?? defaultSettings).TryGetValue(key, out var text) ? text : null;
    }

    /// <summary>Loads the file from disk into the in-memory cache, replacing what the cache held.</summary>
    public void CacheFile(SaveSettings? settings = null)
    {
        var s = settings ?? defaultSettings;
        m_caches[s.path] = ReadDisk(Resolve(s));
    }

    /// <summary>Writes the in-memory cache of a path to disk.</summary>
    public void StoreCachedFile(SaveSettings? settings = null)
    {
        var s = settings ?? defaultSettings;
        var file = Resolve(s);
        if (!m_caches.TryGetValue(s.path, out var cache))
        {
            m_log.Warning($"save file '{s.path}': nothing cached, nothing stored");
            return;
        }
        WriteDisk(file, cache);
    }

    /// <summary>
    /// File location: deletes the file with its backup (damaged copies set aside stay). Cache location: empties
    /// the cached copy.
    /// </summary>
    public void DeleteFile(SaveSettings? settings = null)
    {
        var s = settings ?? defaultSettings;
        var file = Resolve(s);
        if (s.location == SaveLocation.Cache)
        {
            m_caches[s.path] = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            return;
        }
        if (m_standIns.ContainsKey(file))
        {
            m_standIns[file] = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            return;
        }
        try
        {
            AtomicFile.Delete(file);
            m_log.Info($"{Path.GetFileName(file)}: deleted");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_log.Error($"{Path.GetFileName(file)}: could not delete ({ex.Message})");
        }
    }

    private OrderedDictionary<string, string> Entries(SaveSettings s)
    {
        var file = Resolve(s);
        return s.location == SaveLocation.Cache ? CacheOf(s) : ReadDisk(file);
    }

    private OrderedDictionary<string, string> CacheOf(SaveSettings s)
    {
        Resolve(s);
        if (!m_caches.TryGetValue(s.path, out var cache))
        {
            m_log.Warning($"save file '{s.path}': used in the cache before CacheFile; starting with an empty cache");
            cache = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            m_caches[s.path] = cache;
        }
        return cache;
    }

    private string Resolve(SaveSettings s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var p = s.path;
        if (string.IsNullOrWhiteSpace(p))
        {
            throw new ArgumentException("save path is empty", nameof(s));
        }
        // Only plain names: anything else could reach outside the data folder.
        if (Path.IsPathRooted(p) || p.Contains("..", StringComparison.Ordinal) || p == "."
            || p.IndexOfAny(['/', '\\', ':']) >= 0 || p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new ArgumentException($"save path '{p}' must be a plain file name inside the data folder", nameof(s));
        }
        return Path.Combine(m_dir, p + Extension);
    }

    private OrderedDictionary<string, string> ReadDisk(string file)
    {
        if (m_standIns.TryGetValue(file, out var standIn))
        {
            return new OrderedDictionary<string, string>(standIn, StringComparer.Ordinal);
        }
        var result = AtomicFile.Load(file, m_log, Parse, out var entries);
        entries ??= new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (result == AtomicLoadResult.Unusable)
        {
            m_log.Warning($"{Path.GetFileName(file)}: starting empty");
        }
        else if (result == AtomicLoadResult.Unreadable)
        {
            m_standIns[file] = new OrderedDictionary<string, string>(entries, StringComparer.Ordinal);
            m_log.Error($"{Path.GetFileName(file)}: could not be read and is left untouched; playing with "
                + (entries.Count > 0 ? "the backup's data" : "a fresh save") + " in memory, and nothing will be saved to it in this run");
            fileBecameReadOnly?.Invoke(Path.GetFileName(file));
        }
        return entries;
    }

    private void WriteDisk(string file, OrderedDictionary<string, string> entries)
    {
        if (m_standIns.ContainsKey(file))
        {
            m_standIns[file] = new OrderedDictionary<string, string>(entries, StringComparer.Ordinal);
            return;
        }
        // Values kept as one line each (all the store itself writes) go straight into the file's envelope;
        // a value read back with line breaks in it (a hand-edited file) takes the text route, which re-indents them.
        var written = HasLineBreaks(entries)
            ? AtomicFile.Write(file, Serialize(entries), m_log)
            : AtomicFile.Write(file, entries, static (w, e) => WriteEntries(w, e), m_log);
        if (written)
        {
            diskWriteCount++;
        }
    }

    private static bool HasLineBreaks(OrderedDictionary<string, string> entries)
    {
        foreach (var (_, text) in entries)
        {
            // The line endings that Wrap's re-indenting treats as breaks.
            if (text.AsSpan().IndexOfAny(s_lineBreaks) >= 0)
            {
                return true;
            }
        }
        return false;
    }

    private static readonly System.Buffers.SearchValues<char> s_lineBreaks = System.Buffers.SearchValues.Create("\r\n\f\u0085\u2028\u2029");

    private static void WriteEntries(Utf8JsonWriter w, OrderedDictionary<string, string> entries)
    {
        w.WriteStartObject();
        foreach (var (key, text) in entries)
        {
            w.WritePropertyName(key);
            w.WriteRawValue(text);
        }
        w.WriteEndObject();
    }

    private static string Serialize(OrderedDictionary<string, string> entries)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, AtomicFile.WriterOptions))
        {
            WriteEntries(w, entries);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static OrderedDictionary<string, string> Parse(string payload)
    {
        using var doc = JsonDocument.Parse(payload);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("expected an object of keyed values");
        }
        var entries = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            entries[p.Name] = p.Value.GetRawText();
        }
        return entries;
    }
}
