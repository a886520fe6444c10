using System.Numerics;
using Game.Combat;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The city's targeting service with its crosshair: the home position a little above the middle of the
/// screen, where the camera rays of aiming start, and the image that slides onto an auto-aim target.
/// </summary>
public static class TargetingContent
{
    /// <summary>The home position's offset above the middle of the screen, in pixels.</summary>
    public static readonly Vector2 HomeOffset = new(0f, 40f);

    public static TargetManager Build()
    {
        var engine = Overcity.Engine.Engine.Current;
        using var construction = engine.BeginConstruction();
        var game = engine.Find("UI/Canvas/Game") ?? throw new InvalidOperationException("The targeting needs the game interface \"UI/Canvas/Game\"");
        var home = Place(game, "CrosshairStart");
        var crosshair = Place(game, "Crosshair");
        var image = crosshair.AddComponent<Image>();
        image.Sprite = engine.UI.Sprites["Crosshair"];
        image.Color = new Color(1f, 1f, 1f, 0.8f);
        image.RaycastTarget = false;

        var manager = new SceneObject("TargetManager").AddComponent<TargetManager>();
        manager.CrosshairImage = image;
        manager.CrosshairColor = image.Color;
        manager.CrosshairStart = (RectTransform)home.Transform;
        // Walls and the ground stop the search, so nothing is aimed at through a building.
        int solid = LayerMasks.Of(GameLayers.Default) | LayerMasks.Of(GameLayers.Terrain) | LayerMasks.Of(GameLayers.SimpleStaticObject)
            | LayerMasks.Of(GameLayers.ComplexStaticObject) | LayerMasks.Of(GameLayers.BigDynamic);
        manager.AimingLayerMask = solid | LayerMasks.Of(GameLayers.Character) | LayerMasks.Of(GameLayers.SmallDynamic);
        manager.ShootingLayerMask = manager.AimingLayerMask;
        return manager;
    }

    private static SceneObject Place(SceneObject parent, string name)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(44f, 44f);
        rt.AnchoredPosition = HomeOffset;
        return o;
    }
}
