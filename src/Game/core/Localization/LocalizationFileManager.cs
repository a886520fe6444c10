using System.Text;
using Overcity.Engine;

namespace Game.Core;

/// <summary>
/// Finds the packaged translation tables (one text asset per language, named language + "LocalizationFile")
/// and reads them: one entry per line, key and value separated by ';', "\n" written as backslash-n.
/// </summary>
public sealed class LocalizationFileManager
{
    public const string LocalizationFilePrefix = "LocalizationFile";
    public const string LocalizationFileExtension = ".csv";

    /// <summary>Where the authoring aid writes refreshed tables, under the data folder (never into the game's files).</summary>
    public const string LocalizationFilesSavePath = "Localization";

    private readonly SortedDictionary<LanguageType, string> files = [];
    private readonly Engine engine;

    public LocalizationFileManager(Engine engine) => this.engine = engine;

    public LanguageType[] AvailableLanguages => [.. files.Keys];

    /// <summary>Enters the table of every language whose asset exists; languages without one are left out.</summary>
    public void InitLocalizationFiles()
    {
        foreach (var language in Enum.GetValues<LanguageType>())
        {
            if (language == LanguageType.None || files.ContainsKey(language))
            {
                continue;
            }
            var asset = LoadLocalizationFile(language);
            if (asset is null)
            {
                continue;
            }
            if (Unusable(asset) is { } why)
            {
                // Left out like a missing table: the other languages still load.
                engine.Log.Warning($"LocalizationFileManager: the table of {language} is {why}; it is left out");
                continue;
            }
            files.Add(language, asset);
        }
    }

    /// <summary>Why a table's text cannot be a table (nothing in it, or bytes that are no text), or null.</summary>
    internal static string? Unusable(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return "empty";
        }
        foreach (char c in text)
        {
            // NUL and other control characters, or bytes that did not decode as text, mean a binary file.
            if ((c < ' ' && c is not ('\n' or '\r' or '\t')) || c == '\uFFFD')
            {
                return "not text";
            }
        }
        return null;
    }

    /// <summary>Adds every entry of the language's table to <paramref name="dictionary"/>; a repeated key is a warning and its later line wins.</summary>
    /// <exception cref="InvalidOperationException">The language has no table.</exception>
    public void FillLanguageDictionary(LanguageType language, Dictionary<string, string> dictionary)
    {
        if (!files.TryGetValue(language, out var text))
        {
            throw new InvalidOperationException("Localization file for '" + language + "' not find");
        }
        foreach (var (key, value) in ParseCSVToDict(text, repeated => engine.Log.Warning(
            $"LocalizationFileManager: the table of {language} repeats the key '{repeated}'; its later line is used")))
        {
            dictionary[key] = value;
        }
    }

    /// <summary>
    /// Authoring aid: adds each of <paramref name="keys"/> missing from a table with an empty value (and with
    /// <paramref name="deleteUnusedKeys"/> drops the entries not among them), then writes every table out.
    /// </summary>
    public void RefreshLocalizationFiles(string[] keys, bool deleteUnusedKeys)
    {
        foreach (var language in Enum.GetValues<LanguageType>())
        {
            if (language == LanguageType.None)
            {
                continue;
            }
            var table = ParseCSVToDict(files.GetValueOrDefault(language) ?? "");
            foreach (var key in keys)
            {
                table.TryAdd(key, "");
            }
            if (deleteUnusedKeys)
            {
                var wanted = new HashSet<string>(keys, StringComparer.Ordinal);
                foreach (var key in table.Keys.ToArray())
                {
                    if (!wanted.Contains(key))
                    {
                        table.Remove(key);
                    }
                }
            }
            SaveLocalizationFile(language, ParseDictToCSV(table));
        }
    }

    internal string? LoadLocalizationFile(LanguageType language) =>
        engine.Resources.TryLoadText(language + LocalizationFilePrefix);

    /// <summary>
    /// Reads a table. Lines end at a line feed; a carriage return before it (a table saved with Windows line
    /// ends) belongs to the line end, not to the text, and lines holding nothing but blanks are skipped, so
    /// neither can turn into a stray key. Nothing else is trimmed.
    /// A key that occurs again replaces the earlier entry and is handed to <paramref name="repeated"/>: one slip
    /// in a translator's file must not cost the whole language.
    /// </summary>
    public static Dictionary<string, string> ParseCSVToDict(string text, Action<string>? repeated = null)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var rawLine in text.Split('\n'))
        {
            var line = rawLine.EndsWith('\r') ? rawLine[..^1] : rawLine;
            line = line.Replace("\\n", "\n", StringComparison.Ordinal);
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }
            var pieces = line.Split(';');
            string key = pieces[0];
            string value = pieces.Length > 1 ? pieces[1] : "";
            if (!result.TryAdd(key, value))
            {
                result[key] = value;
                repeated?.Invoke(key);
            }
        }
        return result;
    }

    /// <summary>Writes a table in the reader's form: "key;value" lines, line feeds in values as backslash-n.</summary>
    public static string ParseDictToCSV(Dictionary<string, string> table)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in table)
        {
            text.Append(key).Append(';').Append(value.Replace("\n", "\\n", StringComparison.Ordinal)).Append('\n');
        }
        return text.ToString();
    }

    internal void SaveLocalizationFile(LanguageType language, string text)
    {
        var folder = Path.Combine(engine.Device.DataFolder, LocalizationFilesSavePath);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, language + LocalizationFilePrefix + LocalizationFileExtension), text);
    }
}
