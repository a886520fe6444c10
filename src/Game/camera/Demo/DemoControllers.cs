using Game.Character.CharacterController;
using Overcity.Engine.Gui;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Character.Demo;

/// <summary>
/// On-screen buttons of a demo scene: camera modes (each with its input preset, the ground projector for the
/// top-down ones) and camera effects. A mode the rig does not carry is reported instead of selected.
/// </summary>
public class DemoMain : Behaviour
{
    public const float ButtonWidth = 120f;
    public const float ButtonHeight = 26f;

    public Transform? Target;
    public SceneObject? GroundProjector;

    /// <summary>The last thing the panel reported (a mode it could not select).</summary>
    public string Status = "";

    protected virtual string[] ModeNames { get; } = ["ThirdPerson", "RTS", "RPG", "Orbit", "LookAt"];

    protected virtual string ModesTitle => "Game modes";

    public static readonly IReadOnlyList<string> EffectNames = ["Earthquake", "Yes", "No", "FireKick", "Stomp", "Fall", "Explosion", "Sprint"];

    /// <summary>Selects the camera mode named <paramref name="name"/>; false when the rig has no such mode.</summary>
    public bool SelectMode(string name)
    {
        var manager = CameraManager.Instance;
        if (manager is null || !Enum.TryParse<Modes.Type>(name, out var type))
        {
            return false;
        }
        // The city's on-foot camera stands in for the plain third-person one where only it is there.
        if (type == Modes.Type.ThirdPerson && !manager.HasMode(type) && manager.HasMode(Modes.Type.ThirdPersonBig))
        {
            type = Modes.Type.ThirdPersonBig;
        }
        if (!manager.HasMode(type))
        {
            Status = "No " + name + " camera in this scene";
            return false;
        }
        Status = "";
        manager.SetMode(type);
        if (Target is not null)
        {
            manager.SetCameraTarget(Target);
        }
        if (PresetOf(type) is InputPreset preset)
        {
            InputManager.Instance.SetInputPreset(preset);
        }
        if (GroundProjector is not null)
        {
            if (type is Modes.Type.RTS or Modes.Type.RPG)
            {
                GroundProjector.SetActive(true);
            }
            else if (type == Modes.Type.Orbit)
            {
                GroundProjector.SetActive(false);
            }
        }
        OnModeSelected(type);
        return true;
    }

    public static InputPreset? PresetOf(Modes.Type type) => type switch
    {
        Modes.Type.ThirdPerson or Modes.Type.ThirdPersonBig => InputPreset.ThirdPerson,
        Modes.Type.RTS => InputPreset.RTS,
        Modes.Type.RPG => InputPreset.RPG,
        Modes.Type.Orbit => InputPreset.Orbit,
        Modes.Type.FPS => InputPreset.FPS,
        _ => null,
    };

    protected virtual void OnModeSelected(Modes.Type type)
    {
    }

    /// <summary>How far from the camera the demo's blast goes off, at most, in metres.</summary>
    public const float ExplosionRange = 10f;

    /// <summary>Landing speed of the demo's fall dip, in metres per second.</summary>
    public const float FallImpactVelocity = 15f;

    /// <summary>Plays the camera effect named <paramref name="name"/> (an explosion at a random point near the camera).</summary>
    public virtual void PlayEffect(string name)
    {
        var registry = CameraEffects.EffectManager.Instance;
        if (registry is null)
        {
            Status = name + ": no camera effects in this scene";
            return;
        }
        Status = "";
        CameraEffects.CameraEffect? effect = name switch
        {
            "Earthquake" => registry.Create(CameraEffects.Type.Earthquake),
            "Yes" => registry.Create(CameraEffects.Type.Yes),
            "No" => registry.Create(CameraEffects.Type.No),
            "FireKick" => registry.Create(CameraEffects.Type.FireKick),
            "Stomp" => registry.Create(CameraEffects.Type.Stomp),
            "Sprint" => registry.Create(CameraEffects.Type.SprintShake),
            "Explosion" => registry.Create(CameraEffects.Type.Explosion),
            "Fall" => registry.Create<CameraEffects.Fall>(),
            _ => null,
        };
        switch (effect)
        {
            case CameraEffects.ExplosionCFX blast:
                var camera = CameraManager.Instance?.ViewCamera?.Transform.Position ?? Transform.Position;
                var offset = new System.Numerics.Vector3(Random.Range(-1f, 1f), Random.Range(-0.2f, 0.5f), Random.Range(-1f, 1f));
                blast.position = camera + (Vec3.Normalize(offset) * Random.Range(2f, ExplosionRange));
                break;
            case CameraEffects.Fall fall:
                fall.ImpactVelocity = FallImpactVelocity;
                break;
        }
        effect?.Play();
    }

    private void OnGUI()
    {
        float y = 10f;
        GUI.Label(new Rect(10f, y, 200f, ButtonHeight), ModesTitle);
        y += ButtonHeight;
        var names = ModeNames;
        for (int i = 0; i < names.Length; i++)
        {
            if (GUI.Button(new Rect(10f, y, ButtonWidth, ButtonHeight), names[i]))
            {
                SelectMode(names[i]);
            }
            y += ButtonHeight + 2f;
        }
        y += 8f;
        GUI.Label(new Rect(10f, y, 200f, ButtonHeight), "Camera effects");
        y += ButtonHeight;
        for (int i = 0; i < EffectNames.Count; i++)
        {
            if (GUI.Button(new Rect(10f, y, ButtonWidth, ButtonHeight), EffectNames[i]))
            {
                PlayEffect(EffectNames[i]);
            }
            y += ButtonHeight + 2f;
        }
        y = DrawExtra(y + 8f);
        if (Status.Length > 0)
        {
            GUI.Label(new Rect(10f, y, 320f, ButtonHeight), Status);
        }
    }

