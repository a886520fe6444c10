using System.Numerics;
using Game.Character.Flight;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using EngineCamera = Overcity.Engine.Rendering.Camera;

namespace Game.Content;

/// <summary>The speed lines of the camera rig: thin streaks around the edge of the view, under the near camera.</summary>
public static class SpeedLinesContent
{
    public const int LineCount = 28;

    /// <summary>Length of each streak along the view, metres.</summary>
    public const float LineLength = 3f;

    public static SpeedEffect Build(SceneObject rigRoot, EngineCamera camera)
    {
        var engine = Overcity.Engine.Engine.Current;
        var random = engine.Random;
        var root = camera.SceneObject.CreateChild("SpeedLines", new Vector3(0f, 0f, -8f));
        root.Layer = camera.SceneObject.Layer;
        var lines = new Transform[LineCount];
        var material = new Material(new Color(1f, 1f, 1f, 0.55f), "SpeedLine") { Unlit = true };
        for (int i = 0; i < LineCount; i++)
        {
            // Round the rim of the view, clear of the hero in the middle.
            float angle = (i + random.Range(-0.3f, 0.3f)) / LineCount * 360f * Quat.Deg2Rad;
            float radius = random.Range(1.3f, 2.3f);
            var line = root.CreateChild("Line" + i, new Vector3(MathF.Cos(angle) * radius * 1.6f, MathF.Sin(angle) * radius, 10f));
            line.Layer = root.Layer;
            var strip = line.AddComponent<LineRenderer>();
            strip.SharedMaterial = material;
            strip.UseWorldSpace = false;
            strip.SetPositions([Vector3.Zero, new Vector3(0f, 0f, LineLength)]);
            strip.StartWidth = random.Range(0.025f, 0.05f);
            strip.EndWidth = 0f;
            strip.StartColor = new Color(1f, 1f, 1f, 0.8f);
            strip.EndColor = new Color(1f, 1f, 1f, 0f);
            lines[i] = line.Transform;
        }
        root.SetActive(false);
        var effect = rigRoot.CreateChild("SpeedEffect").AddComponent<SpeedEffect>();
        effect.m_RootLines = root;
        effect.lines = lines;
        return effect;
    }
}
