using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Torvex.Platform;

/// <summary>
/// Ints and strings under string keys that survive restarts, kept in one JSON file that is rewritten atomically on
/// every change. Disk trouble never reaches the game: it is reported once through <see cref="Log"/> and
/// <see cref="Problem"/>, and the values stay in memory.
/// </summary>
/// <remarks>Main thread only. A key holds one value: setting an int replaces a string under the same key.</remarks>
public sealed class SettingsStore
{
    internal const int FormatVersion = 1;

    /// <summary>
    /// Larger files are set aside unread: ours holds a few dozen short keys, and reading a multi-gigabyte file whole
    /// would fail (or stall the start) and leave the game unable to save at all.
    /// </summary>
    internal const long MaxFileBytes = 4 << 20;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people, not embedded in a page, so non-ASCII text stays readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly SortedDictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly List<string> problems = [];

    // False for an in-memory store and for a file we could neither read nor move aside: overwriting it would lose
    // whatever it holds.
    private bool writable;
    private bool writeFailureReported;

    private SettingsStore(string? filePath)
    {
        FilePath = filePath;
        writable = filePath is not null;
    }

    /// <summary>
    /// The store the game's static helpers use. The host sets it; until then nothing touches the disk.
    /// </summary>
    // Process-wide, unlike the scene's services: the game's saved progress is read and written through static
    // calls (the unlocked level, the first-run mark) from components that have no scene at hand, and the player
    // has one settings file whichever scene is loaded.
    public static SettingsStore Current { get; set; } = InMemory();

    /// <summary>Absolute path of the settings file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>How many times the file was rewritten, each an atomic replace.</summary>
    internal int FileWrites { get; private set; }

    /// <summary>What went wrong with the file so far (one line per problem), or null when nothing did.</summary>
    public string? Problem => problems.Count == 0 ? null : string.Join(Environment.NewLine, problems);

    /// <summary>
    /// The first problem in words for the player, short enough for one line on the screen; the log keeps the file
    /// names and the system's reasons. Null while nothing went wrong.
    /// </summary>
    public string? PlayerNotice { get; private set; }

    private string? untold;
    private readonly HashSet<string> told = [];

    /// <summary>The latest problem the player has not been told about, each kind once; null when there is none.</summary>
    public string? TakeUntoldNotice()
    {
        var line = untold;
        untold = null;
        if (line != null)
            told.Add(line);
        return line;
    }

    internal const string StartedAfreshNotice = "Saved progress could not be read: starting afresh.";
    internal const string NotKeptNotice = "Progress cannot be saved on this computer this time.";
    internal const string SaveFailedNotice = "Progress could not be saved; it lasts until you quit.";

    /// <summary>A store that lives only as long as the object; for tests and headless runs.</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>A store in memory only that starts with these values (a copy of another's, say).</summary>
    public static SettingsStore InMemory(IEnumerable<KeyValuePair<string, int>> ints, IEnumerable<KeyValuePair<string, string>> strings)
    {
        var store = new SettingsStore(null);
        foreach (var (key, value) in ints)
            store.ints[key] = value;
        foreach (var (key, value) in strings)
        {
            store.ints.Remove(key);
            store.strings[key] = value;
        }
        return store;
    }

    /// <summary>Every value as it stands, in key order.</summary>
    public (IReadOnlyList<KeyValuePair<string, int>> Ints, IReadOnlyList<KeyValuePair<string, string>> Strings) Snapshot() =>
        ([.. ints], [.. strings]);

