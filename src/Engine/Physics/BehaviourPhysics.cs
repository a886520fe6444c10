using Overcity.Engine.Physics;

namespace Overcity.Engine.Scene;

public abstract partial class Behaviour
{
    internal PhysicsWorld.PhysicsCallbacks PhysicsCallbackTraits;

    /// <summary>
    /// This object's collider (or a collider of this body) began touching another. Called after the physics step;
    /// the record is reused, so copy what must be kept.
    /// </summary>
    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Still touching, once per physics step.</summary>
    protected virtual void OnCollisionStay(Collision collision)
    {
    }

    /// <summary>Stopped touching (also when the other collider left the world).</summary>
    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>A trigger on this object began overlapping <paramref name="other"/>, or this object entered a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Still overlapping, once per physics step.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>Stopped overlapping (also when the other collider left the world).</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A joint on this object broke under <paramref name="breakForce"/> newtons and was removed.</summary>
    protected virtual void OnJointBreak(float breakForce)
    {
    }

    // The physics world calls the callbacks through these.
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void CallOnCollisionStay(Collision collision) => OnCollisionStay(collision);

    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);

    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);

    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);

    internal void CallOnJointBreak(float breakForce) => OnJointBreak(breakForce);
}
