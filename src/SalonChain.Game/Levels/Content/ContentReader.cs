/*
 * Turns JSON text into typed values and refuses whatever does not fit with a ContentException that
 * carries file, field and problem. Parse checks the whole tree for repeated keys and then wraps
 * the root; Object, OptionalObject and Objects wrap nested values in readers of their own. A typed
 * getter fetches its value through Get or Need, which note the field name in m_read, and then
 * checks its kind. Done compares the object's properties with m_read, so it must come last, after
 * the optional fields have been asked for too, and once per nested reader.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Game.Levels.Content;

/// <summary>A content file that cannot be used: which file, which field and what is wrong with it.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public ContentException()
        : this("?", "?", "unknown problem")
    {
    }

    /// <summary>
    /// The text is wrapped as "?: ?: text" in Message, while Problem keeps the bare text.
    /// </summary>
    public ContentException(string message)
        : this("?", "?", message)
    {
    }

    /// <summary>
    /// Message stays exactly as given here, without the "?: ?: " prefix that the other constructors
    /// put in front.
    /// </summary>
    public ContentException(string message, Exception innerException)
        : base(message, innerException)
    {
        File = "?";
        Field = "?";
        Problem = message;
    }

    /// <summary>Path of the file relative to the content folder (for example salons/01-rose-corner.json).</summary>
    public string File { get; } = "?";

    /// <summary>Dotted path of the field (for example LevelObjectConfigurations[3].ZoneName).</summary>
    public string Field { get; } = "?";

    public string Problem { get; } = "?";
}

/// <summary>
/// Reads one JSON object of a content file and remembers where it is, so every refusal names the file and
/// the field. Fields nobody asked for are refused by <see cref="Done"/>: a misspelt key is an error, not a
/// silently ignored default.
/// </summary>
public sealed class ContentReader
{
    private readonly JsonElement m_element;
    /// <summary>
    /// Holds the names asked for, whether or not the file has them. The comparison is
    /// case-sensitive like JSON keys, so "title" in the file does not match a request for "Title"
    /// and Done refuses it.
    /// </summary>
    private readonly HashSet<string> m_read = new(StringComparer.Ordinal);

    public ContentReader(string file, string path, JsonElement element)
    {
        // File and Path must be set before the kind check below, because Fail builds its message
        // from them.
        File = file;
        Path = path;
        m_element = element;
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail("must be an object");
        }
    }

    public string File { get; }

    public string Path { get; }

    /// <summary>Parses a whole file; a syntax error names the line.</summary>
    public static ContentReader Parse(string file, string text)
    {
        try
        {
            // Comments and trailing commas are accepted, so content files may hold both although
            // strict JSON forbids them.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // This has to run on the raw tree before any lookup: TryGetProperty finds only the
            // last of several equal keys, so a reader could not notice the repetition later.
            RefuseRepeatedKeys(file, "(file)", doc.RootElement);
            // The document is disposed when this method returns, and its elements become unusable
            // with it. Clone gives the reader a root that outlives the document.
            return new ContentReader(file, "(file)", doc.RootElement.Clone());
        }
        catch (JsonException ex)
        {
            throw new ContentException(file, $"line {(ex.LineNumber ?? 0) + 1}", "malformed JSON: " + FirstSentence(ex.Message));
        }
    }

    // A key given twice would keep only its last value without a word: refuse it, as the typo it usually is.
    private static void RefuseRepeatedKeys(string file, string path, JsonElement element)
    {
        // An index follows its path without a dot: "Zones" and "[2]" give "Zones[2]". At the root
        // the "(file)" marker is dropped, leaving "[2]".
        static string Under(string path, string part) => path == "(file)" ? part : path + part;
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                // Each object gets a fresh set, so the same key may appear in different objects,
                // such as "Id" in every entry of a list.
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in element.EnumerateObject())
                {
                    var at = path == "(file)" ? p.Name : path + "." + p.Name;
                    if (!seen.Add(p.Name))
                    {
                        throw new ContentException(file, at, "is given twice in the same object (only the last would count)");
                    }
                    // Descends with the extended path, so a repeat deep in the tree is named in
                    // full, such as "Floor.MinX". Texts, numbers, booleans and nulls match no case
                    // of the switch, which ends the recursion.
                    RefuseRepeatedKeys(file, at, p.Value);
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    RefuseRepeatedKeys(file, Under(path, $"[{i++}]"), item);
                }
                break;
        }
    }

    private static string FirstSentence(string message)
    {
        // JsonException appends its position to the message, starting at " LineNumber". That tail
        // is cut because Parse already gives the line in the field part; a message without it is
        // kept whole.
        var cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    /// <summary>
    /// Blames the object itself, while the overload below blames one of its fields. Both only build
    /// the exception, so the caller has to throw it.
    /// </summary>
    public ContentException Fail(string problem) => new(File, Path, problem);

    public ContentException Fail(string field, string problem) => new(File, Sub(field), problem);

    /// <summary>
    /// A reader at "Zones[2]" turns "Id" into "Zones[2].Id"; the root reader returns plain "Id",
    /// because "(file)" is a marker and not part of a field path.
    /// </summary>
    private string Sub(string field) => Path == "(file)" ? field : Path + "." + field;

    /// <summary>
    /// Does not note the name in m_read, so a field that is only tested here and never read is
    /// still refused by Done. An explicit null counts as absent.
    /// </summary>
    public bool Has(string field) => m_element.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

    private JsonElement? Get(string field)
    {
        // Noted before the lookup and even when the field is absent, which is what makes an
        // optional field known to Done.
        m_read.Add(field);
        return m_element.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;
    }

    /// <summary>
    /// A field written as null is reported as missing too, since Get treats the two alike.
    /// </summary>
    private JsonElement Need(string field) => Get(field) ?? throw Fail(field, "is missing");

    /// <summary>Refuses fields that were never read.</summary>
    public void Done()
    {
        // Looks only at this object's own properties and stops at the first unknown one. Fields
        // inside a nested object are checked only by calling Done on that object's reader.
        foreach (var p in m_element.EnumerateObject())
        {
            if (!m_read.Contains(p.Name))
            {
                throw Fail(p.Name, "is not a known field here");
            }
        }
    }

    public string String(string field) => AsString(field, Need(field));

    /// <summary>
    /// The fallback stands in for an absent or null field only; a value of the wrong kind is still
    /// refused. The other getters with a fallback follow the same rule.
    /// </summary>
    public string String(string field, string fallback) => Get(field) is { } v ? AsString(field, v) : fallback;

    private string AsString(string field, JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(field, "must be a text");

    public float Float(string field) => AsFloat(field, Need(field));

    public float Float(string field, float fallback) => Get(field) is { } v ? AsFloat(field, v) : fallback;

    private float AsFloat(string field, JsonElement v)
    {
        // The finite test refuses literals beyond the range of a double, such as 1e400, which can
        // parse to infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            throw Fail(field, "must be a number");
        }
        return (float)d;
    }

    /// <summary>
    /// The "is var v" part always matches; it only names the value so that the checks fit in one
    /// expression.
    /// </summary>
    public double Double(string field) => Need(field) is var v && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)
        ? d
        : throw Fail(field, "must be a number");

    public int Int(string field) => AsInt(field, Need(field));

    public int Int(string field, int fallback) => Get(field) is { } v ? AsInt(field, v) : fallback;

    /// <summary>
    /// TryGetInt32 fails both for a fraction such as 2.5 and for a number outside the 32-bit range
    /// such as 3000000000, so both get the same message.
    /// </summary>
    private int AsInt(string field, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Fail(field, "must be a whole number");

    public bool Bool(string field, bool fallback) => Get(field) is { } v
        ? v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(field, "must be true or false"),
        }
        : fallback;

    public T Enum<T>(string field) where T : struct, Enum => AsEnum<T>(field, Need(field));

    public T Enum<T>(string field, T fallback) where T : struct, Enum => Get(field) is { } v ? AsEnum<T>(field, v) : fallback;

    /// <summary>
    /// The length test comes first because the tests after it look at text[0]. Case must match the
    /// member name. IsDefined catches what TryParse lets through, such as a comma-separated list of
    /// names whose combined value is no member.
    /// </summary>
    private T AsEnum<T>(string field, JsonElement v) where T : struct, Enum
    {
        var text = AsString(field, v);
        // Names only: a number would let any value through.
        if (text.Length == 0 || char.IsDigit(text[0]) || text[0] == '-' || !System.Enum.TryParse<T>(text, ignoreCase: false, out var value) || !System.Enum.IsDefined(value))
        {
            throw Fail(field, $"'{text}' is not a {typeof(T).Name} (one of {string.Join(", ", System.Enum.GetNames<T>())})");
        }
        return value;
    }

    public Vector3 Vec3(string field) => AsVec3(field, Need(field));

    public Vector3 Vec3(string field, Vector3 fallback) => Get(field) is { } v ? AsVec3(field, v) : fallback;

    private Vector3 AsVec3(string field, JsonElement v)
    {
        var n = Numbers(field, v);
        return n.Length == 3 ? new Vector3(n[0], n[1], n[2]) : throw Fail(field, "must be [x, y, z]");
    }

    public Vector2 Vec2(string field) => AsVec2(field, Need(field));

    public Vector2 Vec2(string field, Vector2 fallback) => Get(field) is { } v ? AsVec2(field, v) : fallback;

    private Vector2 AsVec2(string field, JsonElement v)
    {
        var n = Numbers(field, v);
        return n.Length == 2 ? new Vector2(n[0], n[1]) : throw Fail(field, "must be [a, b]");
    }

    /// <summary>An array of numbers of any length.</summary>
    public float[] Numbers(string field) => Numbers(field, Need(field));

    /// <summary>
    /// One bad entry refuses the whole list, and the message names the list rather than the entry.
    /// An empty array is accepted here; the vector converters check the length themselves.
    /// </summary>
    private float[] Numbers(string field, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Fail(field, "must be a list of numbers");
        }
        var list = new List<float>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d))
            {
                throw Fail(field, "must be a list of numbers");
            }
            list.Add((float)d);
        }
        return list.ToArray();
    }

    public Color Color(string field) => AsColor(field, Need(field));

    public Color Color(string field, Color fallback) => Get(field) is { } v ? AsColor(field, v) : fallback;

    private Color AsColor(string field, JsonElement v)
    {
        var text = AsString(field, v);
        // The leading # is optional in content. What remains must be 6 or 8 hex digits, so the
        // short form #FFF is refused.
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
        {
            throw Fail(field, $"'{text}' is not a colour (#RRGGBB)");
        }
        // TryParse above served only as a check. The # is put back so FromHex gets one form
        // whichever way the file wrote it. The type needs its longer name because Color alone
        // means this class's own methods here.
        return Runtime.Mathematics.Color.FromHex("#" + hex);
    }

    /// <summary>
    /// The child starts with an empty m_read and the full path, so its own fields are checked only
    /// if the caller calls Done on it. A value that is not an object is refused by the constructor.
    /// </summary>
    public ContentReader Object(string field) => new(File, Sub(field), Need(field));

    public ContentReader? OptionalObject(string field) => Get(field) is { } v ? new ContentReader(File, Sub(field), v) : null;

    /// <summary>The objects of an array field (empty when absent and not required).</summary>
    public IReadOnlyList<ContentReader> Objects(string field, bool required = true)
    {
        // Need throws when the field is absent, so v can be null below only when the field is not
        // required. An empty array satisfies a required field.
        var v = required ? Need(field) : Get(field);
        if (v is null)
        {
            return Array.Empty<ContentReader>();
        }
        if (v.Value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(field, "must be a list");
        }
        var i = 0;
        var list = new List<ContentReader>();
        foreach (var e in v.Value.EnumerateArray())
        {
            // The index goes into the path, so a later refusal reads like "Zones[2].Price". An
            // entry that is not an object, null included, is refused here by the constructor.
            list.Add(new ContentReader(File, $"{Sub(field)}[{i++}]", e));
        }
        return list;
    }

    /// <summary>The texts of an array field.</summary>
    public IReadOnlyList<string> Strings(string field, bool required = true)
    {
        var v = required ? Need(field) : Get(field);
        if (v is null)
        {
            return Array.Empty<string>();
        }
        // The kind of each entry is checked before any is converted, so GetString below cannot
        // return null.
        if (v.Value.ValueKind != JsonValueKind.Array || v.Value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
        {
            throw Fail(field, "must be a list of texts");
        }
        return v.Value.EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    public IReadOnlyList<int> Ints(string field, bool required = true)
    {
        var v = required ? Need(field) : Get(field);
        if (v is null)
        {
            return Array.Empty<int>();
        }
        // Runs TryGetInt32 over the entries first, so GetInt32 below cannot throw for a fraction
        // or an overflow.
        if (v.Value.ValueKind != JsonValueKind.Array || v.Value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out _)))
        {
            throw Fail(field, "must be a list of whole numbers");
        }
        return v.Value.EnumerateArray().Select(e => e.GetInt32()).ToArray();
    }

    public IReadOnlyList<T> Enums<T>(string field, bool required = true) where T : struct, Enum
    {
        var names = Strings(field, required);
        var list = new List<T>();
        for (var i = 0; i < names.Count; i++)
        {
            // An empty text already fails TryParse, and the short circuit then keeps names[i][0]
            // from reading past its end. The digit test refuses numbers that happen to match a
            // defined member.
            if (!System.Enum.TryParse<T>(names[i], ignoreCase: false, out var value) || !System.Enum.IsDefined(value) || char.IsDigit(names[i][0]))
            {
                // Unlike Strings, which blames the whole list, this names the entry, such as
                // "Kinds[1]" for the second one.
                throw Fail($"{field}[{i}]", $"'{names[i]}' is not a {typeof(T).Name}");
            }
            list.Add(value);
        }
        return list;
    }
}
