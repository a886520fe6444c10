namespace Overcity.Engine.Assets;

/// <summary>
/// Packaged assets loaded by name from the assets folder: "EnLocalizationFile" or "Config/Name" finds the file
/// of that name with any extension (.txt, .json, .bytes…). Names may not leave the folder.
/// </summary>
public sealed class ResourceLoader
{
    private readonly Dictionary<string, string> textCache = new(StringComparer.Ordinal);

    public ResourceLoader(string directory) => Directory = Path.GetFullPath(directory);

    /// <summary>The assets folder.</summary>
    public string Directory { get; }

    /// <summary>"assets" next to the program.</summary>
    public static string DefaultDirectory() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The file of an asset name, or null when there is none.</summary>
    public string? Locate(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name) || name.Contains('\\'))
        {
            return null;
        }
        var exact = Path.Combine(Directory, name);
        if (File.Exists(exact))
        {
            return exact;
        }
        var folder = Path.GetDirectoryName(exact)!;
        if (!System.IO.Directory.Exists(folder))
        {
            return null;
        }
        var stem = Path.GetFileName(name);
        foreach (var file in System.IO.Directory.EnumerateFiles(folder, stem + ".*"))
        {
            if (Path.GetFileNameWithoutExtension(file) == stem)
            {
                return file;
            }
        }
        return null;
    }

    public bool Exists(string name) => Locate(name) is not null;

    /// <summary>The text of an asset, or null when it does not exist.</summary>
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
    public string LoadText(string name) =>
        TryLoadText(name) ?? throw new FileNotFoundException($"Asset '{name}' was not found in {Directory}", name);

    public byte[] LoadBytes(string name)
    {
        var path = Locate(name) ?? throw new FileNotFoundException($"Asset '{name}' was not found in {Directory}", name);
        return File.ReadAllBytes(path);
    }

    /// <summary>The full path of an asset file; a missing asset is an error that names it.</summary>
    public string PathOf(string name) =>
        Locate(name) ?? throw new FileNotFoundException($"Asset '{name}' was not found in {Directory}", name);
}
