using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController.Enums
{
    /// <summary>What the hero's motor is doing: the animation state of <see cref="AnimationController"/>.</summary>
    public enum AnimState
    {
        Move = 0,
        MoveAim = 1,
        Crouch = 2,
        Death = 3,
        Obstacle = 4,
        Jump = 5,
        WallClimb = 6,
        GetInOutVehicle = 7,
        Fly = 8,
        FlyAim = 9,
    }
}

namespace Game.Character.CharacterController
{
    /// <summary>One physics step's movement request, handed to <see cref="AnimationController.Move"/>.</summary>
    public record struct Input
    {
        /// <summary>Camera-relative move direction, length at most 1.</summary>
        public Vector3 camMove;

        /// <summary>Raw stick: x right, y forward, z zero.</summary>
        public Vector3 inputMove;

        /// <summary>The world point the hero looks at.</summary>
        public Vector3 lookPos;

        public bool crouch;
        public bool jump;
        public bool die;
        public bool reset;
        public bool smoothAimRotation;
        public bool aimTurn;
        public bool sprint;
        public bool shootRope;
        public bool fly;
        public AttackState? AttackState;
    }

    /// <summary>Look-at weights handed unchanged to the animator's look-at pass.</summary>
    public sealed class LookAtWeights
    {
        public float weight = 1f;
        public float bodyWeight = 0.2f;
        public float headWeight = 2.5f;
        public float eyesWeight;
        public float clampWeight = 0.5f;
    }

    /// <summary>Tuning of the hero's motor that rarely changes between models.</summary>
    public sealed class AdvancedSettings
    {
        /// <summary>Degrees per second per unit of turn amount when standing.</summary>
        public float stationaryTurnSpeed = 180f;

        /// <summary>Degrees per second per unit of turn amount at full forward amount.</summary>
        public float movingTurnSpeed = 360f;

        public float headLookResponseSpeed = 2f;
        public float crouchHeightFactor = 0.6f;
        public float FlyHeightFactor = 1.2f;
        public float crouchChangeSpeed = 4f;
        public float autoTurnThresholdAngle = 100f;
        public float autoTurnSpeed = 2f;
        public PhysicMaterial? zeroFrictionMaterial;
        public PhysicMaterial? highFrictionMaterial;

        /// <summary>Seconds between leaving the ground and the next jump.</summary>
        public float jumpRepeatDelayTime = 0.25f;

        public float runCycleLegOffset = 0.2f;
        public int GroundLayerMask = LayerMasks.DefaultRaycastLayers;
        public float groundStickyEffect = 1f;
        public float climbVelocityLow = 1f;
        public float climbVelocityMedium = 1f;
        public float climbVelocityHigh = 1f;
        public float wallClimbDistanceLow = 0.6f;
        public float wallClimbDistanceMedium = 0.6f;
        public float wallClimbDistanceHigh = 0.6f;
        public LookAtWeights IdlelookAtWeights = new();
        public LookAtWeights AimlookAtWeights = new();
        public LookAtWeights FlyAimlookAtWeights = new();
        public float DefaultSpeedMult = 1f;
        public float UnderWaterSpeedMult = 0.5f;
    }
}
