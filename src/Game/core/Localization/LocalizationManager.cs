using System.Text;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Core;

/// <summary>
/// The one translator of every text the player reads: the current interface language, its table from keys to
/// texts and a font per language. Created with the first scene that holds one and kept across scene loads;
/// later copies remove themselves.
/// </summary>
public sealed class LocalizationManager : Behaviour, IEngineService
{
    public delegate void LocalizationIsReady();

    public const string CurrentLanguageKey = "LocalizationCurrentLanguage";

    private sealed class State
    {
        // A list rather than a multicast delegate: texts subscribe and leave as their panels open and close,
        // and each change of a delegate builds a new one.
        public readonly List<LocalizationIsReady> Listeners = new(ListenersRoom);

        public void Raise()
        {
            // Those that subscribe or leave while the change is announced count from the next one, as with an event.
            var now = Listeners.ToArray();
            foreach (var listener in now)
            {
                listener();
            }
        }
    }

    /// <summary>The font of each language; one entry per language.</summary>
    public LanguageParameters[] SpecificParameters = [];

    /// <summary>Lets <see cref="WriteUnusedKeys"/> write the keys asked for and not found into the tables.</summary>
    public bool WriteUnusedKeysInFiles;

    private readonly Dictionary<LanguageType, string> languageNames = new()
    {
        [LanguageType.None] = "Auto",
        [LanguageType.En] = "English",
        [LanguageType.Ru] = "Русский",
    };

    private readonly Dictionary<string, LanguageType> systemLanguagesDictionary = new(StringComparer.Ordinal)
    {
        ["English"] = LanguageType.En,
        ["Russian"] = LanguageType.Ru,
    };

    private readonly Dictionary<string, string> translations = new(StringComparer.Ordinal);
    private readonly Dictionary<LanguageType, LanguageParameters> typeToParameters = [];
    private readonly List<string> keysList = [];
    private readonly List<string> unusedKeys = [];
    private readonly StringBuilder joined = new();

    private const int TranslatedRoom = 512;

    // Room for the city's texts, which subscribe as their panels first show.
    private const int ListenersRoom = 512;

    // Each text's translation in the table loaded, so a panel shown again (a question mid-fight, a timer)
    // builds no new string; emptied with the table.
    private readonly Dictionary<string, string> translated = new(StringComparer.Ordinal);
    private LocalizationFileManager fileManager = null!;
    private LanguageType currentLanguage;
    private Font standardFont = null!;
    private bool isReady;
    private readonly bool localizationEnabled = true;
    private string? deviceLanguage;

    private static State StateOf(Overcity.Engine.Engine engine) => GameServices.Of(engine).Get<State>();

    /// <summary>The live manager, or null.</summary>
    public static LocalizationManager? Instance => GameServices.Find<LocalizationManager>();

    /// <summary>Raised after every table load, the first included (its handlers still see <see cref="IsReady"/> false).</summary>
    public static event LocalizationIsReady? OnLocalizationIsReady
    {
        add
        {
            if (value is not null)
            {
                StateOf(Overcity.Engine.Engine.Current).Listeners.Add(value);
            }
        }
        remove
        {
            if (value is null)
            {
                return;
            }
            // The latest subscription of the same handler goes, as an event's removal takes it.
            var listeners = StateOf(Overcity.Engine.Engine.Current).Listeners;
            int at = listeners.LastIndexOf(value);
            if (at >= 0)
            {
                listeners.RemoveAt(at);
            }
        }
    }

    public bool IsReady => isReady;

    /// <summary>Counts the tables loaded: a text translated at this count shows the current table.</summary>
    public int TableVersion { get; private set; }

    /// <summary>The device's interface language as an English name, which the automatic choice follows.</summary>
    public string DeviceLanguage
    {
        get => deviceLanguage ?? Engine.Device.SystemLanguage;
        set => deviceLanguage = value;
    }

    /// <summary>The keys asked for and not found, each once, for the life of the process.</summary>
    public IReadOnlyList<string> UnusedKeys => unusedKeys;

    protected override void Awake()
    {
        if (GameServices.Find<LocalizationManager>() != this)
        {
            Engine.Destroy(this);
            return;
        }
        Transform.SetParent(null);
        Engine.DontDestroyOnLoad(SceneObject);
        foreach (var parameters in SpecificParameters)
        {
            // A second font for one language is a slip in the scene data; the first one stays.
            if (!typeToParameters.TryAdd(parameters.LanguageType, parameters))
            {
                Engine.Log.Warning("LocalizationManager: a second font for " + parameters.LanguageType + " is ignored");
            }
        }
        fileManager = new LocalizationFileManager(Engine);
        fileManager.InitLocalizationFiles();
        standardFont = Engine.UI.DefaultFont;
        currentLanguage = LanguageType.None;
        var chosen = BaseProfile.ResolveValue(CurrentLanguageKey, LanguageType.None);
        var wanted = chosen == LanguageType.None ? GetAutoLanguage() : chosen;
        var available = fileManager.AvailableLanguages;
        if (available.Length == 0)
        {
            Engine.Log.Warning("LocalizationManager: no language has a usable table; texts are shown as their keys");
            return;
        }
        if (Array.IndexOf(available, wanted) < 0)
        {
            // A damaged or missing table of the chosen language: start in another rather than without any.
            var other = Array.IndexOf(available, LanguageType.En) >= 0 ? LanguageType.En : available[0];
            Engine.Log.Warning($"LocalizationManager: {wanted} has no usable table; {other} is shown");
            LoadTable(other);
            return;
        }
        ChangeLanguage(chosen);
    }

