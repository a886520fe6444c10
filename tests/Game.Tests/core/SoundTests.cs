/*
 * Covers the path of a volume setting: from SoundManager into the stored profile, out to its
 * listeners, and on to the sources that play. Each test gets an in-memory store, a recording log
 * and a pool manager, from which PointSoundManager draws its sound objects. Expected volumes are
 * products of the global sound setting, the player's or controller's own factor and, where they
 * apply, the clip's volume or the music setting.
 */
using System.Numerics;
using Game.Core;
using Game.GlobalComponent;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;
using Overcity.Engine.UI;
using Overcity.Game.Tests.Core.Support;

namespace Overcity.Game.Tests.Core;

public sealed class SoundTests : IDisposable
{
    private readonly RecordingLoggerFactory log = new();
    private readonly MemoryKeyValueStore store = new();
    private readonly Engine.Engine engine;
    private readonly Template sample = new("PointSound", root => root.AddComponent<AudioSource>());
    private readonly AudioClip beep = AudioClips.Tone("Beep", 440f, 0.5f);
    private readonly AudioClip boom = AudioClips.Tone("Boom", 80f, 0.5f);

    public SoundTests()
    {
        engine = new Engine.Engine(log.Options(store));
        new SceneObject("Pools").AddComponent<PoolManager>();
    }

    public void Dispose() => engine.Dispose();

    private static SoundManager Sound => SoundManager.instance;

    /// <summary>
    /// Fills the fields inside the construction scope, so that the component has its clips and
    /// volume when it wakes as the scope closes; the return leaves the scope too. The two entries
    /// named twin differ in their clip, which lets a test tell which of them a lookup chose.
    /// </summary>
    private PointSoundManager Player(float volume = 0.8f)
    {
        using (engine.BeginConstruction())
        {
            var p = new SceneObject("PointSounds").AddComponent<PointSoundManager>();
            p.pointSound = sample;
            p.Volume = volume;
            p.AudioClips =
            [
                new() { name = "beep", clip = beep, volume = 0.5f, type = TypeOfSound.hit },
                new() { name = "twin", clip = beep, volume = 1f, type = TypeOfSound.Klaxon },
                new() { name = "twin", clip = boom, volume = 1f, type = TypeOfSound.Klaxon },
            ];
            return p;
        }
    }

    /// <summary>
    /// Single throws unless exactly one active source is playing, so each use also proves that no
    /// second sound is running.
    /// </summary>
    private AudioSource LastPlayed() =>
        engine.FindObjectsOfType<AudioSource>().Single(s => s.SceneObject.ActiveInHierarchy && s.IsPlaying);

    [Fact]
    public void FreshInstall_ReadsFullVolume_StoresIt_AndStartsUnmuted()
    {
        Assert.Equal(1f, Sound.GetSoundValue());
        Assert.Equal(1f, Sound.GetMusicValue());
        // Comes after the reads on purpose: the default has to be in the store once it has been
        // asked for.
        Assert.True(store.HasKey(BaseProfile.SerializationPrefix + "SoundVolume"));
        Assert.False(Sound.SoundMuted || Sound.GameSoundMuted || Sound.MusicMuted);
    }

    [Fact]
    public void Values_PersistIntoTheNextRun()
    {
        Sound.SetSoundValue(0.25f);
        Sound.SetMusicValue(0.75f);
        // The second engine shares nothing with the first but the store, so the values can only
        // have come through it.
        using var next = new Engine.Engine(log.Options(store));
        Assert.Equal(0.25f, SoundManager.instance.GetSoundValue());
        Assert.Equal(0.75f, SoundManager.instance.GetMusicValue());
    }

    [Fact]
    public void MutingInGameSound_SilencesOnlyItsListeners_AndHandlersSeeThePreviousValue()
    {
        Sound.SetSoundValue(0.5f);
        var heard = new List<string>();
        // Reads the setting from inside the handler, which shows that handlers run before the new
        // value is stored.
        Sound.SoundChanged += v => heard.Add($"sound {v} (was {Sound.GetSoundValue()})");
        Sound.AddValueChangeByType(SoundManager.SoundType.GameSound, v => heard.Add($"game {v}"));
        Sound.GameSoundMuted = true;
        Sound.SetSoundValue(0.6f);
        // Muting announces the unchanged 0.5 to the general listeners and 0 to the game listeners.
        // Setting 0.6 while muted reports 0.6 with 0.5 still stored, and the game listeners hear 0
        // again.
        Assert.Equal(["sound 0.5 (was 0.5)", "game 0", "sound 0.6 (was 0.5)", "game 0"], heard);
        Assert.Equal(0.6f, Sound.GetSoundValue());
    }

