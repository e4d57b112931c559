/*
 * Turns the current state of an engine into a JSON tree and can store it as a file. Build reads
 * the clocks and log counts, walks objects, canvases and controls, then passes the finished root
 * to the registered extensions and after them to the ones given for this call. Write runs Build
 * first and touches the disk only once the text is complete. Registrations live in one list per
 * engine, and that list is also the lock for reading and changing it; the engine itself is read
 * without a lock.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.UI;

namespace SalonChain.Runtime.Hosting;

/// <summary>
/// A readable snapshot of the running world for hosts, scripts and bug reports: clocks, active objects and
/// visible controls. The game adds its own fields through extensions, either registered once per engine
/// (<see cref="AddExtension"/>) or passed per call. Enumerations are written as their names.
/// </summary>
public static class StateDump
{
    /// <summary>
    /// Keys are held weakly, so having extensions does not keep an engine alive, and its list goes
    /// away with it.
    /// </summary>
    private static readonly ConditionalWeakTable<Engine, List<Action<JsonObject>>> s_extensions = new();

    /// <summary>
    /// The serializer skips public fields by default; IncludeFields makes types that keep their
    /// data in fields, such as value tuples and vectors, come out with content.
    /// </summary>
    private static readonly JsonSerializerOptions s_valueOptions = new()
    {
        Converters = { new JsonStringEnumConverter() },
        IncludeFields = true,
    };

    private static readonly JsonSerializerOptions s_writeOptions = new() { WriteIndented = true };

    /// <summary>Adds fields to every dump of this engine; dispose the result to stop.</summary>
    public static IDisposable AddExtension(Engine engine, Action<JsonObject> extension)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(extension);
        var list = s_extensions.GetOrCreateValue(engine);
        // Build copies the list and Registration removes from it under this same lock.
        lock (list)
        {
            list.Add(extension);
        }
        return new Registration(list, extension);
    }

    public static JsonObject Build(Engine engine, IEnumerable<Action<JsonObject>>? extensions = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var t = engine.Time;
        var root = new JsonObject
        {
            ["scene"] = engine.Scenes.activeScene.buildIndex,
            ["frame"] = t.frameCount,
            ["gameTime"] = Round(t.timeAsDouble),
            ["realTime"] = Round(t.unscaledTimeAsDouble),
            ["timeScale"] = t.timeScale,
            ["screen"] = new JsonArray(engine.Screen.width, engine.Screen.height),
            ["log"] = new JsonObject
            {
                ["errors"] = engine.Log.Count(LogLevel.Error),
                ["warnings"] = engine.Log.Count(LogLevel.Warning),
            },
            ["objects"] = Objects(engine),
            ["canvases"] = Canvases(engine),
            ["controls"] = Controls(engine),
        };
        // A plain look-up, so dumping an engine that has no extensions does not create a list for
        // it.
        if (s_extensions.TryGetValue(engine, out var registered))
        {
            // The extensions run on a copy and outside the lock, so one may add or dispose
            // registrations while it runs; such a change shows from the next dump on. An exception
            // from an extension ends the build.
            Action<JsonObject>[] copy;
            lock (registered)
            {
                copy = registered.ToArray();
            }
            foreach (var add in copy)
            {
                add(root);
            }
        }
        // These run last and see what the registered ones wrote. Assigning through the indexer
        // replaces a field that exists, while JsonObject.Add throws on a duplicate key.
        if (extensions is not null)
        {
            foreach (var add in extensions)
            {
                add(root);
            }
        }
        return root;
    }

    /// <summary>Writes the dump as indented JSON, atomically (a temporary file renamed over the old one).</summary>
    public static void Write(Engine engine, string path, IEnumerable<Action<JsonObject>>? extensions = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Building before any file work means that a throwing extension leaves the previous dump
        // untouched.
        var json = Build(engine, extensions).ToJsonString(s_writeOptions);
        // A bare name such as "dump.json" has no folder part until it is made absolute.
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // Staying in the target's folder keeps the final move a rename within one volume, and the
        // process id keeps two processes apart: "dump.json" in process 42 goes through
        // ".dump.json.42.tmp".
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs))
        {
            w.Write(json);
            w.Write('\n');
            // The order matters: the writer's buffered characters must reach the stream before the
            // stream is forced to disk, or the rename could publish a file lacking its end.
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        // Comes after the using block because the temporary file is open without sharing until
        // then.
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>Any value as JSON (records, lists, dictionaries), with enumerations as names.</summary>
    public static JsonNode? ToNode(object? value) => value is null ? null : JsonSerializer.SerializeToNode(value, value.GetType(), s_valueOptions);

    public static JsonArray ToNode(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    public static JsonArray ToNode(Rect r) => new(Round(r.x), Round(r.y), Round(r.width), Round(r.height));

    private static JsonArray Objects(Engine engine)
    {
        var list = new JsonArray();
        foreach (var go in engine.Objects.All)
        {
            if (!go.activeInHierarchy)
            {
                continue;
            }
            var components = new JsonArray();
            foreach (var c in go.components)
            {
                // A destroyed component can still be in the object's list, so it is filtered out
                // here.
                if (!c.IsDestroyed)
                {
                    components.Add(c.GetType().Name);
                }
            }
            list.Add(new JsonObject
            {
                ["name"] = go.name,
                ["id"] = go.id,
                ["position"] = ToNode(go.transform.position),
                ["layer"] = go.layer,
                ["components"] = components,
            });
        }
        return list;
    }

    /// <summary>
    /// Hidden canvases are listed too and marked by "visible", whereas Objects and Controls leave
    /// out what is inactive or not visible.
    /// </summary>
    private static JsonArray Canvases(Engine engine)
    {
        var list = new JsonArray();
        foreach (var c in engine.Ui.canvases)
        {
            list.Add(new JsonObject
            {
                ["name"] = c.gameObject.name,
                ["renderMode"] = c.renderMode.ToString(),
                ["sortingOrder"] = c.sortingOrder,
                ["visible"] = c.isVisible,
            });
        }
        return list;
    }

    // Buttons, toggles, scroll views and texts that can be seen now.
    private static JsonArray Controls(Engine engine)
    {
        var list = new JsonArray();
        // The list is completed first, so the component look-ups below do not run in the middle of
        // the enumeration.
        foreach (var (rt, screen, visible) in engine.Ui.Elements().ToList())
        {
            if (!visible)
            {
                continue;
            }
            var go = rt.gameObject;
            var selectable = go.GetComponent<Selectable>();
            var scroll = go.GetComponent<ScrollView>();
            var ownText = go.GetComponent<UiText>();
            string kind;
            // The order of the tests decides the kind. A UiToggle is also a Selectable, so it must
            // be tested first or it would be reported as a button; a Selectable that also has a
            // ScrollView counts as a button.
            if (selectable is UiToggle)
            {
                kind = "toggle";
            }
            else if (selectable is not null)
            {
                kind = "button";
            }
            else if (scroll is not null)
            {
                kind = "scroll";
            }
            else if (ownText is not null && ownText.enabled)
            {
                kind = "text";
            }
            else
            {
                continue;
            }
            // An enabled text on the object itself wins. Otherwise only a selectable borrows one
            // from its children, so a button whose label "Play" sits on a child reports "Play",
            // while a scroll view reports null instead of some text from its content.
            var text = ownText is not null && ownText.enabled ? ownText : selectable is not null ? go.GetComponentInChildren<UiText>() : null;
            var control = new JsonObject
            {
                ["name"] = go.name,
                ["kind"] = kind,
                ["text"] = text?.text,
                ["rect"] = ToNode(screen),
                ["interactable"] = selectable?.isInteractable ?? false,
            };
            // Only toggles carry "isOn"; for other kinds the key is absent, not false.
            if (selectable is UiToggle toggle)
            {
                control["isOn"] = toggle.isOn;
            }
            list.Add(control);
        }
        return list;
    }

    /// <summary>
    /// Three decimals also hide the noise of widening a float: 0.1f becomes 0.10000000149 as a
    /// double and is written as 0.1.
    /// </summary>
    private static double Round(double v) => Math.Round(v, 3);

    /// <summary>
    /// Keeps the list and not the engine. Remove takes out the first equal delegate and does
    /// nothing when none is left.
    /// </summary>
    private sealed class Registration(List<Action<JsonObject>> list, Action<JsonObject> extension) : IDisposable
    {
        public void Dispose()
        {
            lock (list)
            {
                list.Remove(extension);
            }
        }
    }
}
