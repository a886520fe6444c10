using System.Numerics;
using Code.Game.Character.CharacterController.Abilities;
using Overcity.Engine.Physics;

namespace Game.Character.CharacterController;

// A person caught by the rope falls over and is yanked toward the hero.
public partial class Human : IDraggable
{
    /// <summary>Knocks the body down (it may stand up again) and yanks its ragdoll toward <paramref name="source"/>.</summary>
    public virtual void Drag(RaycastHit raycastHit, Rigidbody source)
    {
        ReplaceOnRagdoll(true, out var ragdoll);
        var body = ragdoll?.GetComponentInChildren<Rigidbody>();
        if (body is not null)
        {
            RopeDragAbility.Push(body, 6f, 6f, Vector3.Zero, raycastHit, source);
        }
    }
}
