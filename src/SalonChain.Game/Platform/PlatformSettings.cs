using System.Globalization;
using System.Text.Json;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Game.Platform;

/// <summary>
/// Settings of the local stand-ins for the outside services, read from <c>&lt;data&gt;/settings.json</c>:
/// <code>
/// { "remote": { "RVOpt": "1", "RV": "off" }, "publisherReadyDelay": 0.25,
///   "rewardedVideoAvailable": true, "rewardedVideoSeconds": 5, "rewardedVideoReadyDelay": 2 }
/// </code>
/// Every field is optional. A file that cannot be read, or a field of the wrong type, is reported in the log
/// and replaced by the default; the file itself is never rewritten.
/// </summary>
public sealed class PlatformSettings
{
    public const string FileName = "settings.json";

    /// <summary>The longest delay or video these settings accept, in seconds; more would look like a hang.</summary>
    public const float MaxSeconds = 600f;

    /// <summary>Remote-configuration values by key.</summary>
    public Dictionary<string, string> Remote { get; } = new(StringComparer.Ordinal);

    /// <summary>Real seconds from initialisation to the ready notification; negative: never ready.</summary>
    public float PublisherReadyDelay { get; set; } = 0.25f;

    /// <summary>False simulates "no rewarded video available".</summary>
    public bool RewardedVideoAvailable { get; set; } = true;

    /// <summary>Real seconds a local rewarded video lasts before it rewards.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;

    /// <summary>Real seconds until a video is ready, after the publisher is ready and after each video.</summary>
    public float RewardedVideoReadyDelay { get; set; } = 2f;

    /// <summary>
    /// True where nobody can tap the overlay's close button (headless runs): a video closes by itself at the end
    /// of its countdown. In the window the player closes it.
    /// </summary>
    public bool AutoCloseVideos { get; set; } = true;

    /// <summary>The remote switch "RV" set to off/0/false: no video is ever ready.</summary>
    public bool RewardedVideosSwitchedOff =>
        Remote.TryGetValue(RemoteConfigKeys.RV, out var value) && value.Trim().ToLowerInvariant() is "off" or "0" or "false" or "no";

    public static PlatformSettings Load(string dataDirectory, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var settings = new PlatformSettings();
        var path = Path.Combine(dataDirectory, FileName);
        if (Directory.Exists(path))
        {
            log.Warning($"{path}: is a folder, not a settings file; using default platform settings");
            return settings;
        }
        if (!File.Exists(path))
        {
            return settings;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path}: cannot be read ({ex.Message}); using default platform settings (the file is left as it is)");
            return settings;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{path}: expected a JSON object at the top; using default platform settings");
                return settings;
            }
            foreach (var field in doc.RootElement.EnumerateObject())
            {
                settings.ReadField(path, field, log);
            }
        }
        return settings;
    }

    private void ReadField(string path, JsonProperty field, Log log)
    {
        switch (field.Name)
        {
            case "remote":
                if (field.Value.ValueKind != JsonValueKind.Object)
                {
                    log.Warning($"{path}: field 'remote' must be an object of key/value pairs; ignored");
                    return;
                }
                foreach (var entry in field.Value.EnumerateObject())
                {
                    var text = ValueText(entry.Value);
                    if (text is null)
                    {
                        log.Warning($"{path}: remote value '{entry.Name}' must be a string, number or boolean; ignored");
                        continue;
                    }
                    Remote[entry.Name] = text;
                }
                break;
            case "publisherReadyDelay":
                if (Seconds(field.Value) is { } delay && delay <= MaxSeconds)
                {
                    PublisherReadyDelay = delay;
                    if (delay < 0)
                    {
                        log.Warning($"{path}: field 'publisherReadyDelay' is negative: the publisher never becomes ready and the game stays on the loading panel");
                    }
                }
                else
                {
                    log.Warning($"{path}: field 'publisherReadyDelay' must be a number of seconds, at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}; using {PublisherReadyDelay.ToString(CultureInfo.InvariantCulture)}");
                }
                break;
            case "rewardedVideoAvailable":
                if (field.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    RewardedVideoAvailable = field.Value.GetBoolean();
                }
                else
                {
                    log.Warning($"{path}: field 'rewardedVideoAvailable' must be true or false; using {RewardedVideoAvailable}");
                }
                break;
            case "rewardedVideoSeconds":
                if (Seconds(field.Value) is { } seconds && seconds >= 0 && seconds <= MaxSeconds)
                {
                    RewardedVideoSeconds = seconds;
                }
                else
                {
                    log.Warning($"{path}: field 'rewardedVideoSeconds' must be a number of seconds from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}; using {RewardedVideoSeconds.ToString(CultureInfo.InvariantCulture)}");
                }
                break;
            case "rewardedVideoReadyDelay":
                if (Seconds(field.Value) is { } readyDelay && readyDelay >= 0 && readyDelay <= MaxSeconds)
                {
                    RewardedVideoReadyDelay = readyDelay;
                }
                else
                {
                    log.Warning($"{path}: field 'rewardedVideoReadyDelay' must be a number of seconds from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}; using {RewardedVideoReadyDelay.ToString(CultureInfo.InvariantCulture)}");
                }
                break;
            default:
                log.Warning($"{path}: unknown field '{field.Name}' ignored (known: remote, publisherReadyDelay, rewardedVideoAvailable, rewardedVideoSeconds, rewardedVideoReadyDelay)");
                break;
        }
    }

    /// <summary>A finite number; 1e400 parses as infinity and must not pass as a duration.</summary>
    private static float? Seconds(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && double.IsFinite(d) && float.IsFinite((float)d)
            ? (float)d
            : null;

    private static string? ValueText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };

    /// <summary>Adds command-line values (<c>--remote KEY=VALUE</c>); they win over the file.</summary>
    public void ApplyRemoteOverrides(IReadOnlyDictionary<string, string>? overrides)
    {
        if (overrides is null)
        {
            return;
        }
        foreach (var (key, value) in overrides)
        {
            Remote[key] = value;
        }
    }

    /// <summary>Warns about every remote key the game does not read (the values are kept, nothing is lost).</summary>
    public void WarnUnknownRemoteKeys(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        foreach (var key in Remote.Keys)
        {
            if (!RemoteConfigKeys.Known.Contains(key, StringComparer.Ordinal))
            {
                log.Warning($"Remote configuration: unknown key '{key}' (the game reads: {string.Join(", ", RemoteConfigKeys.Known)}); the value is kept but nothing uses it");
            }
        }
    }
}
