namespace LegacySystem.IO;

/// <summary>Stands in for file access on a platform that has none; every operation fails at once.</summary>
public static class File
{
    public static void Delete(string path) => throw new NotImplementedException();

    public static StreamWriter AppendText(string path) => throw new NotImplementedException();

    public static StreamReader OpenText(string path) => throw new NotImplementedException();
}