    /// <summary>More buttons below the standard ones; returns the next free row.</summary>
    protected virtual float DrawExtra(float y) => y;
}

/// <summary>The demo panel with every camera mode, locking the cursor for the modes steered by the mouse.</summary>
public class DummyDemo : DemoMain
{
    protected override string[] ModeNames { get; } = ["ThirdPerson", "RTS", "RPG", "Orbit", "LookAt", "Dead", "FPS", "Debug"];

    protected override string ModesTitle => "Camera modes";

    protected override void OnModeSelected(Modes.Type type)
    {
        switch (type)
        {
            case Modes.Type.ThirdPerson or Modes.Type.ThirdPersonBig or Modes.Type.FPS:
                Input.CursorLocked = true;
                break;
            case Modes.Type.RTS or Modes.Type.RPG or Modes.Type.Orbit:
                Input.CursorLocked = false;
                break;
        }
    }
}

/// <summary>The demo panel that also hands the control from one of several characters to another.</summary>
public sealed class MultiplayerDemo : DummyDemo
{
    public List<Human> Players = [];
    public Human? Current;

    /// <summary>Marks the character controlled now as remote: nobody is steered.</summary>
    public void SelectNone()
    {
        if (Current is not null)
        {
            Current.Remote = true;
        }
        Current = null;
    }

    /// <summary>Steers player <paramref name="index"/> (0-based) and aims the camera at him.</summary>
    public void SelectPlayer(int index)
    {
        if (index < 0 || index >= Players.Count)
        {
            return;
        }
        SelectNone();
        Current = Players[index];
        Current.Remote = false;
        Target = Current.Transform;
        CameraManager.Instance?.SetCameraTarget(Current.Transform);
    }

    private string[] playerLabels = [];

    protected override float DrawExtra(float y)
    {
        if (playerLabels.Length != Players.Count)
        {
            playerLabels = new string[Players.Count];
            for (int i = 0; i < Players.Count; i++)
            {
                playerLabels[i] = "Select Player " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        GUI.Label(new Rect(10f, y, 200f, ButtonHeight), "Switch players");
        y += ButtonHeight;
        if (GUI.Button(new Rect(10f, y, ButtonWidth, ButtonHeight), "Select None"))
        {
            SelectNone();
        }
        y += ButtonHeight + 2f;
        for (int i = 0; i < playerLabels.Length; i++)
        {
            if (GUI.Button(new Rect(10f, y, ButtonWidth, ButtonHeight), playerLabels[i]))
            {
                SelectPlayer(i);
            }
            y += ButtonHeight + 2f;
        }
        return y;
    }
}

/// <summary>A help box for the active camera mode; H shows or hides it. It tells how to bring a dead player back.</summary>
public sealed class HelpScreen : Behaviour
{
    public const string ResurrectHint = "Press 'R' to resurect player.";

    private readonly GUIStyle Wrapped = new() { WordWrap = true };

    public bool Show = true;
    public HitEntity? Player;
    public string Help = "WASD move, mouse look, Space jump, Shift sprint.";
    public string LiveConfiguration = "F11 opens the live configuration of the camera's parameter set.";

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.H))
        {
            Show = !Show;
        }
    }

    /// <summary>The text shown now.</summary>
    public string Text => Player is not null && Player.Dead ? ResurrectHint : Help;

    private void OnGUI()
    {
        if (!Show)
        {
            return;
        }
        float w = 360f;
        float x = Engine.Screen.Width - w - 10f;
        float y = Engine.Screen.Height - 130f;
        GUI.Box(new Rect(x, y, w, 120f), "Help");
        GUI.Label(new Rect(x + 10f, y + 28f, w - 20f, 40f), Text, Wrapped);
        GUI.Label(new Rect(x + 10f, y + 70f, w - 20f, 40f), LiveConfiguration, Wrapped);
    }
}

/// <summary>Creates a character from a template, aims the camera at it, and destroys it again.</summary>
public sealed class SpawnDespawn : Behaviour
{
    public Template? Prefab;
    public Transform? SpawnPoint;
    public SceneObject? Spawned;
    private Transform? previousTarget;

    public void Spawn()
    {
        if (Prefab is null || Spawned is not null)
        {
            return;
        }
        var at = SpawnPoint ?? Transform;
        Spawned = Engine.Instantiate(Prefab, at.Position, at.Rotation);
        var manager = CameraManager.Instance;
        if (manager is not null)
        {
            previousTarget = manager.CameraTarget;
            manager.SetCameraTarget(Spawned.Transform);
        }
    }

    /// <summary>Destroys the character; the camera goes back to what it followed before, not to a missing object.</summary>
    public void Despawn()
    {
        if (Spawned is null)
        {
            return;
        }
        var manager = CameraManager.Instance;
        if (manager is not null && previousTarget is not null && manager.CameraTarget == Spawned.Transform)
        {
            manager.SetCameraTarget(previousTarget);
        }
        Engine.Destroy(Spawned);
        Spawned = null;
    }

    private void OnGUI()
    {
        float x = Engine.Screen.Width - 140f;
        if (GUI.Button(new Rect(x, 60f, 130f, 26f), Spawned is null ? "Spawn" : "Despawn"))
        {
            if (Spawned is null)
            {
                Spawn();
            }
            else
            {
                Despawn();
            }
        }
    }
}
