using System.Numerics;
using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>What the camera reads of the combat's targeting service: whether auto-aim is on and at what.</summary>
public interface IAutoAimTargeting
{
    bool UseAutoAim { get; }

    /// <summary>The current auto-aim target, or null.</summary>
    Transform? AutoAimTarget { get; }

    /// <summary>The aim point relative to the target's position.</summary>
    Vector3 TargetLocalOffset { get; }
}

/// <summary>Where the targeting service makes itself known to the camera (none until combat is in the scene).</summary>
public static class AutoAimTargeting
{
    private sealed class State
    {
        public IAutoAimTargeting? Current;
    }

    public static IAutoAimTargeting? Current
    {
        get => GameServices.Current.Get<State>().Current;
        set => GameServices.Current.Get<State>().Current = value;
    }
}
