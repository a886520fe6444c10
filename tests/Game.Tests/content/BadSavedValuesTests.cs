using Game.Content;
using Game.Core;
using Overcity.Engine.Storage;

namespace Overcity.Game.Tests.Content;

public sealed class BadSavedValuesTests
{
    // The kinds of text a damaged or foreign save can hold: another type, no JSON at all, a wrapped value of the
    // wrong kind, a number beyond a double, a list where a number belongs.
    private static readonly string[] badTexts =
    [
        """{"a":1}""",
        "not json",
        """{"$content":"abc","$type":"System.Int32"}""",
        "1e400",
        "[1,2]",
        """{"$content":{"x":2},"$type":"System.Single"}""",
    ];

    [Fact]
    public void TheCity_PlaysOn_WithABadValueUnderEveryKeyItReads()
    {
        // A first run on a fresh profile leaves every key the city reads stored with its default.
        var keys = new List<string>();
        using (var first = new Engine.Engine(Engine.EngineOptions.ForTests()))
        {
            GameScenes.Register(first);
            first.Scenes.LoadSceneNow(GameScenes.Game);
            first.Frames(120);
            keys.AddRange(first.Store.Keys.Where(k => k.StartsWith(BaseProfile.SerializationPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        }
        Assert.Contains("v1_3_SoundVolume", keys);
        foreach (var reader in new[] { "LocalizationCurrentLanguage", "QualityLevel", "AutoAim", "MoneyPlayerInfo", "CustomSettings", "Loadout" })
        {
            Assert.Contains(BaseProfile.SerializationPrefix + reader, keys);
        }

        var store = new MemoryKeyValueStore();
        for (int i = 0; i < keys.Count; i++)
        {
            store.SetString(keys[i], badTexts[i % badTexts.Length]);
        }
        var options = Engine.EngineOptions.ForTests();
        using var engine = new Engine.Engine(new Engine.EngineOptions
        {
            Seed = options.Seed,
            Store = store,
            Headless = true,
            DataDirectory = options.DataDirectory,
            LoggerFactory = options.LoggerFactory,
        });
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(300);

        Assert.True(engine.Log.ErrorCount == 0, engine.Log.LastError);
        Assert.Equal(1f, SoundManager.instance.GetSoundValue());
        Assert.NotNull(LocalizationManager.Instance);
        // The texts read and replaced are kept aside, each under its own key's backup.
        var kept = store.Keys.Where(k => k.StartsWith(BaseProfile.UnreadablePrefix, StringComparison.Ordinal)).ToList();
        Assert.True(kept.Count >= keys.Count / 2, $"{kept.Count} texts kept aside of {keys.Count} keys");
        foreach (var backup in kept)
        {
            int i = keys.IndexOf(backup[BaseProfile.UnreadablePrefix.Length..]);
            Assert.Equal(badTexts[i % badTexts.Length], store.GetString(backup));
        }
        Assert.True(engine.Log.WarningCount >= kept.Count);
    }
}
