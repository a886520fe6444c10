/*
 * Builds a tree of sound zones under one root object: a box along the harbour, and a park with a
 * fountain zone nested in it. Build makes one looping audio source template and gives it to each
 * zone through Zone, then fills the zone's points with clips generated in code. The fountain has
 * to be made after the park, since it hangs on the park's object.
 */
using System.Numerics;
using Game.Content.City;
using Game.GlobalComponent;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>The city's ambient sound zones: the waterfront of the harbour, and the park with its fountain.</summary>
public static class AmbientContent
{
    public static void Build(CityLayout layout)
    {
        var root = new SceneObject("AmbientSounds");
        var sound = new Template("AmbientSound", o =>
        {
            var source = o.AddComponent<AudioSource>();
            source.Loop = true;
            source.SpatialBlend = 0f;
        });

        var harbour = Zone(root, "Harbour", new Vector3(40f, 2f, CityLayout.WaterfrontZ), sound);
        harbour.CurrZoneType = AmbientSoundPoint.ZoneType.Box;
        harbour.BoxRect = new Vector3(720f, 24f, 70f);
        harbour.AmbientPoints =
        [
            Point("Waves", AudioClips.NoiseBurst("Harbour waves", 6f, 3f, 0.97f, 101, 0.5f), 0.9f, 0.15f),
            Point("Gulls", AudioClips.Tone("Harbour gulls", 1480f, 2.5f, 0.08f, Waveform.Triangle, 0.3f, 1.5f), 0.5f, 0f),
        ];

        var park = Zone(root, "Park", new Vector3(-50f, 1f, 50f), sound);
        park.SwitchingDistance = 45f;
        park.AmbientPoints =
        [
            Point("Leaves", AudioClips.NoiseBurst("Park leaves", 5f, 2.5f, 0.9f, 103, 0.25f), 0.7f, 0.1f),
            Point("Birds", AudioClips.Tone("Park birds", 2200f, 1.5f, 0.06f, Waveform.Sine, 0.05f, 1.2f), 0.6f, 0.05f),
        ];
        // The fountain in the middle quiets the park around it while it plays.
        var fountain = Zone(park.SceneObject, "Fountain", new Vector3(-50f, 1f, 50f), sound);
        fountain.SwitchingDistance = 10f;
        fountain.AmbientPoints = [Point("Water", AudioClips.NoiseBurst("Fountain water", 4f, 4f, 0.6f, 107, 0.4f), 0.9f, 0.2f)];
    }

    private static AmbientSoundPoint Zone(SceneObject parent, string name, Vector3 at, Template sound)
    {
        var o = parent.CreateChild(name, at);
        // Sets the world position after CreateChild has used the same value as a local offset. The
        // fountain, under the park at (-50, 1, 50), would otherwise end up at (-100, 2, 100).
        o.Transform.Position = at;
        var zone = o.AddComponent<AmbientSoundPoint>();
        zone.AmbiantPointPrefab = sound;
        return zone;
    }

    /// <summary>
    /// The louder bound comes before the quieter one; both are floats, so swapped arguments would
    /// still compile.
    /// </summary>
    private static AmbientSoundPoint.AmbientPoint Point(string name, AudioClip clip, float max, float min) =>
        new() { Name = name, AmbientSound = clip, MaxVolume = max, MinVolume = min };
}