    // Every pause (a dialog, an offer of help) mutes the world and unmutes it: the volume stays stored as it was
    // and no text of it is built.
    [Fact]
    public void APause_MutesAndUnmutes_WithoutStoringTheVolumeAgain()
    {
        Sound.SetSoundValue(0.7f);
        Assert.Equal(0, Allocations.LeastOf3(() =>
        {
            Sound.GameSoundMuted = true;
            Sound.GameSoundMuted = false;
        }));
        Assert.Equal(0.7f, BaseProfile.SoundVolume, 5);
    }

    [Fact]
    public void PointSounds_FollowTheNewSettingTimesTheirOwnVolume()
    {
        var player = Player(volume: 0.8f);
        // The setting starts at 1, so the player's own 0.8 is left as it is; at a setting of 0.8
        // the product is 0.64, and that value must return after muting.
        Assert.Equal(0.8f, player.CurrentVolume, 5);
        Sound.SetSoundValue(0.5f);
        Assert.Equal(0.5f * 0.8f, player.CurrentVolume, 5);
        Sound.SetSoundValue(0.8f);
        Assert.Equal(0.8f * 0.8f, player.CurrentVolume, 5);
        Sound.GameSoundMuted = true;
        Assert.Equal(0f, player.CurrentVolume);
        Sound.GameSoundMuted = false;
        Assert.Equal(0.8f * 0.8f, player.CurrentVolume, 5);

        player.PlaySoundAtPoint(new Vector3(1f, 2f, 3f), TypeOfSound.hit);
        var played = LastPlayed();
        // The clip entry brings its own factor of 0.5: 0.8 × 0.8 × 0.5 = 0.32.
        Assert.Equal(0.8f * 0.8f * 0.5f, played.Volume, 5);
        Assert.Equal(new Vector3(1f, 2f, 3f), played.Transform.Position);
        Assert.Same(beep, played.Clip);
    }

