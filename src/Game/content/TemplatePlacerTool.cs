using System.Globalization;
using Game.Content.City;
using Game.Items;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The level builder's check of the city's spots: a holder point at every named place of the layout, filled
/// with a tall marker (or with what a respawn point there would spawn) and cleared again. Run by hand from the
/// bench program's "place-templates" command; the game never builds it.
/// </summary>
public static class TemplatePlacerTool
{
    /// <summary>The marker left at a holder without a respawn point: a pillar seen from far off.</summary>
    public static Template Marker() => new("HolderMarker", root =>
    {
        var pillar = root.CreateChild("Pillar", new System.Numerics.Vector3(0f, 2f, 0f));
        pillar.Transform.LocalScale = new System.Numerics.Vector3(0.4f, 4f, 0.4f);
        pillar.AddComponent<MeshFilter>().Mesh = root.Engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        pillar.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#FF3FA4")) { Name = "HolderMarker" };
    });

    /// <summary>A placer with one holder at every place of <paramref name="layout"/>, in name order.</summary>
    public static PrefabsSetuper Build(CityLayout layout)
    {
        var root = new SceneObject("TemplatePlacer");
        var setuper = root.AddComponent<PrefabsSetuper>();
        setuper.Prefab = Marker();
        var holders = new List<Transform>();
        foreach (var place in layout.Places.Values.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            var holder = root.CreateChild(place.Name, place.Position);
            holder.Transform.Rotation = Quat.Euler(0f, place.Yaw, 0f);
            holders.Add(holder.Transform);
        }
        setuper.Holders = [.. holders];
        return setuper;
    }

    /// <summary>Fills the city's holders, reports, shows the holders, then clears the copies and reports again.</summary>
    public static int Run(Overcity.Engine.Engine engine, TextWriter output)
    {
        engine.MakeCurrent();
        var setuper = Build(CityLayout.Generate(GameScenes.CitySeed));
        setuper.SetMeUp();
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "Placed {0} copies at {1} holders", setuper.lastCreated.Count, setuper.Holders.Length));
        foreach (var copy in setuper.lastCreated)
        {
            var p = copy.Transform.Position;
            output.WriteLine(string.Format(c, "  {0,-16} {1,8:F1} {2,6:F1} {3,8:F1}", copy.Transform.Parent!.SceneObject.Name, p.X, p.Y, p.Z));
        }
        setuper.ActivateHolder();
        int placed = setuper.lastCreated.Count;
        setuper.DeleteLastCreated();
        int left = setuper.Holders.Sum(h => h.ChildCount);
        output.WriteLine(string.Format(c, "Cleared: {0} copies left under the holders", left));
        return left == 0 && placed == setuper.Holders.Length ? 0 : 1;
    }
}