    /// <summary>
    /// Loads <paramref name="newLanguage"/> (the device's language for <see cref="LanguageType.None"/>),
    /// raises <see cref="OnLocalizationIsReady"/> and stores the choice itself, so that following the device persists.
    /// </summary>
    /// <exception cref="InvalidOperationException">The language has no table.</exception>
    public void ChangeLanguage(LanguageType newLanguage)
    {
        LoadTable(newLanguage == LanguageType.None ? GetAutoLanguage() : newLanguage);
        BaseProfile.StoreValue(newLanguage, CurrentLanguageKey);
    }

    private void LoadTable(LanguageType language)
    {
        TableVersion++;
        currentLanguage = language;
        translations.Clear();
        translated.Clear();
        fileManager.FillLanguageDictionary(language, translations);
        StateOf(Engine).Raise();
        isReady = true;
    }

    public LanguageType GetCurrentLanguageType() => currentLanguage;

    private LanguageType GetAutoLanguage() =>
        systemLanguagesDictionary.TryGetValue(DeviceLanguage, out var language) ? language : LanguageType.En;

    /// <summary>
    /// The text of a key, or of several keys joined with '~' (pieces made of spaces are kept as they are).
    /// When any key is missing the whole input comes back unchanged.
    /// </summary>
    public string Translate(string text)
    {
        if (!localizationEnabled)
        {
            return text;
        }
        if (translated.TryGetValue(text, out var known))
        {
            return known;
        }
        keysList.Clear();
        LocalizationUtils.SplitTextOnKeys(text, keysList, exceptWhiteSpaces: false);
        joined.Clear();
        foreach (var piece in keysList)
        {
            if (LocalizationUtils.StringIsWhiteSpaces(piece))
            {
                joined.Append(piece);
                continue;
            }
            if (!translations.TryGetValue(piece, out var translation))
            {
                Engine.Log.Info("Not found translation for: '" + piece + "'.");
                if (!unusedKeys.Contains(piece))
                {
                    unusedKeys.Add(piece);
                }
                return text;
            }
            // A text that is one key whose translation needs no fixing is that translation.
            if (keysList.Count == 1 && !translation.Contains('\r') && !translation.Contains("\\n", StringComparison.Ordinal))
            {
                return Keep(text, translation);
            }
            joined.Append(translation);
        }
        joined.Replace("\r", "").Replace("\\n", "\n");
        return Keep(text, joined.ToString());
    }

    private string Keep(string text, string result)
    {
        // Texts made in play (a count in a caption) would grow it without end: past a few hundred, no more are kept.
        if (translated.Count < TranslatedRoom)
        {
            translated[text] = result;
        }
        return result;
    }

    /// <summary>Whether the current table holds <paramref name="key"/> (a single key; nothing is logged).</summary>
    public bool HasTranslation(string key) => translations.ContainsKey(key);

    public Font GetFontForCurrentLanguage() => GetFontForLanguage(currentLanguage);

    public Font GetFontForLanguage(LanguageType language) =>
        typeToParameters.TryGetValue(language, out var parameters) && parameters.LanguageFont is { } font ? font : standardFont;

    /// <summary>The languages that have a table, in language order.</summary>
    public LanguageType[] GetAvailableLanguages() => fileManager.AvailableLanguages;

    /// <exception cref="InvalidOperationException">The language has no name.</exception>
    public string GetLanguageName(LanguageType language) =>
        languageNames.TryGetValue(language, out var name)
            ? name
            : throw new InvalidOperationException("Not found language name for type: '" + language + "'.");

    /// <summary><see cref="LanguageType.Ru"/> for Russian, else <see cref="LanguageType.En"/>.</summary>
    public static LanguageType ParseSystemLanguageToLanguageType(string systemLanguage) =>
        systemLanguage == "Russian" ? LanguageType.Ru : LanguageType.En;

    /// <summary>Authoring aid: writes the keys asked for and not found into every table (nothing is deleted).</summary>
    public void WriteUnusedKeys()
    {
        if (WriteUnusedKeysInFiles && unusedKeys.Count > 0)
        {
            fileManager.RefreshLocalizationFiles([.. unusedKeys], deleteUnusedKeys: false);
        }
    }
}