    [Fact]
    public void PlayedSound_GoesBackToItsPoolAfterTheClip()
    {
        var player = Player();
        player.PlaySoundAtPoint(Vector3.Zero, beep, 1f);
        var o = LastPlayed().SceneObject;
        // Twenty frames end before the half second clip does and forty end after it.
        engine.Frames(20);
        Assert.True(o.ActiveInHierarchy);
        engine.Frames(20);
        Assert.False(o.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(TypeOfSound.None)]
    [InlineData(TypeOfSound.Explosion)]
    public void PlayByType_WithNoEntryOfTheKind_LogsWrongType(TypeOfSound type)
    {
        // Player holds entries for hit and Klaxon, so both tested kinds find nothing.
        Player().PlaySoundAtPoint(Vector3.Zero, type);
        Assert.Contains("Wrong type", log.At(LogLevel.Error));
        Assert.DoesNotContain(engine.FindObjectsOfType<AudioSource>(), s => s.IsPlaying);
    }

    [Fact]
    public void PlayByName_TakesTheLastEntryOfTheName_AndLogsAnUnknownName()
    {
        var player = Player();
        player.PlaySoundAtPoint(Vector3.Zero, "twin");
        Assert.Same(boom, LastPlayed().Clip);
        // The capital letter is the point: names are matched by case, so this counts as unknown.
        player.PlaySoundAtPoint(Vector3.Zero, "Twin");
        Assert.Contains("Wrong sound name", log.At(LogLevel.Error));
    }

    [Fact]
    public void Instance_WithoutAPlayer_LogsAndGivesNothing()
    {
        Assert.Null(PointSoundManager.Instance);
        Assert.Contains("PointSoundManager is no initialized", log.At(LogLevel.Error));
    }

    [Fact]
    public void SoundToggle_TurnedOnAtZero_GivesHalf_AndMovesTheSlider()
    {
        // Starts from silence, so the toggle must show itself off after its first frame, and
        // switching it on has no earlier volume to return to.
        Sound.SetSoundValue(0f);
        var o = new SceneObject("Toggle", new RectTransform());
        var slider = new SceneObject("Slider", new RectTransform()).AddComponent<Slider>();
        SoundButtonToggle toggle;
        using (engine.BeginConstruction())
        {
            o.AddComponent<Toggle>();
            toggle = o.AddComponent<SoundButtonToggle>();
            toggle.ValueSlider = slider;
            toggle.Type = SoundManager.SoundType.Sound;
        }
        engine.Frame();
        Assert.False(o.GetComponent<Toggle>()!.IsOn);
        toggle.ToggleAction(true);
        Assert.Equal(0.5f, Sound.GetSoundValue());
        Assert.Equal(0.5f, slider.Value);
        Assert.True(o.GetComponent<Toggle>()!.IsOn);
        toggle.ToggleAction(false);
        Assert.Equal(0f, Sound.GetSoundValue());
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Controllers_SetSourcesFromTheSettings_AndIgnoreGoneSources()
    {
        Sound.SetSoundValue(0.5f);
        Sound.SetMusicValue(0.5f);
        var o = new SceneObject("Music");
        using (engine.BeginConstruction())
        {
            o.AddComponent<AudioSource>();
            var c = o.AddComponent<BaseSoundController>();
            c.VolumeEffect = 0.8f;
            c.IsMusicPlayer = true;
        }
        var source = o.GetComponent<AudioSource>()!;
        // Sound 0.5 × effect 0.8 × music 0.5 = 0.2; with the sound at full it becomes 0.4.
        Assert.Equal(0.5f * 0.8f * 0.5f, source.Volume, 5);
        Sound.SetSoundValue(1f);
        Assert.Equal(0.8f * 0.5f, source.Volume, 5);
        engine.DestroyImmediate(o);
        // Has no assertion after it: the test passes if the change does not throw over the
        // destroyed source.
        Sound.SetSoundValue(0.3f);
    }

    [Fact]
    public void DynamicController_FollowsOnlyWhileEnabled()
    {
        var o = new SceneObject("Engine sounds");
        var a = o.AddComponent<AudioSource>();
        var b = o.AddComponent<AudioSource>();
        BaseDinamicSoundController c;
        using (engine.BeginConstruction())
        {
            c = o.AddComponent<BaseDinamicSoundController>();
            c.IsInGameSound = true;
            c.VolumeEffect = 0.5f;
            c.sources = [a, b];
        }
        Assert.Equal(0.5f, b.Volume, 5);
        Sound.GameSoundMuted = true;
        Assert.Equal(0f, a.Volume);
        Sound.GameSoundMuted = false;
        c.Enabled = false;
        // While disabled the controller misses this change and its sources stay at 0.5. Enabling
        // it must fetch the current setting at once, 0.2 × 0.5 = 0.1, without waiting for another
        // change.
        Sound.SetSoundValue(0.2f);
        Assert.Equal(0.5f, a.Volume, 5);
        c.Enabled = true;
        Assert.Equal(0.1f, a.Volume, 5);
    }

    [Fact]
    public void LocalSoundManager_HandsTheCurrentValuesToTheNewSceneOnItsFirstFrame()
    {
        Sound.SetSoundValue(0.4f);
        Sound.SetMusicValue(0.3f);
        var heard = new List<string>();
        // The handlers are added after the settings were made, so what they hear can only be the
        // values handed out again during the frame.
        Sound.SoundChanged += v => heard.Add("sound " + v);
        Sound.MusicChanged += v => heard.Add("music " + v);
        var local = new SceneObject("Settings").AddComponent<LocalSoundManager>();
        engine.Frame();
        Assert.Equal(["sound 0.4", "music 0.3"], heard);
        local.SetMusicVolume(0.9f);
        Assert.Equal(0.9f, Sound.GetMusicValue());
    }

    [Fact]
    public void SoundWithEveryObjectBusy_IsSkipped_AndTheCallerGoesOn()
    {
        // A limit of one object makes the second sound find the pool exhausted while the first is
        // still playing.
        PoolManager.Instance.InitCustomConfig(new PoolManager.PoolConfig { Prefab = sample, InitialCount = 0, MaximumCount = 1 });
        var player = Player();
        player.PlaySoundAtPoint(Vector3.Zero, beep, 1f);
        player.PlaySoundAtPoint(Vector3.Zero, boom, 1f);
        Assert.Same(beep, LastPlayed().Clip);
        Assert.Contains(log.At(LogLevel.Warning), w => w.Contains("skipping Boom", StringComparison.Ordinal));
    }
}
