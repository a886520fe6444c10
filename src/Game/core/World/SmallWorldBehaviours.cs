using System.Globalization;
using System.Numerics;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.GlobalComponent;

/// <summary>Switches its object off <see cref="timeDelay"/> seconds of game time after each enabling.</summary>
public sealed class TurnOffIn10sec : Behaviour
{
    public float timeDelay = 5f;

    private bool isTimerOn;
    private float timer;

    protected override void OnEnable()
    {
        timer = timeDelay;
        isTimerOn = true;
    }

    protected override void Update()
    {
        if (!isTimerOn)
        {
            return;
        }
        timer -= Time.DeltaTime;
        if (timer <= 0f)
        {
            isTimerOn = false;
            timer = timeDelay;
            SceneObject.SetActive(false);
        }
    }
}

/// <summary>Moves and turns a target steadily, in the target's own axes.</summary>
public sealed class TransformMover : Behaviour
{
    public Transform? Target;

    /// <summary>Units/s along the target's own axes.</summary>
    public Vector3 Speed;

    /// <summary>Axis (local) and, by its length, the turn rate in degrees/s.</summary>
    public Vector3 Rotation;

    public bool MoveInFixedUpdate;

    protected override void Update()
    {
        if (!MoveInFixedUpdate)
        {
            Move(Time.DeltaTime);
        }
    }

    protected override void FixedUpdate()
    {
        if (MoveInFixedUpdate)
        {
            Move(Time.FixedDeltaTime);
        }
    }

    private void Move(float dt)
    {
        if (Target is null)
        {
            return;
        }
        Target.Position += Target.TransformDirection(Speed * dt);
        float degrees = Rotation.Length();
        if (degrees > 0f)
        {
            var axis = Vector3.Normalize(Rotation);
            Target.Rotation = Target.Rotation * Quaternion.CreateFromAxisAngle(axis, degrees * dt * MathF.PI / 180f);
        }
    }
}

/// <summary>Plays a sprite sheet on its renderer's material by moving the texture window across the cells.</summary>
public sealed class sprite_sheet : Behaviour
{
    public int _uvTieX = 1;
    public int _uvTieY = 1;
    public int _fps = 10;

    private Vector2 _size;
    private Renderer? _myRenderer;
    private int _lastIndex = -1;

    protected override void Start()
    {
        _size = new Vector2(1f / _uvTieX, 1f / _uvTieY);
        _myRenderer = GetComponent<Renderer>();
        if (_myRenderer is null)
        {
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (_myRenderer is null)
        {
            return;
        }
        int index = (int)(Time.TimeSinceLevelLoad * _fps) % (_uvTieX * _uvTieY);
        if (index == _lastIndex)
        {
            return;
        }
        int u = index % _uvTieX;
        int v = index / _uvTieX;
        var material = _myRenderer.Material;
        material.MainTextureOffset = new Vector2(u * _size.X, 1f - _size.Y - v * _size.Y);
        material.MainTextureScale = _size;
        _lastIndex = index;
    }
}

/// <summary>Shows the frame rate, measured over half a second of real time, in its object's text.</summary>
public sealed class FPSCounter : Behaviour
{
    private const float fpsMeasurePeriod = 0.5f;
    private const string display = "{0} FPS";

    private int fpsAccumulator;
    private float fpsNextPeriod;
    private int currentFps;
    private Text? text;

    public int CurrentFps => currentFps;

    protected override void Start()
    {
        fpsNextPeriod = Time.RealtimeSinceStartup + fpsMeasurePeriod;
        text = GetComponent<Text>();
    }

    protected override void Update()
    {
        fpsAccumulator++;
        if (Time.RealtimeSinceStartup > fpsNextPeriod)
        {
            currentFps = (int)(fpsAccumulator / fpsMeasurePeriod);
            fpsAccumulator = 0;
            fpsNextPeriod += fpsMeasurePeriod;
            if (text is not null)
            {
                text.Value = string.Format(CultureInfo.InvariantCulture, display, currentFps);
            }
        }
    }
}

/// <summary>Hides its models while the player sits in a vehicle.</summary>
public sealed class HideMe : Behaviour
{
    public SceneObject?[] Models = [];