    /// <summary>Opens the store kept in <paramref name="filePath"/>; a missing file is an empty store.</summary>
    public static SettingsStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        var store = new SettingsStore(Path.GetFullPath(filePath));
        store.RemoveLeftoverTemporaryFiles();
        store.Load();
        return store;
    }

    /// <summary>$XDG_CONFIG_HOME/torvex, else ~/.config/torvex.</summary>
    public static string DefaultFolder() =>
        DefaultFolderFrom(
            Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The settings file inside <see cref="DefaultFolder"/>.</summary>
    public static string DefaultFile() => Path.Combine(DefaultFolder(), "settings.json");

    internal static string DefaultFolderFrom(string? xdgConfigHome, string? home)
    {
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathRooted(xdgConfigHome))
            return Path.Combine(xdgConfigHome, "torvex");
        var root = string.IsNullOrEmpty(home) ? AppContext.BaseDirectory : home;
        return Path.Combine(root, ".config", "torvex");
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return ints.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ints.TryGetValue(key, out var old) && old == value)
            return;
        ints[key] = value;
        strings.Remove(key);
        Persist();
    }

    /// <summary>
    /// Sets several ints in one write, so a kill or a full disk leaves all of them or none: for values that only
    /// make sense together. Nothing is written when none changes.
    /// </summary>
    public void SetInts(params ReadOnlySpan<(string Key, int Value)> values)
    {
        foreach (var (key, _) in values)
            ArgumentNullException.ThrowIfNull(key);
        bool changed = false;
        foreach (var (key, value) in values)
        {
            if (ints.TryGetValue(key, out var old) && old == value)
                continue;
            ints[key] = value;
            strings.Remove(key);
            changed = true;
        }
        if (changed)
            Persist();
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return strings.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal))
            return;
        strings[key] = value;
        ints.Remove(key);
        Persist();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return ints.ContainsKey(key) || strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ints.Remove(key) | strings.Remove(key))
            Persist();
    }

    public void DeleteAll()
    {
        if (ints.Count == 0 && strings.Count == 0)
            return;
        ints.Clear();
        strings.Clear();
        Persist();
    }

    /// <summary>
    /// Writes every value now. Changes are already written as they happen; this retries after a failed write.
    /// Returns true when the file holds the current values (always for an in-memory store).
    /// </summary>
    public bool Save() => FilePath is null || Persist();

    /// <summary>A fresh temporary file name beside <paramref name="filePath"/>, unique per write.</summary>
    internal static string TemporaryPathFor(string filePath) => $"{filePath}.{Guid.NewGuid():N}.tmp";

    private static bool IsTemporaryFileOf(string candidate, string filePath)
    {
        var prefix = filePath + ".";
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal) || !candidate.EndsWith(".tmp", StringComparison.Ordinal))
            return false;
        var middle = candidate.AsSpan(prefix.Length, candidate.Length - prefix.Length - ".tmp".Length);
        return middle.Length == 32 && !middle.ContainsAnyExcept("0123456789abcdef");
    }

    /// <summary>
    /// The file a save replaces: the settings file itself, or, when that is a link, the file the link leads to
    /// (made if it does not exist yet), so the link stays as the player set it up.
    /// </summary>
    internal static string WriteTargetOf(string filePath)
    {
        if (new FileInfo(filePath).LinkTarget is null)
            return filePath;
        // Throws an IOException for a loop of links, which the save reports like any other failure.
        return File.ResolveLinkTarget(filePath, returnFinalTarget: true)?.FullName ?? filePath;
    }

    private void RemoveLeftoverTemporaryFiles()
    {
        RemoveLeftoverTemporaryFilesOf(FilePath!);
        try
        {
            var target = WriteTargetOf(FilePath!);
            if (target != FilePath)
                RemoveLeftoverTemporaryFilesOf(target);
        }
        catch (IOException)
        {
            // A loop of links is reported by the first save.
        }
    }

    private static void RemoveLeftoverTemporaryFilesOf(string filePath)
    {
        var folder = Path.GetDirectoryName(filePath);
        if (folder is null)
            return;
        try
        {
            var pattern = Path.GetFileName(filePath) + ".*.tmp";
            foreach (var candidate in Directory.EnumerateFiles(folder, pattern))
            {
                if (IsTemporaryFileOf(candidate, filePath))
                    TryDelete(candidate);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot list is reported when reading or writing the file itself.
        }
    }

    private void Load()
    {
        var path = FilePath!;
        if (Directory.Exists(path))
        {
            KeepInMemoryOnly($"Settings file '{path}' is a folder, not a file; settings are kept in memory for this run only and the folder is left as it is.");
            return;
        }

        byte[] bytes;
        try
        {
            bytes = OutsideFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (FileTooLargeException)
        {
            var length = new FileInfo(path).Length;
            SetAside(length > MaxFileBytes
                ? $"is too large to be a settings file ({length} bytes; at most {MaxFileBytes} are read)"
                : $"is too large to be a settings file (more than {MaxFileBytes} bytes, the most that are read)");
            return;
        }
        catch (NotARegularFileException ex) when (ex.Kind == FileKind.Folder)
        {
            KeepInMemoryOnly($"Settings file '{path}' is a folder, not a file; settings are kept in memory for this run only and the folder is left as it is.");
            return;
        }
        catch (NotARegularFileException ex)
        {
            // A FIFO or a device (a link to /dev/zero, say) is never opened for good: it would block or never end.
            SetAside($"is {OutsideFile.Describe(ex.Kind)}, not a regular file, and was not read");
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepInMemoryOnly($"Settings file '{path}' could not be read ({ex.Message}); settings are kept in memory for this run only and the file is left as it is.");
            return;
        }

        var readInts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var readStrings = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var fault = Parse(bytes, readInts, readStrings);
        if (fault is null)
        {
            foreach (var (key, value) in readInts)
                ints[key] = value;
            foreach (var (key, value) in readStrings)
                strings[key] = value;
            return;
        }
        SetAside(fault);
    }

    /// <summary>Fills the maps from the file's bytes; returns why the content is unusable, or null.</summary>
    private static string? Parse(byte[] bytes, SortedDictionary<string, int> readInts, SortedDictionary<string, string> readStrings)
    {
        var content = bytes.AsMemory();
        if (content.Span.StartsWith("\uFEFF"u8))
            content = content[3..];
        if (content.IsEmpty)
            return "is empty";

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(content, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            return $"is not valid JSON ({GameJson.Explain(ex)})";
        }

        using (document)
        {
            try
            {
                return ParseDocument(document.RootElement, readInts, readStrings);
            }
            catch (InvalidOperationException)
            {
                // The reader checks the structure; broken UTF-8 inside a name or text shows only when decoded.
                return "holds text that is not valid UTF-8";
            }
        }
    }

    private static string? ParseDocument(JsonElement root, SortedDictionary<string, int> readInts, SortedDictionary<string, string> readStrings)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return $"holds a JSON {Describe(root.ValueKind)} where an object was expected";

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            if (!seen.Add(member.Name))
                return $"names '{member.Name}' twice";
        }

        // The version decides how to read the rest, so a newer file is recognised whatever else it holds.
        if (!root.TryGetProperty("version", out var version))
            return "has no format version";
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var versionNumber))
            return "has a format version that is not a whole number";
        if (versionNumber > FormatVersion)
            return $"was written by a newer version of the game (settings format {versionNumber}; this version reads format {FormatVersion})";
        if (versionNumber != FormatVersion)
            return $"has an unknown settings format {versionNumber}";

        foreach (var member in root.EnumerateObject())
        {
            var fault = member.Name switch
            {
                "version" => null,
                "ints" => ReadInts(member.Value, readInts),
                "strings" => ReadStrings(member.Value, readStrings),
                _ => $"has an unexpected member '{member.Name}'",
            };
            if (fault is not null)
                return fault;
        }

        foreach (var key in readInts.Keys)
        {
            if (readStrings.ContainsKey(key))
                return $"holds key '{key}' both as an int and as a string";
        }
        return null;
    }

    private static string? ReadInts(JsonElement map, SortedDictionary<string, int> into)
    {
        if (map.ValueKind != JsonValueKind.Object)
            return $"has 'ints' as a JSON {Describe(map.ValueKind)} where an object was expected";
        foreach (var entry in map.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var value))
                return $"holds int setting '{entry.Name}' as {entry.Value.GetRawText()}, which is not a 32-bit integer";
            if (!into.TryAdd(entry.Name, value))
                return $"names int setting '{entry.Name}' twice";
        }
        return null;
    }

    private static string? ReadStrings(JsonElement map, SortedDictionary<string, string> into)
    {
        if (map.ValueKind != JsonValueKind.Object)
            return $"has 'strings' as a JSON {Describe(map.ValueKind)} where an object was expected";
        foreach (var entry in map.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String)
                return $"holds string setting '{entry.Name}' as a JSON {Describe(entry.Value.ValueKind)}";
            if (!into.TryAdd(entry.Name, entry.Value.GetString()!))
                return $"names string setting '{entry.Name}' twice";
        }
        return null;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => "value",
    };

    /// <summary>Moves an unusable file out of the way, never deleting it, so the player's data can still be rescued.</summary>
    private void SetAside(string fault)
    {
        var path = FilePath!;
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var basePath = $"{path}.corrupt-{stamp}";
        IOException? lastClash = null;
        for (var attempt = 1; attempt <= 100; attempt++)
        {
            var target = attempt == 1 ? basePath : $"{basePath}-{attempt}";
            if (File.Exists(target) || Directory.Exists(target))
                continue;
            try
            {
                File.Move(path, target, overwrite: false);
                Report($"Settings file '{path}' {fault}; it was moved to '{target}' and the game starts with empty settings.", StartedAfreshNotice);
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Another file may have taken the name since the check; anything else will fail again.
                if (ex is IOException clash && File.Exists(target))
                {
                    lastClash = clash;
                    continue;
                }
                KeepInMemoryOnly($"Settings file '{path}' {fault}, and it could not be moved to '{target}' ({ex.Message}); settings are kept in memory for this run only and the file is left as it is.");
                return;
            }
        }
        KeepInMemoryOnly($"Settings file '{path}' {fault}, and no free name was found to move it aside ({lastClash?.Message ?? "every name is taken"}); settings are kept in memory for this run only and the file is left as it is.");
    }

    private void KeepInMemoryOnly(string message)
    {
        writable = false;
        Report(message, NotKeptNotice);
    }

    private void Report(string message, string notice)
    {
        problems.Add(message);
        PlayerNotice ??= notice;
        if (!told.Contains(notice))
            untold = notice;
        Log.Warning(message);
    }

    /// <summary>Writes the whole map to a temporary file, flushes it to the disk and renames it over the real file.</summary>
    private bool Persist()
    {
        if (FilePath is null)
            return true;
        if (!writable)
            return false;

        string? temporary = null;
        try
        {
            var target = WriteTargetOf(FilePath);
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // The rename would replace a file its owner made read-only (and root may replace anything): refuse instead.
            if (!OperatingSystem.IsWindows() && File.Exists(target)
                && (File.GetUnixFileMode(target) & UnixFileMode.UserWrite) == 0)
                throw new UnauthorizedAccessException("the file is read-only");
            temporary = TemporaryPathFor(target);
            var bytes = Serialize();
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Without this the rename can reach the disk before the data, and a power cut leaves an empty file.
                stream.Flush(flushToDisk: true);
            }
            // rename(2) replaces the old file in one step: a kill at any point leaves the old or the new content.
            File.Move(temporary, target, overwrite: true);
            temporary = null;
            FileWrites++;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureReported)
            {
                writeFailureReported = true;
                Report($"Settings could not be saved to '{FilePath}' ({ex.Message}); changes are kept in memory and may not survive a restart.", SaveFailedNotice);
            }
            return false;
        }
        finally
        {
            if (temporary is not null)
                TryDelete(temporary);
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("ints");
            foreach (var (key, value) in ints)
                writer.WriteNumber(key, value);
            writer.WriteEndObject();
            writer.WriteStartObject("strings");
            foreach (var (key, value) in strings)
                writer.WriteString(key, value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind, it is cleaned up the next time the store is opened.
        }
    }
}
