/*
 * Tests sound zones that start, fade and stop their looping sources according to where the player
 * is. The constructor sets up pools, a tagged kinematic player with a collider, and full sound
 * volume; Zone builds one sphere or box zone with a single sound. Each test moves the player by
 * its transform and calls Run, which advances the engine in equal steps, because zones react over
 * the following frames and not at the moment of the move. Spheres go by distance and stop at once,
 * while boxes go by contact and fade out first.
 */
using System.Numerics;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Audio;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Core.Support;

namespace Overcity.Game.Tests.Core;

public sealed class AmbientSoundPointTests : IDisposable
{
    /// <summary>
    /// Used for both the frame and the fixed step, so each frame brings the same amount of physics
    /// and fading and the fade can be calculated in advance.
    /// </summary>
    private const float Step = 0.05f;
    private readonly RecordingLoggerFactory log = new();
    private readonly Engine.Engine engine;
    private readonly SceneObject player;

    public AmbientSoundPointTests()
    {
        engine = new Engine.Engine(log.Options());
        engine.Time.FixedDeltaTime = Step;
        new SceneObject("Pools").AddComponent<PoolManager>();
        player = new SceneObject("Player") { Tag = Tags.Player };
        player.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = player.AddComponent<Rigidbody>();
        // Kinematic, so the player stays where a test puts it instead of falling or being pushed.
        body.IsKinematic = true;
        // At full sound volume a source's Volume equals the zone's CurrentVolume, which the fade
        // test relies on.
        SoundManager.instance.SetSoundValue(1f);
    }

    public void Dispose() => engine.Dispose();

    private AmbientSoundPoint Zone(string name, Vector3 at, AmbientSoundPoint.ZoneType type = AmbientSoundPoint.ZoneType.Sphere, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }
        // World position is set after parenting, so "at" means the same point for nested and free
        // zones.
        o.Transform.Position = at;
        var zone = o.AddComponent<AmbientSoundPoint>();
        zone.CurrZoneType = type;
        zone.SwitchingDistance = 10f;
        zone.BoxRect = new Vector3(10f, 4f, 10f);
        // The source loops, so one that is no longer playing was stopped by its zone and did not
        // just reach the end of its clip.
        zone.AmbiantPointPrefab = new Template("AmbientSound", r => r.AddComponent<AudioSource>().Loop = true);
        zone.AmbientPoints =
        [
            new AmbientSoundPoint.AmbientPoint { Name = "Waves", AmbientSound = AudioClip.Create("waves", 400, 1, 100), MaxVolume = 0.8f, MinVolume = 0.1f },
        ];
        return zone;
    }

    private void Run(float seconds)
    {
        // Rounded because a quotient such as 1.2 / 0.05 may come out slightly below 24 in floating
        // point, and a bare cast would then lose a frame.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Step);
        }
    }

    /// <summary>
    /// The middle row stands exactly on the radius of 10 and must stay silent.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(10f, false)]
    [InlineData(15f, false)]
    public void SphereZone_StartsItsSounds_OnlyStrictlyInsideItsRadius(float distance, bool playing)
    {
        var zone = Zone("Harbour", Vector3.Zero);
        player.Transform.Position = new Vector3(distance, 0f, 0f);
        Run(1.2f);

        Assert.Equal(playing, zone.IsPlaing);
        // The source exists, named after zone and index, even where the sounds never started.
        Assert.Equal(playing, zone.AmbientPoints[0].AudioSource!.IsPlaying);
        Assert.Equal("Harbour_0", zone.AmbientPoints[0].AudioSource!.SceneObject.Name);
        Assert.Equal(10f, zone.AmbientPoints[0].AudioSource!.MaxDistance);
    }

    [Fact]
    public void SphereZone_FadesTowardItsFullVolumeNearTheCentre_AndStopsAtOnceOutside()
    {
        var zone = Zone("Park", Vector3.Zero);
        player.Transform.Position = new Vector3(2f, 0f, 0f);
        Run(1.2f);
        var point = zone.AmbientPoints[0];
        float early = point.CurrentVolume;
        Run(3f);
        float later = point.CurrentVolume;

        // Each frame closes step·0.5 of the gap to the full volume.
        Assert.True(early > 0.1f && early < later && later < 0.8f, $"{early} then {later}");
        // Each frame leaves 1 - 0.05 * 0.5 = 0.975 of the gap to 0.8. One second is 20 frames, so
        // 0.975^20, about 0.603, of the gap remains.
        float expected = 0.8f - (0.8f - later) * MathF.Pow(1f - Step * 0.5f, 20);
        Run(1f);
        Assert.Equal(expected, point.CurrentVolume, 3);
        Assert.Equal(point.CurrentVolume, point.AudioSource!.Volume, 4);

        player.Transform.Position = new Vector3(50f, 0f, 0f);
        Run(0.6f);
        Assert.False(zone.IsPlaing);
        Assert.False(point.AudioSource.IsPlaying);
    }

    [Fact]
    public void ZoneNearItsEdge_OrWithAPlayingNestedZone_FadesDown()
    {
        var outer = Zone("Outer", Vector3.Zero);
        outer.AmbientPoints[0].MinVolume = 0.1f;
        Zone("Inner", new Vector3(1f, 0f, 0f), parent: outer.Transform);
        // Only 1 unit from the outer centre, where that zone alone would be near full volume; it
        // is the playing inner zone that mutes it.
        player.Transform.Position = new Vector3(1f, 0f, 0f);
        Run(1.2f);

        Assert.True(outer.Muting);
        player.Transform.Position = new Vector3(9.5f, 0f, 0f);
        Run(0.6f);
        Assert.True(outer.Muting);
    }

    [Fact]
    public void BoxZone_StartsOnContact_AndFadesOutBeforeStoppingWhenLeft()
    {
        var zone = Zone("Market", Vector3.Zero, AmbientSoundPoint.ZoneType.Box);
        player.Transform.Position = new Vector3(30f, 0f, 0f);
        Run(1.2f);
        // A box zone replaces the distance of 10 given by the helper with its own value.
        Assert.Equal(8f, zone.SwitchingDistance);
        Assert.False(zone.IsPlaing);

        player.Transform.Position = Vector3.Zero;
        Run(4f);
        Assert.True(zone.IsPlaing);
        var point = zone.AmbientPoints[0];
        Assert.True(point.CurrentVolume > 0.2f);

        player.Transform.Position = new Vector3(20f, 0f, 0f);
        // The zone counts as left after 0.2 seconds although its source still plays; the two
        // states part during the fade.
        Run(0.2f);
        Assert.False(zone.IsPlaing);
        Assert.True(point.AudioSource!.IsPlaying, "the sounds fade before they stop");
        Run(30f);
        Assert.False(point.AudioSource.IsPlaying);
        // The fade closes in on the minimum of 0.1 without quite reaching it, hence the small
        // margin.
        Assert.True(point.CurrentVolume <= 0.101f);
    }
}
