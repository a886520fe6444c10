using Game.Character.CharacterController;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using EngineCamera = Overcity.Engine.Rendering.Camera;

namespace Game.Character.Flight;

/// <summary>
/// Speed lines in front of the camera: streaks that show once the hero moves faster than
/// <see cref="velocityForEnableEffect"/> and crowd in as he approaches <see cref="velocityForMaxEffect"/>,
/// trembling a little every frame.
/// </summary>
public sealed class SpeedEffect : Behaviour
{
    /// <summary>The camera that renders the lines; optional (the main camera may draw them itself).</summary>
    public EngineCamera? m_SpeedEffectCamera;

    /// <summary>Parent of the lines, below the camera.</summary>
    public SceneObject? m_RootLines;

    public Transform[] lines = [];

    /// <summary>Local depth of the parent at the weakest effect, metres.</summary>
    public float minZPos = -8f;

    /// <summary>Local depth of the parent at the strongest effect.</summary>
    public float maxZPos = -4f;

    /// <summary>Base local depth of each line.</summary>
    public float lineLocalZPos = 10f;

    /// <summary>Random jitter of each line's depth, metres.</summary>
    public float deltaZ = 0.5f;

    /// <summary>Random roll of the parent, degrees.</summary>
    public float deltaRot = 0.5f;

    /// <summary>Speed of the strongest effect, metres per second.</summary>
    public float velocityForMaxEffect = 20f;

    /// <summary>Speed above which the lines show.</summary>
    public float velocityForEnableEffect = 5f;

    private float velForMaxEffectSqr;
    private float velForEnableEffectSqr;
    private float currentPlayerVelSqr;

    /// <summary>The body whose speed is shown; when unset, the current player's body.</summary>
    public Rigidbody? Body;

    private Player? bodyOwner;
    private Rigidbody? playerBody;

    /// <summary>The hero's squared speed of the last frame, (m/s)².</summary>
    public float CurrentPlayerVelSqr => currentPlayerVelSqr;

    protected override void Start()
    {
        velForMaxEffectSqr = velocityForMaxEffect * velocityForMaxEffect;
        velForEnableEffectSqr = velocityForEnableEffect * velocityForEnableEffect;
    }

    protected override void LateUpdate()
    {
        var body = Body ?? CurrentPlayerBody();
        if (body is null || !body.SceneObject.ActiveInHierarchy)
        {
            Show(false);
            return;
        }
        currentPlayerVelSqr = body.Velocity.LengthSquared();
        if (currentPlayerVelSqr <= velForEnableEffectSqr)
        {
            Show(false);
            return;
        }
        Show(true);
        if (m_RootLines is null)
        {
            return;
        }
        float range = velForMaxEffectSqr - velForEnableEffectSqr;
        float k = range <= 0f ? 1f : (Math.Clamp(currentPlayerVelSqr, velForEnableEffectSqr, velForMaxEffectSqr) - velForEnableEffectSqr) / range;
        var random = Engine.Random;
        var root = m_RootLines.Transform;
        var local = root.LocalPosition;
        local.Z = Mathf.Lerp(minZPos, maxZPos, k);
        root.LocalPosition = local;
        root.LocalRotation = Quat.Euler(0f, 0f, random.Range(-deltaRot, deltaRot));
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].LocalPosition;
            line.Z = lineLocalZPos + random.Range(-deltaZ, deltaZ);
            lines[i].LocalPosition = line;
        }
    }

    private void Show(bool on)
    {
        if (m_RootLines is not null && m_RootLines.ActiveSelf != on)
        {
            m_RootLines.SetActive(on);
        }
        if (m_SpeedEffectCamera is not null && m_SpeedEffectCamera.Enabled != on)
        {
            m_SpeedEffectCamera.Enabled = on;
        }
    }

    // The hero's body is looked up again only when the player manager hands out another hero.
    private Rigidbody? CurrentPlayerBody()
    {
        var player = PlayerManager.Instance?.Player;
        if (player != bodyOwner)
        {
            bodyOwner = player;
            playerBody = player?.MainRigidbody();
        }
        return playerBody;
    }
}
