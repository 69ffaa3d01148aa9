using System.Reflection;
using System.Text;

namespace Torvex.Platform;

/// <summary>
/// Loads text resources by name ("Json/LevelsData") from content folders, in order, then from the embedded
/// resources of the given assemblies. A content folder can thus override what an assembly ships. A scene finds
/// its own among its services; the object never changes once made, so the template caches keyed by it may be
/// shared between scenes and threads.
/// </summary>
public sealed class TextResources
{
    // Tried in this order after the name as given.
    private static readonly string[] Extensions = ["", ".json", ".txt"];

    /// <summary>
    /// The most read of one resource file. The shipped ones are tens of kilobytes; a file a thousand times that
    /// is a mistake, and reading it whole would stall the start.
    /// </summary>
    public const long MaxFileBytes = 32 << 20;

    private readonly string[] folders;
    private readonly Assembly[] assemblies;
    private readonly Dictionary<string, string> files;

    /// <param name="files">Resources read from a file of their own, wherever it is, before any folder is tried:
    /// the resource name as given to <see cref="Load"/>, then the file's path.</param>
    public TextResources(IEnumerable<string> folders, IEnumerable<Assembly>? assemblies = null, IReadOnlyDictionary<string, string>? files = null)
    {
        ArgumentNullException.ThrowIfNull(folders);
        this.folders = [.. folders.Select(Path.GetFullPath)];
        this.assemblies = [.. assemblies ?? []];
        this.files = (files ?? new Dictionary<string, string>()).ToDictionary(f => f.Key, f => Path.GetFullPath(f.Value), StringComparer.Ordinal);
    }

    public IReadOnlyList<string> Folders => folders;

    public IReadOnlyList<Assembly> Assemblies => assemblies;

