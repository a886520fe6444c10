using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>A muzzle flash: the emitters below it, moved to the muzzle and fired once along the shot.</summary>
public sealed class GunSFX : Behaviour
{
    private ParticleSystem[] emmiters = [];

    /// <summary>The emitters among the children, collected at creation.</summary>
    public IReadOnlyList<ParticleSystem> Emmiters => emmiters;

    protected override void Awake() => emmiters = GetComponentsInChildren<ParticleSystem>(true);

    /// <summary>Flashes at <paramref name="position"/>, facing <paramref name="direction"/>.</summary>
    public void Emit(Vector3 position, Vector3 direction)
    {
        Transform.Position = position;
        if (direction.LengthSquared() > 0f)
        {
            Transform.Rotation = Quat.LookRotation(Vector3.Normalize(direction));
        }
        foreach (var emitter in emmiters)
        {
            emitter.Play(false);
        }
    }
}
