using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>Circles slowly around a point of the city: the view before the hero arrives.</summary>
public sealed class CityOverviewCamera : Behaviour
{
    public Vector3 Target { get; set; }
    public float Radius { get; set; } = 170f;
    public float Height { get; set; } = 95f;
    public float DegreesPerSecond { get; set; } = 4f;
    public float Yaw { get; set; } = 35f;

    protected override void LateUpdate()
    {
        Yaw += DegreesPerSecond * Time.DeltaTime;
        var offset = Quat.Euler(0f, Yaw, 0f).Rotate(new Vector3(0f, Height, -Radius));
        Transform.Position = Target + offset;
        Transform.LookAt(Target);
    }
}

/// <summary>
/// A free-flying camera for looking around (F2 toggles it): W A S D move, Q and E go down and up, a held
/// mouse button looks around, Shift goes five times faster. While it flies, the other camera drivers rest.
/// </summary>
public sealed class DebugFlyCamera : Behaviour
{
    private readonly List<Behaviour> others = [];
    private float yaw;
    private float pitch;

    public bool Flying { get; private set; }

    public float Speed { get; set; } = 20f;

    protected override void Start()
    {
        foreach (var b in SceneObject.GetComponents<Behaviour>())
        {
            if (b != this && b is not Overcity.Engine.Rendering.Camera)
            {
                others.Add(b);
            }
        }
    }

    protected override void Update()
    {
        // A developer's tool: the free camera answers only in a debug build.
        if (Engine.Options.IsDebugBuild && Input.GetKeyDown(Key.F2))
        {
            Flying = !Flying;
            var e = Transform.EulerAngles;
            yaw = e.Y;
            pitch = e.X > 180f ? e.X - 360f : e.X;
            foreach (var b in others)
            {
                b.Enabled = !Flying;
            }
        }
        if (!Flying)
        {
            return;
        }
        var input = Input;
        if (input.GetMouseButton(MouseButton.Left) || input.GetMouseButton(MouseButton.Right))
        {
            yaw += input.MouseDelta.X * 0.25f;
            pitch = Math.Clamp(pitch - input.MouseDelta.Y * 0.25f, -89f, 89f);
        }
        Transform.Rotation = Quat.Euler(pitch, yaw, 0f);
        var move = Vector3.Zero;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up))
        {
            move += Transform.Forward;
        }
        if (input.GetKey(Key.S) || input.GetKey(Key.Down))
        {
            move -= Transform.Forward;
        }
        if (input.GetKey(Key.D) || input.GetKey(Key.Right))
        {
            move += Transform.Right;
        }
        if (input.GetKey(Key.A) || input.GetKey(Key.Left))
        {
            move -= Transform.Right;
        }
        if (input.GetKey(Key.E))
        {
            move += Vector3.UnitY;
        }
        if (input.GetKey(Key.Q))
        {
            move -= Vector3.UnitY;
        }
        float speed = Speed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? 5f : 1f);
        Transform.Position += move * (speed * Time.UnscaledDeltaTime);
    }
}

/// <summary>The menu's keyboard shortcut: Enter or Space starts the city, as the Play button does.</summary>
public sealed class MenuShell : Behaviour
{
    /// <summary>Loads the city with the loading bar when set; else the city loads at once.</summary>
    public Game.Core.LoadSceneController? Loader;

    private bool loading;

    protected override void Update()
    {
        if (loading)
        {
            return;
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
        {
            loading = true;
            if (Loader is not null)
            {
                Loader.Load();
            }
            else
            {
                Engine.Scenes.LoadScene(GameScenes.Game);
            }
        }
    }
}
