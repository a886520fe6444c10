namespace Overcity.Engine.Assets;

/// <summary>
/// Packaged assets loaded by name from the assets folder: "EnLocalizationFile" or "Config/Name" finds the file
/// of that name with any extension (.txt, .json, .bytes…), or the exact file when the name carries one. Names
/// use '/' between folders and may not leave the assets folder.
/// </summary>
public sealed class ResourceLoader
{
    private readonly Dictionary<string, string> textCache = new(StringComparer.Ordinal);
    private readonly string rootWithSeparator;

    public ResourceLoader(string directory)
    {
        Directory = Path.GetFullPath(directory);
        rootWithSeparator = Path.EndsInDirectorySeparator(Directory) ? Directory : Directory + Path.DirectorySeparatorChar;
    }

    /// <summary>The assets folder (a full path).</summary>
    public string Directory { get; }

    /// <summary>"assets" next to the program.</summary>
    public static string DefaultDirectory() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Whether <paramref name="name"/> is a well-formed asset name: relative, '/'-separated, with no empty, "." or
    /// ".." parts, so it can only point inside the assets folder.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\\') || name.Contains('\0') || name.Contains(':') || Path.IsPathRooted(name))
        {
            return false;
        }
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == ".." || part.Contains('*') || part.Contains('?'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The file of an asset name, or null when there is none (or the name is not a valid asset name).</summary>
    public string? Locate(string name)
    {
        if (!IsValidName(name))
        {
            return null;
        }
        var exact = Path.GetFullPath(Path.Combine(Directory, name));
        // The name check already keeps it inside; this guards the rule itself.
        if (!exact.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            return null;
        }
        if (File.Exists(exact))
        {
            return exact;
        }
        var folder = Path.GetDirectoryName(exact)!;
        if (!System.IO.Directory.Exists(folder))
        {
            return null;
        }
        var stem = Path.GetFileName(exact);
        string? found = null;
        foreach (var file in System.IO.Directory.EnumerateFiles(folder, stem + ".*"))
        {
            // Several files may share a stem (Name.txt, Name.json): take the same one on every machine.
            if (Path.GetFileNameWithoutExtension(file) == stem && (found is null || string.CompareOrdinal(file, found) < 0))
            {
                found = file;
            }
        }
        return found;
    }

    public bool Exists(string name) => Locate(name) is not null;

    /// <summary>The text of an asset, or null when it does not exist. Texts are read once and kept.</summary>
    public string? TryLoadText(string name)
    {
        if (textCache.TryGetValue(name, out var cached))
        {
            return cached;
        }
        var path = Locate(name);
        if (path is null)
        {
            return null;
        }
        var text = File.ReadAllText(path);
        textCache[name] = text;
        return text;
    }

    /// <summary>The text of an asset; a missing asset is an error that names it.</summary>
    /// <exception cref="ArgumentException">The name is not a valid asset name (it would leave the folder).</exception>
    /// <exception cref="FileNotFoundException">No asset has that name.</exception>
    public string LoadText(string name) => TryLoadText(name) ?? throw Missing(name);

    /// <summary>The bytes of an asset (read each time); a missing asset is an error that names it.</summary>
    public byte[] LoadBytes(string name) => File.ReadAllBytes(Locate(name) ?? throw Missing(name));

    /// <summary>The full path of an asset file; a missing asset is an error that names it.</summary>
    public string PathOf(string name) => Locate(name) ?? throw Missing(name);

    private Exception Missing(string name) => IsValidName(name)
        ? new FileNotFoundException($"Asset '{name}' was not found in {Directory}", name)
        : new ArgumentException($"'{name}' is not an asset name: names are relative, use '/' and stay inside {Directory}", nameof(name));
}