    /// <summary>
    /// The names of the .json files directly inside <paramref name="folder"/> of every content folder, without the
    /// extension, sorted and each once: what a maker added beside the shipped resources. Embedded ones are not listed.
    /// </summary>
    public IReadOnlyList<string> NamesIn(string folder)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        if (!TrySplit(folder, out var segments, out _))
            return [];
        foreach (var root in folders)
        {
            var path = Path.Combine([root, .. segments]);
            try
            {
                if (!Directory.Exists(path))
                    continue;
                foreach (var file in Directory.EnumerateFiles(path, "*.json"))
                    names.Add(Path.GetFileNameWithoutExtension(file));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Text resources: folder '{path}' could not be listed ({ex.Message}).");
            }
        }
        return [.. names];
    }

    /// <summary>The text of resource <paramref name="name"/>, or null (with a logged warning) when it cannot be had.</summary>
    public string? Load(string name)
    {
        if (TryLoad(name, out var text, out var error))
            return text;
        Log.Warning(error);
        return null;
    }

    /// <summary>Finds resource <paramref name="name"/>; on failure <paramref name="error"/> says why.</summary>
    public bool TryLoad(string name, out string text, out string error)
    {
        text = "";
        if (name != null && files.TryGetValue(name, out var own))
            return TryReadFile(name, own, out text, out error);
        if (!TrySplit(name, out var segments, out error))
            return false;

        foreach (var folder in folders)
        {
            var stem = Path.Combine([folder, .. segments]);
            foreach (var extension in Extensions)
            {
                var path = stem + extension;
                // File.Exists is true for a FIFO or a device too; the read below refuses those without blocking.
                if (!File.Exists(path))
                    continue;
                return TryReadFile(name!, path, out text, out error);
            }
        }

        var dotted = string.Join('.', segments);
        foreach (var assembly in assemblies)
        {
            foreach (var extension in Extensions)
            {
                var suffix = dotted + extension;
                var matches = assembly.GetManifestResourceNames()
                    .Where(resource => resource == suffix || resource.EndsWith("." + suffix, StringComparison.Ordinal))
                    .Order(StringComparer.Ordinal)
                    .ToArray();
                if (matches.Length == 0)
                    continue;
                if (matches.Length > 1)
                {
                    error = $"Text resource '{name}' is ambiguous in assembly '{assembly.GetName().Name}': {string.Join(", ", matches)}.";
                    return false;
                }
                using var stream = assembly.GetManifestResourceStream(matches[0]);
                if (stream is null)
                    continue;
                using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                text = reader.ReadToEnd();
                return true;
            }
        }

        error = $"Text resource '{name}' was not found (tried the name as given, then with .json and .txt) in {Describe()}.";
        return false;
    }

    /// <summary>
    /// Where <see cref="TryLoad"/> finds resource <paramref name="name"/>, for messages about its content: the
    /// file's full path (its own file's, when it has one), or the assembly whose embedded copy it is.
    /// <paramref name="name"/> itself when it is not found.
    /// </summary>
    public string Origin(string name)
    {
        if (files.TryGetValue(name, out var own))
            return own;
        if (!TrySplit(name, out var segments, out _))
            return name;
        foreach (var folder in folders)
        {
            var stem = Path.Combine([folder, .. segments]);
            foreach (var extension in Extensions)
            {
                if (File.Exists(stem + extension))
                    return stem + extension;
            }
        }
        var dotted = string.Join('.', segments);
        foreach (var assembly in assemblies)
        {
            foreach (var extension in Extensions)
            {
                var suffix = dotted + extension;
                if (assembly.GetManifestResourceNames().Any(r => r == suffix || r.EndsWith("." + suffix, StringComparison.Ordinal)))
                    return $"{name} (built into {assembly.GetName().Name})";
            }
        }
        return name;
    }

    private static bool TryReadFile(string name, string path, out string text, out string error)
    {
        text = "";
        error = "";
        if (!File.Exists(path))
        {
            error = $"Text resource '{name}': file '{path}' does not exist.";
            return false;
        }
        try
        {
            // Detects and drops a byte-order mark, which JSON readers refuse.
            text = OutsideFile.ReadAllText(path, MaxFileBytes);
            return true;
        }
        catch (NotARegularFileException ex)
        {
            error = $"Text resource '{name}': '{path}' is {OutsideFile.Describe(ex.Kind)}, not a regular file, and was not read.";
            return false;
        }
        catch (FileTooLargeException)
        {
            error = $"Text resource '{name}': file '{path}' is too large (more than {MaxFileBytes} bytes, the most that are read).";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"Text resource '{name}': file '{path}' exists but could not be read ({ex.Message}).";
            return false;
        }
    }

    private string Describe()
    {
        var places = folders.Select(folder => $"folder '{folder}'")
            .Concat(assemblies.Select(assembly => $"the resources of assembly '{assembly.GetName().Name}'"))
            .ToArray();
        return places.Length == 0 ? "no place (no content folder and no assembly given)" : string.Join(", ", places);
    }

    /// <summary>Splits a resource name into path segments, refusing anything that could reach outside the folders.</summary>
    private static bool TrySplit(string? name, out string[] segments, out string error)
    {
        segments = [];
        error = "";
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "Text resource name is empty.";
            return false;
        }
        if (Path.IsPathRooted(name) || name[0] is '/' or '\\')
        {
            error = $"Text resource name '{name}' is refused: it is a rooted path; names are relative to the content folder.";
            return false;
        }
        if (name.IndexOfAny(['\0', ':']) >= 0)
        {
            error = $"Text resource name '{name}' is refused: it holds a character that is not allowed in a resource name.";
            return false;
        }

        // Backslashes separate too, so a name written on another system cannot smuggle ".." past the check.
        var parts = name.Split('/', '\\');
        foreach (var part in parts)
        {
            if (part == "..")
            {
                error = $"Text resource name '{name}' is refused: it climbs out of the content folder ('..').";
                return false;
            }
            if (part.Length == 0 || part == ".")
            {
                error = $"Text resource name '{name}' is refused: it has an empty or '.' path segment.";
                return false;
            }
        }
        segments = parts;
        return true;
    }
}
