/*
 * Tests the traffic light's clock, the generator that places lights at markers, and the stop boxes
 * of the city's light pack. A light works out its signal from the engine's game time, playing its
 * list forward and back, so the expected moments follow from the active times alone. Light builds
 * one with known times, Watch steps the engine and records each change, and Sequence compares that
 * record with the expected one. Objects that must be configured before they start are built inside
 * a BeginConstruction scope.
 */
using Game.Content;
using Game.Traffic;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Traffic;

public sealed class TrafficLightTests : IDisposable
{
    private readonly Overcity.Engine.Engine engine = new(Overcity.Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>A light of red 10 s, yellow 2 s, green 8 s, with one lamp object per signal.</summary>
    private TrafficLight Light(bool redFirst = true)
    {
        // The scope stays open until the method returns, so the light starts with RedFirst and its
        // entries already set. The times are found halved right after the call, with no frame run.
        using var construction = engine.BeginConstruction();
        var o = new SceneObject("Light");
        var light = o.AddComponent<TrafficLight>();
        light.RedFirst = redFirst;
        light.LightAndObjects =
        [
            new TrafficLight.LightObjects { TrafficLight = TrafficLightColor.Red, ActiveTime = 10f, Objects = [o.CreateChild("Red")] },
            new TrafficLight.LightObjects { TrafficLight = TrafficLightColor.Yellow, ActiveTime = 2f, Objects = [o.CreateChild("Yellow")] },
            new TrafficLight.LightObjects { TrafficLight = TrafficLightColor.Green, ActiveTime = 8f, Objects = [o.CreateChild("Green")] },
        ];
        return light;
    }

    /// <summary>The signals lit from now on, with the game time each was first seen lit, over a stretch of game time.</summary>
    private List<(TrafficLightColor Color, float At)> Watch(TrafficLight light, float seconds)
    {
        var seen = new List<(TrafficLightColor, float)>();
        float end = engine.Time.Elapsed + seconds;
        // None differs from any lit signal, so the signal already showing at the start is recorded
        // too, with the starting time.
        var last = TrafficLightColor.None;
        while (engine.Time.Elapsed < end)
        {
            if (light.CurrentTrafficLight != last)
            {
                last = light.CurrentTrafficLight;
                seen.Add((last, engine.Time.Elapsed));
                // Exactly one signal's objects are on, and they are the lit signal's.
                foreach (var entry in light.LightAndObjects)
                {
                    Assert.Equal(entry.TrafficLight == last, entry.Objects[0]!.ActiveSelf);
                }
            }
            // Steps of 0.01 s fix how finely a change can be timed; the 0.05 s allowed in Sequence
            // is five of them.
            engine.Frame(0.01f);
        }
        return seen;
    }

    private static void Sequence((TrafficLightColor Color, float At)[] expected, List<(TrafficLightColor Color, float At)> seen)
    {
        // Compares length as well as order, so the loop below finds a seen entry for every
        // expected one.
        Assert.Equal(expected.Select(e => e.Color), seen.Select(s => s.Color));
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(MathF.Abs(expected[i].At - seen[i].At) < 0.05f, $"signal {i} ({expected[i].Color}) at {seen[i].At}, expected {expected[i].At}");
        }
    }

    [Fact]
    public void FromCreation_HalvesTheEndSignals_ThenPlaysTheListForwardAndBack()
    {
        var light = Light();
        // The light starts in the middle of red and turns round in the middle of green: 10/2 + 2 +
        // 8/2 = 11 s for one pass through the list.
        Assert.Equal(11f, light.CycleTime, 4);
        Assert.Equal([5f, 2f, 4f], light.LightAndObjects.Select(e => e.ActiveTime));
        var seen = Watch(light, 40f);
        // Each halved end is played twice in a row around a turn, which restores its full length:
        // green runs 4 s up to the turn at 11 and 4 s after it, so 7 to 15, and red 17 to 27
        // around the turn at 22. The very first red has no earlier half and lasts 5 s.
        Sequence(
        [
            (TrafficLightColor.Red, 0f), (TrafficLightColor.Yellow, 5f), (TrafficLightColor.Green, 7f),
            (TrafficLightColor.Yellow, 15f), (TrafficLightColor.Red, 17f), (TrafficLightColor.Yellow, 27f),
            (TrafficLightColor.Green, 29f), (TrafficLightColor.Yellow, 37f), (TrafficLightColor.Red, 39f),
        ], seen);
    }

