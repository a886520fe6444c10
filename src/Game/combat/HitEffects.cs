using System.Numerics;
using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>
/// A shared impact effect: one instance per scene moves to each hit point and emits there. The effect's look
/// hangs under its object; <see cref="EmitCount"/> counts the emissions.
/// </summary>
public abstract class SharedHitEffect : Behaviour
{
    public int EmitCount { get; private set; }

    public Vector3 LastEmitPoint { get; private set; }

    /// <summary>Moves the effect to <paramref name="point"/> and emits once.</summary>
    public void Emit(Vector3 point)
    {
        Transform.Position = point;
        LastEmitPoint = point;
        EmitCount++;
        OnEmit();
    }

    protected virtual void OnEmit()
    {
    }
}

/// <summary>The blood splash of hits on living bodies.</summary>
public sealed class BloodHitEffect : SharedHitEffect, IEngineService
{
    public static BloodHitEffect? Instance => GameServices.Find<BloodHitEffect>();
}

/// <summary>The sparks of hits on metal.</summary>
public sealed class SparksHitEffect : SharedHitEffect, IEngineService
{
    public static SparksHitEffect? Instance => GameServices.Find<SparksHitEffect>();
}
