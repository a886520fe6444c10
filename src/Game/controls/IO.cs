namespace Game.Character;

/// <summary>Whole-file text access for the camera parameter texts.</summary>
public static class IO
{
    /// <summary>The whole text of the file, or null when it does not exist or cannot be read.</summary>
    public static string? ReadTextFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Creates or overwrites the file (and its folder) with <paramref name="text"/>.</summary>
    public static void WriteTextFile(string path, string text)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllText(path, text);
    }
}
