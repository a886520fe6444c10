/*
 * Assembles the kill-combo objects in code and returns the manager that runs them. Build makes the
 * root object, has Meter create the on-screen widgets and hand them to the manager, then hangs a
 * child object with one controller and the effect components it can trigger. The effects are set
 * up first and tied to a multiplier only in the controller's trigger table at the end. Sparkle
 * puts a particle emitter on the hero himself, and the speed effect keeps the reference to it.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The kill combos of the city: the combo manager with its meter at the top of the screen, and the buffs the
/// overall combo pays out (health at 2 kills, experience and defence from 3, speed from 5, a rage that ends the
/// combo at 10).
/// </summary>
public static class CombosContent
{
    public static ComboManager Build(Scene scene, Player hero)
    {
        var root = new SceneObject("ComboManager");
        var manager = root.AddComponent<ComboManager>();
        Meter(scene, manager);

        var overall = root.CreateChild("OverallCombos");
        var controller = overall.AddComponent<SpecialWeaponComboController>();
        controller.WeaponDependent = false;
        var health = overall.AddComponent<HPRegenCombo>();
        var experience = overall.AddComponent<ExperienceBurstCombo>();
        var defence = overall.AddComponent<DefenceBurstCombo>();
        defence.MaxStacks = 3;
        defence.EffectDuration = 6f;
        // Each listed type gets its own entry of 0.1 per stack; a damage type missing from the
        // list gets none here.
        foreach (var type in (DamageType[])[DamageType.Bullet, DamageType.MeleeHit, DamageType.Explosion, DamageType.Energy])
        {
            defence.DefencePerStack.defencePrimitives.Add(new Defence.DefencePrimitive(type, 0.1f));
        }
        var speed = overall.AddComponent<SpeedBurstCombo>();
        speed.MaxStacks = 3;
        speed.EffectDuration = 6f;
        // The emitter is a child of the hero, not of the combo root, so it follows him about.
        speed.VFX = Sparkle(hero);
        var rage = overall.AddComponent<EnrageCombo>();
        rage.IsFinisher = true;
        rage.EffectDuration = 5f;
        // The rows point at the component instances made above, so a new effect needs both an
        // AddComponent and a place in this table. One row may pay several effects, as the row for
        // 3 does.
        controller.comboEffectTriggers =
        [
            new() { ComboTriggerMultiplier = 2, ComboEffects = [health] },
            new() { ComboTriggerMultiplier = 3, ComboEffects = [experience, defence] },
            new() { ComboTriggerMultiplier = 5, ComboEffects = [speed] },
            new() { ComboTriggerMultiplier = 10, ComboEffects = [rage] },
        ];
        return manager;
    }

    // The meter: "X3 COMBO with …" over a bar that drains over the window, at the top of the screen.
    private static void Meter(Scene scene, ComboManager manager)
    {
        var game = CoreServices.GameInterface(scene);
        var panel = CoreServices.Element("ComboMeter", game);
        // Anchor and pivot are both at the top centre, so the -56 below is the gap from the
        // parent's top edge to the panel's top edge, and the 74 high panel ends 130 below it.
        panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 1f);
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.SizeDelta = new Vector2(460f, 74f);
        panel.AnchoredPosition = new Vector2(0f, -56f);
        var back = panel.SceneObject.AddComponent<Image>();
        back.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        back.RaycastTarget = false;
        var textBox = CoreServices.Element("ComboText", panel);
        // The text takes the upper 65% of the panel and the bar the band from 12% to 28%, so the
        // two never overlap.
        textBox.AnchorMin = new Vector2(0f, 0.35f);
        textBox.AnchorMax = Vector2.One;
        textBox.SizeDelta = Vector2.Zero;
        var text = CoreServices.Label(textBox, "", 34, TextAnchor.MiddleCenter);
        text.Color = Color.FromHex("#FFD23F");
        var bar = CoreServices.Element("ComboTime", panel);
        bar.AnchorMin = new Vector2(0.06f, 0.12f);
        bar.AnchorMax = new Vector2(0.94f, 0.28f);
        bar.SizeDelta = Vector2.Zero;
        var barBack = bar.SceneObject.AddComponent<Image>();
        barBack.Color = new Color(1f, 1f, 1f, 0.2f);
        barBack.RaycastTarget = false;
        var fill = CoreServices.Element("Fill", bar);
        fill.Stretch();
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = Color.FromHex("#F25C05");
        fillImage.RaycastTarget = false;
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        // The slider only displays the time left: it takes no input and starts full.
        slider.Interactable = false;
        slider.Value = 1f;
        manager.ComboPanel = panel;
        manager.ComboMeterText = text;
        manager.ComboMeterSlider = slider;
    }

    // Golden sparks round the hero while the speed buff runs.
    private static BaseComboVFX Sparkle(Player hero)
    {
        var o = hero.SceneObject.CreateChild("ComboSparkle", new Vector3(0f, 1f, 0f));
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Shape = ParticleShape.Sphere;
        p.Radius = 0.5f;
        p.StartLifetime = new Vector2(0.3f, 0.6f);
        p.StartSpeed = new Vector2(0.3f, 1f);
        p.StartSize = new Vector2(0.05f, 0.1f);
        p.StartColor = Color.FromHex("#FFF3B0");
        p.StartColorMax = Color.FromHex("#FFB000");
        // In world space a spark stays where it was born, so a running hero leaves them behind
        // him.
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.RateOverTime = 40f;
        // At 40 sparks a second living 0.6 seconds at most, about 24 are alive at once, so the cap
        // of 48 is not reached in steady running.
        p.MaxParticles = 48;
        var vfx = o.AddComponent<BaseComboVFX>();
        vfx.ParticleEffects = [p];
        return vfx;
    }
}
