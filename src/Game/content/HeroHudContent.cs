using System.Numerics;
using Game.Character.CharacterController;
using Game.Items;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The hero's own interface on the game screen: his health and stamina bars at the top left, and the red
/// danger overlay over the whole screen. The bars belong to the hero the scene starts with; other models borrow them.
/// </summary>
public static class HeroHudContent
{
    public static readonly Color HealthColor = Color.FromHex("#E0413A");
    public static readonly Color StaminaColor = Color.FromHex("#F2C230");

    /// <summary>Builds the bars and the overlay under the game screen of <paramref name="scene"/> and gives <paramref name="hero"/> the bars.</summary>
    public static (StatBar Health, StatBar Stamina, DangerIndicator Danger) Build(Scene scene, Player hero)
    {
        // Every part is in place before any of them wakes.
        using var construction = Overcity.Engine.Engine.Current.BeginConstruction();
        var game = CoreServices.GameInterface(scene);
        var stats = CoreServices.Element("PlayerStats", game);
        stats.AnchorMin = stats.AnchorMax = new Vector2(0f, 1f);
        stats.Pivot = new Vector2(0f, 1f);
        stats.SizeDelta = new Vector2(340f, 60f);
        stats.AnchoredPosition = new Vector2(24f, -20f);
        var health = Bar(stats, "HealthBar", HealthColor, new Vector2(0f, 0f), 18f);
        var stamina = Bar(stats, "StaminaBar", StaminaColor, new Vector2(0f, -26f), 12f);

        var danger = CoreServices.Element("DangerIndicator", game);
        danger.Stretch();
        var panel = CoreServices.Element("Panel", danger);
        panel.Stretch();
        var red = panel.SceneObject.AddComponent<Image>();
        red.Color = new Color(0.85f, 0.05f, 0.05f, 0.35f);
        red.RaycastTarget = false;
        var indicator = danger.SceneObject.AddComponent<DangerIndicator>();
        indicator.Panel = panel.SceneObject;

        hero.Health.StatDisplay = health;
        hero.stamina.StatDisplay = stamina;
        health.Setup(hero.Health.Max, hero.Health.Current);
        stamina.Setup(hero.stamina.Max, hero.stamina.Current);
        return (health, stamina, indicator);
    }

    /// <summary>A slider bar: a dark back, the coloured fill, and a flash over it for the blink.</summary>
    internal static StatBar Bar(RectTransform parent, string name, Color color, Vector2 at, float height)
    {
        var bar = CoreServices.Element(name, parent);
        bar.AnchorMin = bar.AnchorMax = new Vector2(0f, 1f);
        bar.Pivot = new Vector2(0f, 1f);
        bar.SizeDelta = new Vector2(300f, height);
        bar.AnchoredPosition = at;
        var back = bar.SceneObject.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        back.RaycastTarget = false;
        var fill = CoreServices.Element("Fill", bar);
        fill.Stretch();
        fill.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var flash = CoreServices.Element("Blink", bar);
        flash.Stretch();
        var flashImage = flash.SceneObject.AddComponent<Image>();
        flashImage.Color = new Color(1f, 1f, 1f, 0f);
        flashImage.RaycastTarget = false;
        flash.SceneObject.AddComponent<BarBlink>();
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        var view = bar.SceneObject.AddComponent<StatBar>();
        view.DoSetColor = true;
        view.BarColor = color;
        return view;
    }
}