    [Fact]
    public void EnabledMidCycle_LightsTheSignalTheClockStandsAt()
    {
        // The clock is moved to 13 s before the light exists, so it can't start from the beginning
        // of its list.
        engine.Frames(1300, 0.01f);
        Assert.Equal(13f, engine.Time.Elapsed, 1);
        var light = Light();
        Assert.Equal(TrafficLightColor.Green, light.CurrentTrafficLight);
        Assert.False(light.RedPhase);
        // At 13 s the backward pass is 2 s old. It opens with 4 s of green, so 2 s remain, and the
        // length reported is that remainder.
        Assert.Equal(2f, light.CurrentSignalLength, 1);
        var seen = Watch(light, 10f);
        Sequence([(TrafficLightColor.Green, 13f), (TrafficLightColor.Yellow, 15f), (TrafficLightColor.Red, 17f)], seen);

        // Switched off and on again (its sector streamed out and in), it picks up from the clock once more.
        light.SceneObject.SetActive(false);
        // Watch ended at 23 s, and 5 s pass with the light off. At 28 s the forward pass begun at
        // 22 is 6 s old: yellow covers 5 to 7, which leaves 1 s.
        engine.Frames(500, 0.01f);
        light.SceneObject.SetActive(true);
        Assert.Equal(28f, engine.Time.Elapsed, 1);
        Assert.Equal(TrafficLightColor.Yellow, light.CurrentTrafficLight);
        Assert.Equal(1f, light.CurrentSignalLength, 1);
    }

    [Fact]
    public void SignalWithoutAnEntry_SwitchesNothing_AndHasNoLength()
    {
        var light = Light();
        light.SetLightObjectsStatus(TrafficLightColor.None, true, out float length);
        Assert.Equal(0f, length);
        // The red lamp lit at creation must still be the one that is on.
        Assert.Equal(1, light.LightAndObjects.Count(e => e.Objects[0]!.ActiveSelf));
    }

    [Fact]
    public void Generator_PlacesAPackOnEveryMarker_AlternatingWhichEndStarts()
    {
        using (engine.BeginConstruction())
        {
            foreach (var x in new[] { 0f, 100f, 200f })
            {
                // The generator looks for its markers by this name, so a plain object that carries
                // it is enough.
                new SceneObject(TrafficContent.WorkpieceName).Transform.Position = new System.Numerics.Vector3(x, 0f, 5f);
            }
            var generator = new SceneObject("Generator").AddComponent<TrafficLightsGenerator>();
            generator.WorkpieceName = TrafficContent.WorkpieceName;
            generator.ConfigurateWorkpieceTemplate = TrafficContent.PackTemplate(engine);
            generator.GenerateTrafficLightsOnWorkpiece();
        }
        var container = engine.Find(TrafficLightsGenerator.TrafficLightsObjectName)!;
        var lights = container.GetComponentsInChildren<TrafficLight>();
        // The start alternates along the row, beginning with green for the first marker.
        Assert.Equal([false, true, false], lights.Select(l => l.RedFirst));
        Assert.Equal([0f, 100f, 200f], lights.Select(l => l.Transform.Find(TrafficContent.WorkpieceName)!.Position.X));
        // Side by side, one starts with red and the other with green.
        Assert.Equal(TrafficLightColor.Green, lights[0].CurrentTrafficLight);
        Assert.Equal(TrafficLightColor.Red, lights[1].CurrentTrafficLight);
        // Active or not, every object of this name is examined: a marker outside the container
        // must be switched off, while those inside the packs may stay on.
        Assert.All(engine.FindAllByName(TrafficContent.WorkpieceName, includeInactive: true), m => Assert.True(!m.ActiveSelf || m.Transform.IsChildOf(container.Transform)));

        var noContainer = new SceneObject("Generator2").AddComponent<TrafficLightsGenerator>();
        // Nothing was configured on this generator, and it must fail with exactly this message
        // instead of placing nothing.
        Assert.Equal("Vehicle nodes container not found!", Assert.Throws<InvalidOperationException>(noContainer.GenerateTrafficLightsPacks).Message);
    }

    [Fact]
    public void CityPack_StopBoxesOnTheObstacleLayer_StandExactlyWhileRedIsLit()
    {
        SceneObject pack;
        using (engine.BeginConstruction())
        {
            pack = engine.Instantiate(TrafficContent.PackTemplate(engine));
        }
        var light = pack.GetComponent<TrafficLight>()!;
        // Inactive objects are included because the boxes are off whenever the light doesn't start
        // with red.
        var boxes = pack.GetComponentsInChildren<Overcity.Engine.Physics.BoxCollider>(true)
            .Where(b => b.SceneObject.Layer == GameLayers.TrafficPseudoObstacles).Select(b => b.SceneObject).ToList();
        Assert.Equal(2, boxes.Count);
        // The number and the name have to be registered as a pair, since the light refers to the
        // layer by name and the boxes by number.
        Assert.Contains((GameLayers.TrafficPseudoObstacles, TrafficLight.TrafficObstaclesLayerName), GameLayers.Names);
        // Covers 80 s of game time, checking before each frame, so the state straight after
        // creation is tested as well.
        for (int i = 0; i < 4000; i++)
        {
            bool red = light.CurrentTrafficLight == TrafficLightColor.Red;
            Assert.All(boxes, b => Assert.Equal(red, b.ActiveSelf));
            engine.Frame(0.02f);
        }
    }
}
