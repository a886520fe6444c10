/*
 * Prepares the highlights that lead a player through buying in the shop and wires them into one
 * UIHighlightsManager. Build looks up its targets once: the shop button by name anywhere in the
 * scene, the close and buy buttons by path under the shop screen's root. A target that isn't found
 * gets no ring and raises no error, so renaming one of those objects quietly drops its highlight.
 * Rings, pointer and overlay are all left inactive, to be switched on later.
 */
using System.Numerics;
using Game.GlobalComponent.Training;
using Game.Shop;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The guidance of a buy task in the city: rings on the shop button, the shop's buy and close buttons, a
/// pointer that moves to the next thing to press, and a see-through overlay over the shop that dims it
/// without taking its clicks.
/// </summary>
public static class TrainingContent
{
    private static readonly Color RingColor = Color.FromHex("#FFD23F");

    public sealed record Built(UIHighlightsManager Highlights, ClickableReverse Overlay);

    /// <summary>
    /// The shop screen and the game interface must exist before this runs, because nothing here
    /// repeats a failed lookup.
    /// </summary>
    public static Built Build(Scene scene)
    {
        var engine = Overcity.Engine.Engine.Current;
        using var construction = engine.BeginConstruction();
        var shopScreen = engine.FindObjectOfType<ShopScreen>(true);
        var manager = new SceneObject("UIHighlightsManager").AddComponent<UIHighlightsManager>();
        if (Find(scene, "ShopButton") is { } shopButton)
        {
            manager.m_ShopButtons.Add(Ring(engine, shopButton, 14f));
        }
        var root = shopScreen?.Root;
        if (root is not null)
        {
            if (root.Transform.Find("TopBar/CloseButton") is { } close)
            {
                manager.m_ExitShopButton = Ring(engine, close.SceneObject, 12f);
            }
            if (root.Transform.Find("BuyButton") is { } buy)
            {
                manager.m_BuyShopButton = Ring(engine, buy.SceneObject, 12f);
            }
        }
        // With no shop screen, or one without a root, the overlay and pointer hang under the game
        // interface instead.
        var parent = (RectTransform?)root?.Transform ?? CoreServices.GameInterface(scene);
        var overlayRect = CoreServices.Element("TrainingOverlay", parent);
        overlayRect.Stretch();
        var shade = overlayRect.SceneObject.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.18f);
        var overlay = overlayRect.SceneObject.AddComponent<ClickableReverse>();
        // Takes a raycaster from the parent chain, or adds one to the enclosing canvas; with no
        // canvas either, this stays null.
        overlay.RootRaycaster = parent.SceneObject.GetComponentInParent<GraphicRaycaster>() ?? Canvas(parent)?.SceneObject.AddComponent<GraphicRaycaster>();

        var pointer = CoreServices.Element("DinamicHighLight", parent);
        pointer.SizeDelta = new Vector2(44f, 44f);
        var arrow = pointer.SceneObject.AddComponent<Image>();
        arrow.Sprite = engine.UI.Sprites["Marker"];
        arrow.Color = RingColor;
        arrow.RaycastTarget = false;
        manager.m_DinamicHighLights = pointer.SceneObject;
        pointer.SceneObject.SetActive(false);
        manager.TrainingOverlay = overlayRect.SceneObject;
        overlayRect.SceneObject.SetActive(false);
        return new Built(manager, overlay);
    }

    private static Canvas? Canvas(RectTransform rt) => rt.SceneObject.GetComponentInParent<Canvas>();

    /// <summary>
    /// The ring is a child of its button, so it moves and hides with it. Stretching matches the
    /// button's rectangle, then the offsets push each edge out by the margin: 14 makes the ring 28
    /// wider and 28 taller.
    /// </summary>
    private static SceneObject Ring(Overcity.Engine.Engine engine, SceneObject around, float margin)
    {
        var ring = CoreServices.Element("Highlight", around.Transform);
        ring.Stretch();
        ring.OffsetMin = new Vector2(-margin, -margin);
        ring.OffsetMax = new Vector2(margin, margin);
        var image = ring.SceneObject.AddComponent<Image>();
        image.Sprite = engine.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = RingColor.WithAlpha(0.45f);
        image.RaycastTarget = false;
        ring.SetAsFirstSibling();
        ring.SceneObject.SetActive(false);
        return ring.SceneObject;
    }

    /// <summary>
    /// Searches inactive objects too, but only those with a RectTransform. If several share the
    /// name, the first one met in root order wins.
    /// </summary>
    private static SceneObject? Find(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
        {
            foreach (var t in root.GetComponentsInChildren<RectTransform>(true))
            {
                if (t.SceneObject.Name == name)
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }
}
