using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>
/// A key that gives everyone around the hero a light blow from him, so a tester sees at once who fights and who
/// runs without chasing people down one by one.
/// </summary>
public sealed class CrowdProvoker : Behaviour
{
    /// <summary>How far from the hero the key reaches, in metres.</summary>
    public const float ProvokeRadius = 40f;

    public Key ProvokeKey = Key.Backslash;

    protected override void Update()
    {
        if (Input.GetKeyDown(ProvokeKey))
        {
            Provoke();
        }
    }

    /// <summary>The hero strikes everyone within <paramref name="radius"/> metres lightly; returns how many were struck.</summary>
    public int Provoke(float radius = ProvokeRadius)
    {
        var hero = PlayerManager.Instance?.Player;
        if (hero is null)
        {
            return 0;
        }
        int struck = 0;
        foreach (var status in Engine.FindObjectsOfType<HumanoidStatusNPC>())
        {
            if (!status.IsDead && status.IsActiveAndEnabled && Vector3.Distance(status.Transform.Position, hero.Transform.Position) <= radius)
            {
                status.OnHit(DamageType.MeleeHit, hero, 1f, status.Transform.Position, Vector3.Normalize(status.Transform.Position - hero.Transform.Position + Vector3.UnitY * 0.01f), 0f);
                struck++;
            }
        }
        Engine.Log.Info($"The hero provoked {struck} people around him");
        return struck;
    }
}
