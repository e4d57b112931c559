using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Runtime.Persistence;

/// <summary>How <see cref="AtomicFile.Load{T}"/> came by its value.</summary>
public enum AtomicLoadResult
{
    /// <summary>The main file was intact.</summary>
    Loaded,

    /// <summary>The main file was damaged or missing and the backup was used (and restored as the main file).</summary>
    LoadedBackup,

    /// <summary>Neither file exists: a first run.</summary>
    Missing,

    /// <summary>Files existed but none could be used; the caller starts from defaults.</summary>
    Unusable,

    /// <summary>
    /// A file exists that could not be read (no permission, a folder in its place, an I/O error) and is left
    /// where it is. The value is the backup's when that could be read, else none. The caller must not write
    /// this path in this run: the write would replace a save it never saw.
    /// </summary>
    Unreadable,
}

/// <summary>
/// Crash-safe text files for the stores. The payload (a JSON value) is wrapped with its SHA-256 so a torn or
/// edited file is recognised. A write goes to <c>name.tmp</c>, is flushed to the disk, and is then renamed over
/// the file, whose previous intact copy becomes <c>name.bak</c>. A file that fails to parse or verify is
/// renamed to <c>name.corrupt-&lt;time&gt;</c> and never deleted, so a player's data can still be rescued by hand.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string CorruptInfix = ".corrupt-";

    /// <summary>Writer settings for payloads: indented, with non-ASCII text kept readable.</summary>
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Lets tests stop a write between the flushed temp file and the rename, as a power cut would.
    [ThreadStatic]
    internal static Action<string>? t_beforeCommit;

    // Lets tests fail a read with an I/O error, as a bad sector would.
    [ThreadStatic]
    internal static Action<string>? t_beforeRead;

    // Files this process committed, with the length and write time they had just after. A file that still
    // shows both is the copy committed here (from a payload checksummed in memory), so the next commit need not
    // read it back before it becomes the backup; any edit, truncation or replacement moves its write time.
    private static readonly ConcurrentDictionary<string, (long Length, DateTime WriteTimeUtc)> s_committed = new(StringComparer.Ordinal);

    public static string TempPath(string path) => path + TempSuffix;

    public static string BackupPath(string path) => path + BackupSuffix;

    /// <summary>The file text for a payload: the payload itself plus its checksum.</summary>
    public static string Wrap(string payloadJson)
    {
        ArgumentNullException.ThrowIfNull(payloadJson);
        // Indent the payload under "data" for people reading the file; JSON strings hold no raw line breaks,
        // so only layout changes, and the checksum covers the text exactly as it stands in the file.
        var data = payloadJson.ReplaceLineEndings("\n").Replace("\n", "\n  ", StringComparison.Ordinal);
        var sb = new StringBuilder(data.Length + 100);
        sb.Append("{\n  \"sha256\": \"").Append(Checksum(data)).Append("\",\n  \"data\": ");
        sb.Append(data).Append("\n}\n");
        return sb.ToString();
    }

    // The envelope written in one pass: the payload sits one level in, which is exactly Wrap's indenting,
    // and line breaks are always "\n" as Wrap makes them.
    private static readonly JsonWriterOptions s_envelopeOptions = new()
    {
        Indented = true,
        Encoder = WriterOptions.Encoder,
        NewLine = "\n",
    };

    private const int ChecksumLength = 64;

    /// <summary>
    /// The file bytes for a payload that <paramref name="writeData"/> writes as one JSON value: byte for byte
    /// what <see cref="Wrap"/> makes of the same payload written on its own, provided the payload holds no line
    /// breaks except those the writer puts between its tokens. Built in one buffer, without the text copies.
    /// </summary>
    internal static ArraySegment<byte> WrapWith<TState>(TState state, Action<Utf8JsonWriter, TState> writeData, int sizeHint = 4096)
    {
        ArgumentNullException.ThrowIfNull(writeData);
        var stream = new MemoryStream(sizeHint);
        int sumEnd, dataStart, dataEnd;
        using (var w = new Utf8JsonWriter(stream, s_envelopeOptions))
        {
            w.WriteStartObject();
            // A placeholder of the checksum's length, filled in once the payload is written.
            w.WriteString("sha256", s_checksumPlaceholder);
            w.Flush();
            sumEnd = (int)stream.Length - 1;
            w.WritePropertyName("data");
            w.Flush();
            dataStart = (int)stream.Length;
            writeData(w, state);
            w.Flush();
            dataEnd = (int)stream.Length;
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        var buffer = stream.GetBuffer();
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(buffer.AsSpan(dataStart, dataEnd - dataStart), hash);
        var hex = Convert.ToHexStringLower(hash);
        Encoding.ASCII.GetBytes(hex, buffer.AsSpan(sumEnd - ChecksumLength, ChecksumLength));
        return new ArraySegment<byte>(buffer, 0, (int)stream.Length);
    }

    private static readonly string s_checksumPlaceholder = new('0', ChecksumLength);

    /// <summary>Checks the envelope and the checksum; on failure <paramref name="problem"/> says why.</summary>
    public static bool TryUnwrap(string fileText, out string payload, out string problem)
    {
        ArgumentNullException.ThrowIfNull(fileText);
        payload = "";
        try
        {
            using var doc = JsonDocument.Parse(fileText);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("sha256", out var sum) || sum.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("data", out var data))
            {
                problem = "not a checksummed data file";
                return false;
            }
            var text = data.GetRawText();
            if (!string.Equals(sum.GetString(), Checksum(text), StringComparison.OrdinalIgnoreCase))
            {
                problem = "checksum mismatch";
                return false;
            }
            payload = text;
            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON (" + ex.Message + ")";
            return false;
        }
    }

    private static string Checksum(string text) => Convert.ToHexStringLower(SHA256.HashData(s_utf8.GetBytes(text)));

    /// <summary>
    /// Commits <paramref name="payloadJson"/> to <paramref name="path"/>. Returns false (after logging) when the
    /// disk refused; the previous copy is then untouched.
    /// </summary>
    public static bool Write(string path, string payloadJson, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        return WriteFile(path, s_utf8.GetBytes(Wrap(payloadJson)), log);
    }

    /// <summary>
    /// As <see cref="Write(string, string, Log)"/>, for a payload that <paramref name="writeData"/> writes
    /// straight into the file's envelope (see <see cref="WrapWith"/> for what it must hold).
    /// </summary>
    internal static bool Write<TState>(string path, TState state, Action<Utf8JsonWriter, TState> writeData, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        return WriteFile(path, WrapWith(state, writeData), log);
    }

    private static bool WriteFile(string path, ReadOnlySpan<byte> bytes, Log log)
    {
        var name = Path.GetFileName(path);
        var temp = TempPath(path);
        try
        {
            WriteTemp(path, temp, bytes);
            if ((Unreadable(path) ?? Unreadable(BackupPath(path))) is { } refused)
            {
                // Replacing (or rotating into the backup) a file we cannot read would lose it unseen.
                log.Error($"{name}: not written, {refused}");
                TryDelete(temp);
                return false;
            }
            t_beforeCommit?.Invoke(path);
            if (File.Exists(path))
            {
                if (IsAsCommitted(path) || IsIntact(path, out var problem))
                {
                    // Atomic swap; the old file stays reachable as the backup (a hard link on Unix).
                    File.Replace(temp, path, BackupPath(path), ignoreMetadataErrors: true);
                }
                else
                {
                    // Never let a damaged file replace the good backup.
                    var aside = MoveAside(path);
                    log.Error($"{name}: the file on disk was damaged ({problem}); kept it as {Path.GetFileName(aside)} and wrote a fresh copy");
                    File.Move(temp, path);
                }
            }
            else
            {
                File.Move(temp, path);
            }
            RememberCommitted(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Forget(path);
            log.Error($"{name}: could not write ({ex.Message}); the previous copy is kept");
            TryDelete(temp);
            return false;
        }
    }

    // Writes and flushes the temp file to the disk. The folder is made only when it is missing (a first save,
    // or a folder deleted under a running game), which spares every other save the look.
    private static void WriteTemp(string path, string temp, ReadOnlySpan<byte> bytes)
    {
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (DirectoryNotFoundException)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (string.IsNullOrEmpty(dir))
            {
                throw;
            }
            Directory.CreateDirectory(dir);
            handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        using (handle)
        {
            RandomAccess.Write(handle, bytes, 0);
            RandomAccess.FlushToDisk(handle);
        }
    }

    /// <summary>
    /// Reads <paramref name="path"/>, falling back to its backup. <paramref name="parse"/> turns a verified
    /// payload into a value and throws <see cref="JsonException"/>, <see cref="InvalidDataException"/>,
    /// <see cref="FormatException"/> or <see cref="InvalidOperationException"/> when the payload makes no sense;
    /// such a file counts as damaged. Damaged files are moved aside; every recovery step is logged.
    /// </summary>
    public static AtomicLoadResult Load<T>(string path, Log log, Func<string, T> parse, out T? value)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(parse);
        var name = Path.GetFileName(path);
        value = default;
        // A load may move, restore or set aside the file: the next commit checks it afresh.
        Forget(path);
        var temp = TempPath(path);
        if (File.Exists(temp))
        {
            // A write was cut short before its rename; what it held was never committed.
            TryDelete(temp);
            log.Warning($"{name}: removed {Path.GetFileName(temp)} left by an interrupted write; using the last committed copy");
        }

        var damaged = false;
        string? unreadable = null;
        var backup = BackupPath(path);
        switch (TryRead(path, parse, out value, out var problem))
        {
            case ReadOutcome.Ok:
                return AtomicLoadResult.Loaded;
            case ReadOutcome.Damaged:
                damaged = true;
                log.Error($"{name}: damaged ({problem}); {SetAside(path)}; "
                    + (File.Exists(backup) ? $"trying the backup {Path.GetFileName(backup)}" : "no backup, using defaults"));
                break;
            case ReadOutcome.Unreadable:
                unreadable = name;
                log.Error($"{name}: could not be read ({problem}); left untouched; "
                    + (File.Exists(backup) || Directory.Exists(backup) ? $"trying the backup {Path.GetFileName(backup)}" : "there is no backup"));
                break;
        }

        switch (TryRead(backup, parse, out value, out problem))
        {
            case ReadOutcome.Ok:
                if (unreadable is not null)
                {
                    // The unreadable file may well be newer than the backup: move it aside whole, never
                    // overwrite it. If it cannot even be moved, the caller must not write here at all.
                    try
                    {
                        var aside = MoveAside(path);
                        log.Warning($"{name}: loaded the backup {Path.GetFileName(backup)}; the unreadable file is kept as {Path.GetFileName(aside)}");
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        log.Error($"{name}: loaded the backup {Path.GetFileName(backup)}, but could not move the unreadable file aside ({ex.Message}); nothing will be written over it");
                        return AtomicLoadResult.Unreadable;
                    }
                }
                else
                {
                    log.Warning($"{name}: loaded the backup {Path.GetFileName(backup)}" + (damaged ? "" : " (the main file was missing)"));
                }
                Restore(path, backup, log);
                return AtomicLoadResult.LoadedBackup;
            case ReadOutcome.Damaged:
                log.Error($"{Path.GetFileName(backup)}: damaged ({problem}); {SetAside(backup)}; using defaults");
                return unreadable is not null ? AtomicLoadResult.Unreadable : AtomicLoadResult.Unusable;
            case ReadOutcome.Unreadable:
                log.Error($"{Path.GetFileName(backup)}: could not be read ({problem}); left untouched; using defaults");
                return AtomicLoadResult.Unreadable;
            default:
                return unreadable is not null ? AtomicLoadResult.Unreadable
                    : damaged ? AtomicLoadResult.Unusable : AtomicLoadResult.Missing;
        }
    }

    /// <summary>
    /// Reads and verifies a file without any recovery or logging (a second opinion from a backup). False when it
    /// is missing, unreadable or damaged.
    /// </summary>
    public static bool TryReadQuietly<T>(string path, Func<string, T> parse, out T? value) =>
        TryRead(path, parse, out value, out _) == ReadOutcome.Ok;

    /// <summary>
    /// Copies a file that loaded with some bad entries to <c>name.corrupt-&lt;time&gt;</c> before the cleaned
    /// data replaces it, so what was dropped can still be rescued by hand. Returns the copy's name, or a reason.
    /// </summary>
    public static string KeepCopy(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var target = FreeAsidePath(path);
            File.Copy(path, target, overwrite: false);
            return "kept a copy as " + Path.GetFileName(target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "could not keep a copy (" + ex.Message + ")";
        }
    }

    private enum ReadOutcome
    {
        Ok,
        Missing,
        Damaged,
        Unreadable,
    }

    private static ReadOutcome TryRead<T>(string path, Func<string, T> parse, out T? value, out string problem)
    {
        value = default;
        problem = "";
        string text;
        if (Directory.Exists(path))
        {
            problem = "a folder is in its place";
            return ReadOutcome.Unreadable;
        }
        try
        {
            if (!File.Exists(path))
            {
                return ReadOutcome.Missing;
            }
            text = ReadText(path);
        }
        catch (FileNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return ReadOutcome.Unreadable;
        }
        if (!TryUnwrap(text, out var payload, out problem))
        {
            return ReadOutcome.Damaged;
        }
        try
        {
            value = parse(payload);
            return ReadOutcome.Ok;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or FormatException or InvalidOperationException or OverflowException)
        {
            problem = "bad content: " + ex.Message;
            return ReadOutcome.Damaged;
        }
    }

    private static bool IsIntact(string path, out string problem)
    {
        try
        {
            return TryUnwrap(ReadText(path), out _, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Checked just before by Unreadable; a file that turns unreadable in between is not proven damaged.
            problem = ex.Message;
            return true;
        }
    }

    /// <summary>Why an existing <paramref name="path"/> cannot be read, or null when it is absent or readable.</summary>
    internal static string? Unreadable(string path)
    {
        // Opening is the check itself; only a refusal needs the look at what is in the file's place.
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            t_beforeRead?.Invoke(path);
            return null;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Directory.Exists(path)
                ? $"{Path.GetFileName(path)} is a folder, not a file"
                : $"{Path.GetFileName(path)} cannot be read ({ex.Message})";
        }
    }

    private static string ReadText(string path)
    {
        t_beforeRead?.Invoke(path);
        return File.ReadAllText(path, s_utf8);
    }

    // The backup becomes the main file again, so later reads do not recover (and log) every time.
    private static void Restore(string path, string backup, Log log)
    {
        var temp = TempPath(path);
        try
        {
            File.Copy(backup, temp, overwrite: true);
            using (var fs = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{Path.GetFileName(path)}: could not restore it from the backup ({ex.Message})");
            TryDelete(temp);
        }
    }

    // Moves a bad file aside during a load and says what happened, for the log line.
    private static string SetAside(string path)
    {
        try
        {
            return "kept it as " + Path.GetFileName(MoveAside(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "could not move it aside (" + ex.Message + ")";
        }
    }

    /// <summary>Renames a bad file to <c>name.corrupt-&lt;UTC time&gt;[-n]</c>, never replacing anything.</summary>
    internal static string MoveAside(string path)
    {
        Forget(path);
        var target = FreeAsidePath(path);
        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
        }
        else
        {
            File.Move(path, target, overwrite: false);
        }
        return target;
    }

    private static string FreeAsidePath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + CorruptInfix + stamp;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = path + CorruptInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        return target;
    }

    /// <summary>Deletes the file, its backup and any temp file; set-aside damaged copies stay.</summary>
    public static void Delete(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Forget(path);
        File.Delete(path);
        File.Delete(BackupPath(path));
        File.Delete(TempPath(path));
    }

    private static void RememberCommitted(string path)
    {
        try
        {
            var info = new FileInfo(path);
            s_committed[Path.GetFullPath(path)] = (info.Length, info.LastWriteTimeUtc);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Forget(path);
        }
    }

    private static void Forget(string path) => s_committed.TryRemove(Path.GetFullPath(path), out _);

    /// <summary>True when <paramref name="path"/> still has the length and write time it had when this process committed it.</summary>
    private static bool IsAsCommitted(string path)
    {
        if (!s_committed.TryGetValue(Path.GetFullPath(path), out var stamp))
        {
            return false;
        }
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == stamp.Length && info.LastWriteTimeUtc == stamp.WriteTimeUtc;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stale temp file is harmless; the next write replaces it.
        }
    }
}
