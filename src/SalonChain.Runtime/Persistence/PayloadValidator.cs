/*
 * Trims a parsed JSON tree in place so that a bad part costs only itself, and lists what was taken
 * out. Clean starts Visit, which recurses through dictionaries, lists and records, with reflection
 * helpers supplying the key, element and member types. Values without such structure end in Leaf,
 * which tries the serializer on them. A refusal travels up as false, and the container directly
 * above removes that child and carries on. The whole walk shares one path list: each level pushes
 * its segment before descending and pops it afterwards, so a drop can record where it happened.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace SalonChain.Runtime.Persistence;

/// <summary>
/// Checks a stored value against the type it is read as, part by part, so one bad field, list item or
/// dictionary entry is dropped (its default applies) instead of the whole record. Non-finite numbers are
/// refused wherever a float or double is expected: no game value is ever NaN or infinite.
/// </summary>
internal static class PayloadValidator
{
    /// <summary>One dropped part: its path inside the value (segments of names and indices) and why.</summary>
    public sealed record Drop(IReadOnlyList<object> Path, string Problem)
    {
        /// <summary>
        /// Indices are boxed ints and get brackets, so the segments "items", 2, "price" read as
        /// items.[2].price.
        /// </summary>
        public string PathText => Path.Count == 0 ? "(the whole value)" : string.Join(".", Path.Select(p => p is int i ? $"[{i}]" : p.ToString()));
    }

    /// <summary>Returns the node with every bad part removed (null when the value itself is bad).</summary>
    public static JsonNode? Clean(JsonNode? node, Type type, JsonSerializerOptions options, List<Drop> drops)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(drops);
        var path = new List<object>();
        // The result is the same node instance, already trimmed. A JSON null that the type accepts
        // also returns null, so only an entry in drops tells it from a rejected value.
        return Visit(node, type, options, path, drops, out var keep) && keep ? node : null;
    }

    // Returns true when the node (possibly trimmed) may stay.
    private static bool Visit(JsonNode? node, Type type, JsonSerializerOptions options, List<object> path, List<Drop> drops, out bool keep)
    {
        keep = true;
        // The unwrapped type picks the branch, while Leaf still gets the declared one: null passes
        // for int? but is refused for int.
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (node is null || type == typeof(object) || typeof(JsonNode).IsAssignableFrom(type) || type == typeof(JsonElement))
        {
            return Leaf(node, type, options, path, drops, out keep);
        }
        // Strings must be caught before the list test below, because string is itself an
        // IEnumerable of char.
        if (plain.IsPrimitive || plain.IsEnum || plain == typeof(string) || plain == typeof(decimal)
            || plain == typeof(DateTime) || plain == typeof(DateTimeOffset) || plain == typeof(TimeSpan) || plain == typeof(Guid))
        {
            return Leaf(node, type, options, path, drops, out keep);
        }
        // Dictionaries go before lists, since they also enumerate as key/value pairs and would
        // otherwise be expected to be JSON arrays.
        if (DictionaryValueType(plain) is { } valueType)
        {
            if (node is not JsonObject obj)
            {
                return Reject(path, drops, "not an object", out keep);
            }
            // Walks a snapshot, because entries are removed from obj inside the loop.
            foreach (var (name, child) in obj.ToList())
            {
                path.Add(name);
                var ok = Visit(child, valueType, options, path, drops, out _);
                // The key is tried only when the value passed, so a refused value is not reported
                // again for its key. The name is still on the path here, so the drop points at the
                // entry.
                if (ok && !KeyFits(plain, name, options))
                {
                    drops.Add(new Drop(path.ToArray(), $"'{name}' is not a valid key"));
                    ok = false;
                }
                path.RemoveAt(path.Count - 1);
                if (!ok)
                {
                    obj.Remove(name);
                }
            }
            return true;
        }
        if (ElementType(plain) is { } elementType)
        {
            if (node is not JsonArray array)
            {
                return Reject(path, drops, "not a list", out keep);
            }
            // Goes from the end so a removal does not shift items still to be visited, and
            // reported indices are those of the untrimmed list. For ints, [1, "x", 3, null] drops
            // [3], then [1], and leaves [1, 3].
            for (var i = array.Count - 1; i >= 0; i--)
            {
                path.Add(i);
                var ok = Visit(array[i], elementType, options, path, drops, out _);
                path.RemoveAt(path.Count - 1);
                if (!ok)
                {
                    array.RemoveAt(i);
                }
            }
            return true;
        }
        // A type may still be readable from something other than an object, for instance through a
        // converter, so the serializer decides.
        if (node is not JsonObject record)
        {
            return Leaf(node, type, options, path, drops, out keep);
        }
        var members = Members(plain);
        foreach (var (name, child) in record.ToList())
        {
            if (!members.TryGetValue(name, out var memberType))
            {
                // A name without a matching member stays in the node, unchecked and unreported.
                continue;
            }
            path.Add(name);
            var ok = Visit(child, memberType, options, path, drops, out _);
            path.RemoveAt(path.Count - 1);
            if (!ok)
            {
                record.Remove(name);
            }
        }
        // Bad members never condemn their record: if all of them go, an empty object remains and
        // the defaults apply.
        return true;
    }

    private static bool Leaf(JsonNode? node, Type type, JsonSerializerOptions options, List<object> path, List<Drop> drops, out bool keep)
    {
        keep = true;
        object? value;
        try
        {
            // A trial read whose result serves only the checks below; the node itself is not
            // changed.
            value = node.Deserialize(type, options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            return Reject(path, drops, $"{Describe(node)} is not a {Nullable.GetUnderlyingType(type)?.Name ?? type.Name}", out keep);
        }
        if (value is null && type.IsValueType && Nullable.GetUnderlyingType(type) is null)
        {
            return Reject(path, drops, "null", out keep);
        }
        // A number can parse and still overflow: 1e39 read as a float becomes infinity. A float?
        // or double? is boxed as its plain type, so it is caught here too.
        if (value is float f && !float.IsFinite(f) || value is double d && !double.IsFinite(d))
        {
            return Reject(path, drops, $"{Describe(node)} is not a finite number", out keep);
        }
        return true;
    }

    private static bool Reject(List<object> path, List<Drop> drops, string problem, out bool keep)
    {
        // The path is copied because the shared list keeps changing as the walk goes on.
        drops.Add(new Drop(path.ToArray(), problem));
        keep = false;
        return false;
    }

    private static string Describe(JsonNode? node)
    {
        var text = node?.ToJsonString() ?? "null";
        return text.Length > 40 ? text[..40] + "…" : text;
    }

    private static bool KeyFits(Type dictionaryType, string key, JsonSerializerOptions options)
    {
        var keyType = DictionaryKeyType(dictionaryType);
        if (keyType is null || keyType == typeof(string))
        {
            return true;
        }
        try
        {
            // The serializer's own key rules (enum names, numbers), tried on an entry of its own.
            var probe = new JsonObject { [key] = null };
            // The null value fits JsonElement?, so a failure can only come from the key, such as
            // "abc" where the key type is int.
            var probeType = typeof(Dictionary<,>).MakeGenericType(keyType, typeof(JsonElement?));
            probe.Deserialize(probeType, options);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            return false;
        }
    }

    private static Type? DictionaryValueType(Type type) => DictionaryArgs(type)?[1];

    private static Type? DictionaryKeyType(Type type) => DictionaryArgs(type)?[0];

    private static Type[]? DictionaryArgs(Type type)
    {
        // GetInterfaces leaves out the type itself, so a member declared as IReadOnlyDictionary
        // must be appended to be found. Reading the arguments from the interface also serves a
        // non-generic class derived from a dictionary.
        foreach (var i in type.IsInterface ? type.GetInterfaces().Append(type) : type.GetInterfaces())
        {
            if (i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IDictionary<,>) || i.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>)))
            {
                return i.GetGenericArguments();
            }
        }
        return null;
    }

    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }
        if (!typeof(IEnumerable).IsAssignableFrom(type))
        {
            return null;
        }
        foreach (var i in type.IsInterface ? type.GetInterfaces().Append(type) : type.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            {
                return i.GetGenericArguments()[0];
            }
        }
        // A collection with no generic element type gives null, so Visit hands its JSON array to
        // Leaf whole.
        return null;
    }

    // The JSON names of a record's public fields and properties, as the serializer sees them.
    private static Dictionary<string, Type> Members(Type type)
    {
        var result = new Dictionary<string, Type>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in type.GetFields(flags))
        {
            if (f.GetCustomAttribute<JsonIgnoreAttribute>() is null)
            {
                result[f.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? f.Name] = f.FieldType;
            }
        }
        foreach (var p in type.GetProperties(flags))
        {
            // Indexers are properties with parameters and have no JSON name of their own.
            if (p.GetIndexParameters().Length == 0 && p.GetCustomAttribute<JsonIgnoreAttribute>() is null)
            {
                result[p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? p.Name] = p.PropertyType;
            }
        }
        return result;
    }
}
