using Game.Character;
using Game.Character.CameraEffects;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The rig's camera collision (with its parameter set) and the effect registry with the tuned effects the
/// game plays: the sprint shake, the landing dip, the shot kick, and the blast, stomp, earthquake, nod and
/// head-shake any caller may ask for.
/// </summary>
public static class CameraEffectsContent
{
    public static CameraCollision BuildCollision(SceneObject root)
    {
        var o = new SceneObject("CameraCollision");
        o.Transform.SetParent(root.Transform, false);
        o.AddComponent<CollisionConfig>();
        return o.AddComponent<CameraCollision>();
    }

    public static EffectManager BuildEffects(SceneObject root)
    {
        var o = new SceneObject("EffectManager");
        o.Transform.SetParent(root.Transform, false);
        var registry = o.AddComponent<EffectManager>();
        // A tremble of about a degree at a running stride's pace, swelling and ebbing with each loop: a loop that
        // began while the view was still turned would leave that turn behind, so each one starts and ends at rest.
        var sprint = o.AddComponent<SprintShake>();
        (sprint.Size, sprint.Speed, sprint.Length, sprint.FadeIn, sprint.FadeOut) = (3f, 250f, 0.8f, 0.25f, 0.25f);
        // A few frames' push down on a firm, half-damped spring: about 0.25 m at its deepest, settled within a second.
        var fall = o.AddComponent<Fall>();
        (fall.Mass, fall.Distance, fall.Strength, fall.Damping, fall.Force, fall.ForceFrames) = (1f, 0f, 60f, 8f, 1.2f, 3);
        (fall.Length, fall.FadeIn, fall.FadeOut) = (1.2f, 0f, 0.4f);
        var kick = o.AddComponent<FireKick>();
        (kick.KickTime, kick.Length, kick.FadeIn, kick.FadeOut) = (0.05f, 0.3f, 0f, 0f);
        var blast = o.AddComponent<ExplosionCFX>();
        (blast.Mass, blast.Distance, blast.Strength, blast.Damping, blast.Size, blast.Speed) = (1f, 0.6f, 60f, 5f, 2f, 300f);
        (blast.Length, blast.FadeIn, blast.FadeOut) = (1.2f, 0f, 0.6f);
        var stomp = o.AddComponent<Stomp>();
        (stomp.Mass, stomp.Distance, stomp.Strength, stomp.Damping) = (1f, 0.4f, 80f, 6f);
        (stomp.Length, stomp.FadeIn, stomp.FadeOut) = (1f, 0f, 0.4f);
        var quake = o.AddComponent<Earthquake>();
        (quake.Size, quake.Speed, quake.Length, quake.FadeIn, quake.FadeOut) = (2f, 120f, 3f, 0.5f, 1f);
        var yes = o.AddComponent<Yes>();
        (yes.Angle, yes.Speed, yes.Length, yes.FadeIn, yes.FadeOut) = (4f, 12f, 1.5f, 0.2f, 0.5f);
        var no = o.AddComponent<No>();
        (no.Angle, no.Speed, no.Length, no.FadeIn, no.FadeOut) = (4f, 12f, 1.5f, 0.2f, 0.5f);
        return registry;
    }
}