    private bool isHiden;

    protected override void Update()
    {
        bool inVehicle = PlayerInteractionsManager.Instance is { sitInVehicle: true };
        if (inVehicle == isHiden)
        {
            return;
        }
        foreach (var model in Models)
        {
            model?.SetActive(!inVehicle);
        }
        isHiden = inVehicle;
    }
}

/// <summary>Keeps a loose part of a body from outrunning the main body or drifting away from its parent.</summary>
public sealed class RigidBodySlowDown : Behaviour
{
    public float MaxSpeed = 3f;
    public Rigidbody? MainRigidbody;

    private Rigidbody? rigidbody;
    private Transform? parrantTransform;
    private float StartDistanceToParant;
    private float distanceToParrant;

    protected override void Start()
    {
        rigidbody = GetComponent<Rigidbody>();
        parrantTransform = Transform.Parent;
        if (parrantTransform is not null)
        {
            StartDistanceToParant = Vector3.Distance(Transform.Position, parrantTransform.Position);
        }
    }

    protected override void Update()
    {
        if (rigidbody is not null && MainRigidbody is not null
            && (rigidbody.Velocity - MainRigidbody.Velocity).Length() > MaxSpeed)
        {
            rigidbody.Velocity = MainRigidbody.Velocity;
        }
        if (parrantTransform is null)
        {
            return;
        }
        distanceToParrant = Vector3.Distance(Transform.Position, parrantTransform.Position);
        if (distanceToParrant > StartDistanceToParant * 1.5f)
        {
            rigidbody?.Sleep();
            var direction = Vector3.Normalize(Transform.Position - parrantTransform.Position);
            Transform.Position = parrantTransform.Position + direction * StartDistanceToParant;
            rigidbody?.WakeUp();
        }
    }
}

/// <summary>
/// A trigger inside a building: a player who ends up in it is put down on the nearest open ground found by a
/// short random walk around the building.
/// </summary>
public sealed class DontGoTrowBuilding : Behaviour
{
    private const int MaxSteps = 131;
    private const int GroundLayer = 8;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(Tags.Player))
        {
            return;
        }
        var point = other.Transform.Position;
        bool found = false;
        RaycastHit landing = default;
        for (int i = 0; i < MaxSteps && !found; i++)
        {
            float distance = Engine.Random.Range(5, 10);
            float angle = Engine.Random.Range(0f, MathF.PI * 2f);
            point += new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * distance;
            if (Engine.Physics.Raycast(point + Vector3.UnitY * 10f, -Vector3.UnitY, out var hit))
            {
                landing = hit;
                found = hit.Collider.SceneObject.Layer == GroundLayer;
            }
        }
        // Without any hit there is nowhere known to stand: leave the player where it is.
        if (landing.Collider is not null)
        {
            var target = other.AttachedRigidbody?.SceneObject ?? other.SceneObject;
            target.Transform.Position = landing.Point + Vector3.UnitY;
        }
    }
}

/// <summary>Turns the sky slowly with game time.</summary>
public sealed class SkyboxRotate : Behaviour
{
    protected override void FixedUpdate() => Engine.RenderSettings.Skybox.SetFloat("_Rotation", Time.Elapsed * 0.35f);
}

/// <summary>Keeps its particle effect playing while the game is paused.</summary>
public sealed class UnscaledTimeParticle : Behaviour
{
    private ParticleSystem? m_ParticleSystem;

    protected override void OnEnable() => m_ParticleSystem = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (Time.TimeScale < 0.01f && m_ParticleSystem is not null)
        {
            m_ParticleSystem.Simulate(Time.UnscaledDeltaTime, true, false);
        }
    }
}
