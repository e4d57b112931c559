/*
 * Compares a checked-in runtime directives XML file with text built by reflection over the game's
 * payload types. Expected finds the root types and hands them to Walk, which recurses through
 * members and type arguments and adds (assembly, type name) pairs to a sorted set; Name and Args
 * spell those pairs in reflection's bracketed form. One test compares the result with the file,
 * the other runs Walk over small sample classes to pin its rules. The seen set passed along must
 * start empty for a fresh walk, since a type already in it yields nothing.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using SalonChain.Game;

namespace SalonChain.Tools.Tests;

/// <summary>
/// The native tools program has no JIT: every serialiser converter (and collection) over a value type that a
/// saved shape needs must be listed for the ahead-of-time compiler, or that save fails, or its load drops
/// data, only in the native program. The list is derived here from the saved shapes themselves.
/// </summary>
public sealed class NativeTypesTests
{
    private const string Converters = "System.Text.Json.Serialization.Converters.";

    [Fact]
    public void Every_saved_shape_has_its_native_code_listed()
    {
        var path = Path.Combine(RepoRoot(), "src", "SalonChain.Tools", "NativeTypes.rd.xml");
        var expected = Expected();
        // Expected writes bare \n, so a checkout with \r\n endings would otherwise differ on every
        // line.
        var actual = File.ReadAllText(path).ReplaceLineEndings("\n");
        // The comparison is exact, header and indentation included. On failure the message holds
        // the complete text the file needs.
        Assert.True(actual == expected,
            $"{path} does not list what the saved shapes need; it should read:\n{expected}");
    }

    [Fact]
    public void The_rules_cover_each_collection_shape()
    {
        var entries = new SortedSet<(string, string)>();
        Walk(typeof(Shapes), entries, []);
        var names = entries.Select(e => e.Item2).ToList();
        Assert.Contains(names, n => n.StartsWith(Converters + "ListOfTConverter`2[[System.Collections.Generic.List`1[[System.Int32", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith(Converters + "ISetOfTConverter`2[[System.Collections.Generic.HashSet`1[[System.Single", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith(Converters + "ArrayConverter`2[[System.Double[]", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith(Converters + "NullableConverter`1[[System.Int64", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith(Converters + "EnumConverter`1[[SalonChain.Tools.Tests.NativeTypesTests+Shapes+Kind,", StringComparison.Ordinal));
        // A non-string key also gets the load check's probe dictionary.
        Assert.Contains(names, n => n.StartsWith("System.Collections.Generic.Dictionary`2[[SalonChain.Tools.Tests.NativeTypesTests+Shapes+Kind,SalonChain.Tools.Tests],[System.Nullable`1[[System.Text.Json.JsonElement", StringComparison.Ordinal));
        // Reference types share one compiled form: nothing to list.
        Assert.DoesNotContain(names, n => n.Contains("List`1[[System.String", StringComparison.Ordinal));
        // The converters are the serialiser's own internal types: a rename there must fail here, not in the native program.
        foreach (var open in new[] { "ListOfTConverter`2", "ISetOfTConverter`2", "ArrayConverter`2", "NullableConverter`1", "EnumConverter`1", "DictionaryOfTKeyTValueConverter`3" })
        {
            // GetType with a name returns null for a missing type instead of throwing, and it
            // finds internal types too.
            Assert.NotNull(typeof(JsonSerializer).Assembly.GetType(Converters + open));
        }
        // Queue<int> has a value-type argument and no rule, so Walk must throw and name the type
        // rather than leave it out silently.
        var odd = Assert.Throws<InvalidOperationException>(() => Walk(typeof(Odd), new SortedSet<(string, string)>(), []));
        Assert.Contains("Queue", odd.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each member drives one branch of Walk. The names list is the negative case, and next refers
    /// back to its own class, so the walk ends only because of the seen set.
    /// </summary>
    private sealed class Shapes
    {
        public enum Kind { A, B }
        public List<int> ints = [];
        public HashSet<float> floats = [];
        public double[] doubles = [];
        public long? maybe { get; set; }
        public Dictionary<Kind, string> byKind = [];
        public List<string> names = [];
        public Shapes? next { get; set; }
    }

    private sealed class Odd
    {
        public Queue<int> queue = new();
    }

    private static string Expected()
    {
        // Sorted by assembly, then type, so the text does not depend on the order in which
        // reflection returns types, and duplicates collapse.
        var entries = new SortedSet<(string assembly, string type)>();
        // Shared by all roots: a type reached from two payloads is walked once, and its entries
        // are already in the shared set.
        var seen = new HashSet<Type>();
        // Roots are chosen by name suffix alone. A saved type named otherwise is covered only if a
        // payload's members lead to it.
        foreach (var t in typeof(GameApp).Assembly.GetTypes().Where(t => t.Name.EndsWith("Payload", StringComparison.Ordinal)))
        {
            Walk(t, entries, seen);
        }
        var sb = new StringBuilder();
        sb.Append("<!-- Written from the saved shapes by NativeTypesTests: the native tools program compiles these ahead of time. -->\n");
        sb.Append("<Directives xmlns=\"http://schemas.microsoft.com/netfx/2013/01/metadata\">\n  <Application>\n");
        foreach (var group in entries.GroupBy(e => e.assembly))
        {
            sb.Append($"    <Assembly Name=\"{group.Key}\">\n");
            foreach (var (_, type) in group)
            {
                sb.Append($"      <Type Name=\"{type}\" Dynamic=\"Required All\" />\n");
            }
            sb.Append("    </Assembly>\n");
        }
        sb.Append("  </Application>\n</Directives>\n");
        return sb.ToString();
    }

    // What the serialiser meets in a type (public fields and properties), and what it makes at run time for it.
    private static void Walk(Type t, SortedSet<(string, string)> entries, HashSet<Type> seen)
    {
        // Add comes first, so a type is marked before its members are visited, which stops cycles.
        // Decimal is named separately because IsPrimitive is false for it.
        if (!seen.Add(t) || t == typeof(string) || t == typeof(object) || t.IsPrimitive || t == typeof(decimal))
        {
            return;
        }
        // The number after the backtick must equal the count of args: `2 takes the collection and
        // its element, `3 the dictionary, its key and its value.
        void Converter(string name, params Type[] args) => entries.Add(("System.Text.Json", Converters + name + Args(args)));
        void Collection(Type c) => entries.Add((c.Assembly.GetName().Name!, Name(c)));

        if (t.IsEnum)
        {
            Converter("EnumConverter`1", t);
            return;
        }
        // Must come before the generic branch: long? is itself generic and would end at the throw
        // there. Walking the inner type adds, for a nullable enum, the enum's own converter.
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            Converter("NullableConverter`1", inner);
            Walk(inner, entries, seen);
            return;
        }
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            // An array of classes needs no entry itself, but its element type is still walked
            // below.
            if (e.IsValueType)
            {
                Converter("ArrayConverter`2", t, e);
            }
            Walk(e, entries, seen);
            return;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            // Arguments are walked before the early return, so a list of classes adds nothing
            // itself while the members of those classes are still found.
            foreach (var a in args)
            {
                Walk(a, entries, seen);
            }
            // Dictionaries go on even with reference types only, because a key that is not a
            // string needs the probe below.
            if (!args.Any(a => a.IsValueType) && def != typeof(Dictionary<,>))
            {
                return;
            }
            if (def == typeof(List<>))
            {
                Converter("ListOfTConverter`2", t, args[0]);
                Collection(t);
            }
            else if (def == typeof(HashSet<>))
            {
                Converter("ISetOfTConverter`2", t, args[0]);
                Collection(t);
            }
            else if (def == typeof(Dictionary<,>))
            {
                // The two checks are independent: Dictionary<string, int> gets only this one,
                // Dictionary<Kind, string> gets both, and Dictionary<string, string> gets neither.
                if (args.Any(a => a.IsValueType))
                {
                    Converter("DictionaryOfTKeyTValueConverter`3", t, args[0], args[1]);
                    Collection(t);
                }
                if (args[0] != typeof(string))
                {
                    // The load check tries each key on a dictionary of its own (PayloadValidator.KeyFits).
                    var probe = typeof(Dictionary<,>).MakeGenericType(args[0], typeof(JsonElement?));
                    Converter("DictionaryOfTKeyTValueConverter`3", probe, args[0], typeof(JsonElement?));
                    Converter("NullableConverter`1", typeof(JsonElement));
                    Collection(probe);
                }
            }
            else
            {
                throw new InvalidOperationException(
                    $"{Name(t)}: no rule for this collection in a saved shape; add one here (its converter and the collection itself)");
            }
            return;
        }
        // Library types that got this far, such as DateTime, are not searched for members.
        // Collections were handled above.
        if (t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            return;
        }
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in t.GetFields(Public).Where(f => f.GetCustomAttribute<JsonIgnoreAttribute>() is null))
        {
            Walk(f.FieldType, entries, seen);
        }
        // Indexers and properties without a public getter are skipped; a missing setter does not
        // exclude a property.
        foreach (var p in t.GetProperties(Public).Where(p => p.GetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0 && p.GetCustomAttribute<JsonIgnoreAttribute>() is null))
        {
            Walk(p.PropertyType, entries, seen);
        }
    }

    /// <summary>
    /// Each argument has its own brackets because its name and assembly are parted by a comma too.
    /// For List&lt;int&gt; the result is [[System.Int32,System.Private.CoreLib]].
    /// </summary>
    private static string Args(Type[] args) => "[" + string.Join(",", args.Select(a => $"[{Name(a)},{a.Assembly.GetName().Name}]")) + "]";

    /// <summary>
    /// Recurses through Args for nested generics. Arrays are spelled from their element, so
    /// List&lt;int&gt;[] is the list's full name followed by [].
    /// </summary>
    private static string Name(Type t)
    {
        if (t.IsArray)
        {
            return Name(t.GetElementType()!) + "[]";
        }
        if (!t.IsGenericType)
        {
            return t.FullName!;
        }
        return t.GetGenericTypeDefinition().FullName + Args(t.GetGenericArguments());
    }

    /// <summary>
    /// Climbs from the test's output folder to the first parent holding the solution file, so the
    /// working directory does not matter.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "SalonChain.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no SalonChain.sln above " + AppContext.BaseDirectory);
    }
}
