using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// On a collider that belongs to a body of its own (a loose part of a vehicle): every contact that begins on it
/// is handled by <see cref="Reciever"/> as if it had touched the vehicle.
/// </summary>
public sealed class CollisionRerouting : Behaviour
{
    public DrivableVehicle? Reciever;

    protected override void OnCollisionEnter(Collision collision) => Reciever?.ReceiveCollision(collision);
}
