using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// The input hub: once per frame its active preset turns the named virtual axes and buttons into one value per
/// <see cref="InputType"/>; the hero, the camera modes and some vehicles poll the slots. Slots keep their
/// values until the next <see cref="GameUpdate"/>, so every physics step of a frame reads the same inputs.
/// </summary>
public sealed class InputManager : Behaviour, IEngineService
{
    public const float DoubleClickTimeout = 0.25f;

    public bool FilterInput = true;

    /// <summary>The wanted preset; a change takes effect at the next <see cref="GameUpdate"/>.</summary>
    public InputPreset InputPreset = InputPreset.ThirdPerson;

    /// <summary>The game never runs inside an editor here, so this turns true with the first frame.</summary>
    public bool MobileInput;

    /// <summary>True once the first frame's inputs have been produced.</summary>
    public bool IsValid;

    private Input[] inputs = [];
    private GameInput[] GameInputs = [];
    private GameInput? currInput;

    private sealed class Shared
    {
        public bool MobileFlag;
    }

    /// <summary>
    /// The hub registered at its creation; else the first one below the camera rig's root, or a new one on a
    /// child "CameraInput" of the root.
    /// </summary>
    public static InputManager Instance =>
        GameServices.FindOrCreate(static () => CameraInstance.CreateInstance<InputManager>("CameraInput"));

    /// <summary>The mobile flag the hub publishes each frame for presets with a touch source.</summary>
    public static bool SharedMobileInput => GameServices.Current.Get<Shared>().MobileFlag;

    /// <summary>The active preset, or null.</summary>
    public GameInput? CurrentPreset => currInput;

    protected override void Awake()
    {
        EnsureSlots();
    }

    /// <summary>
    /// Creates the slots once. The hub sits on the rig, so a camera mode may reach it before its object has
    /// woken; every way in comes through here.
    /// </summary>
    private Input[] EnsureSlots()
    {
        if (inputs.Length == 0)
        {
            inputs = new Input[(int)InputType.InputLast + 1];
            for (int i = 0; i < inputs.Length; i++)
            {
                inputs[i] = new Input { Type = (InputType)i };
            }
            GameInputs = GetComponents<GameInput>();
            SetInputPreset(InputPreset);
            EnableInputGroup(InputGroup.All, true);
        }
        return inputs;
    }

    protected override void Start() => MobileInput = true;

    /// <summary>Makes the first preset component serving <paramref name="preset"/> active; none keeps the old one.</summary>
    public void SetInputPreset(InputPreset preset)
    {
        if (!TrySelect(preset))
        {
            // A preset component added after the hub was made is found on a second look.
            GameInputs = GetComponents<GameInput>();
            TrySelect(preset);
        }
    }

    private bool TrySelect(InputPreset preset)
    {
        for (int i = 0; i < GameInputs.Length; i++)
        {
            if (GameInputs[i].PresetType == preset)
            {
                currInput = GameInputs[i];
                InputPreset = preset;
                return true;
            }
        }
        return false;
    }

    public void EnableInputGroup(InputGroup group, bool status)
    {
        int from, to;
        switch (group)
        {
            case InputGroup.CameraMove:
                (from, to) = ((int)InputType.Pan, (int)InputType.Aim);
                break;
            case InputGroup.Character:
                (from, to) = ((int)InputType.Fire, (int)InputType.Action);
                break;
            case InputGroup.All:
                (from, to) = (0, (int)InputType.InputLast);
                break;
            default:
                return;
        }
        var slots = EnsureSlots();
        for (int i = from; i <= to; i++)
        {
            slots[i].Enabled = status;
        }
    }

    public Input GetInput(InputType type) => EnsureSlots()[(int)type];

    /// <summary>The slot's value when it is valid this frame, else <paramref name="defaultValue"/>.</summary>
    public T GetInput<T>(InputType type, T defaultValue)
    {
        var slot = EnsureSlots()[(int)type];
        if (!slot.Valid)
        {
            return defaultValue;
        }
        if (slot.Value is T value)
        {
            return value;
        }
        throw new InvalidCastException($"Input {type} holds {slot.Value?.GetType().Name ?? "nothing"}, not {typeof(T).Name}");
    }

    public void ResetInputArray()
    {
        EnsureSlots();
        for (int i = 0; i < inputs.Length; i++)
        {
            inputs[i].Valid = false;
        }
    }

    /// <summary>Produces this frame's inputs; the camera manager calls it before it updates its mode.</summary>
    public void GameUpdate()
    {
        EnsureSlots();
        GameServices.Of(Engine).Get<Shared>().MobileFlag = MobileInput;
        IsValid = true;
        if (currInput is null || currInput.PresetType != InputPreset)
        {
            SetInputPreset(InputPreset);
        }
        if (currInput is null)
        {
            ResetInputArray();
            return;
        }
        if (currInput.ResetInputArray)
        {
            ResetInputArray();
        }
        currInput.UpdateInput(inputs);
    }
}

/// <summary>Base of the input presets: a component beside the hub that fills its slots each frame.</summary>
public abstract class GameInput : Behaviour
{
    // Boxed once: a button slot swaps between these instead of boxing a new bool every frame.
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    protected InputFilter mouseFilter = new(10, 0.5f);
    protected InputFilter padFilter = new(10, 0.6f);
    protected float doubleClickTimeout = InputManager.DoubleClickTimeout;
    public bool ResetInputArray = true;

    public abstract InputPreset PresetType { get; }

    public abstract void UpdateInput(Input[] inputs);

    protected static void SetInput(Input[] inputs, InputType type, bool value)
    {
        var slot = inputs[(int)type];
        if (slot.Enabled)
        {
            slot.Value = value ? BoxedTrue : BoxedFalse;
            slot.Valid = true;
        }
    }

    protected static void SetInput(Input[] inputs, InputType type, Vector2 value)
    {
        var slot = inputs[(int)type];
        if (slot.Enabled)
        {
            // The slot keeps one box and overwrites it, so a frame's inputs allocate nothing.
            if (slot.Value is Vector2)
            {
                Unsafe.Unbox<Vector2>(slot.Value) = value;
            }
            else
            {
                slot.Value = value;
            }
            slot.Valid = true;
        }
    }
}

/// <summary>The preset the game plays with: the on-screen controls' axes and buttons (and the desktop keys).</summary>
public sealed class ThirdPersonInput : GameInput
{
    public override InputPreset PresetType => InputPreset.ThirdPerson;

    public override void UpdateInput(Input[] inputs)
    {
        var look = new Vector2(Controls.GetAxis("Horizontal_R"), Controls.GetAxis("Vertical_R"));
        SetInput(inputs, InputType.Rotate, look);
        if (look.Length() < float.Epsilon && CursorLocking.IsLocked)
        {
            SetInput(inputs, InputType.Rotate, new Vector2(Controls.GetAxis("Mouse X"), Controls.GetAxis("Mouse Y")));
        }
        SetInput(inputs, InputType.Reset, Controls.GetButton("Reset"));
        padFilter.AddSample(new Vector2(Controls.GetAxis("Horizontal"), Controls.GetAxis("Vertical")));
        SetInput(inputs, InputType.Move, padFilter.GetValue());
        SetInput(inputs, InputType.Aim, Controls.GetButton("Aim"));
        SetInput(inputs, InputType.Fire, Controls.GetButton("Fire"));
        SetInput(inputs, InputType.Crouch, Controls.GetButton("Crouch"));
        SetInput(inputs, InputType.Walk, Controls.GetButton("Walk"));
        SetInput(inputs, InputType.Jump, Controls.GetButton("Jump"));
        SetInput(inputs, InputType.Sprint, Controls.GetButton("Sprint"));
        SetInput(inputs, InputType.MeleeArm, Controls.GetButton("Jab"));
        SetInput(inputs, InputType.MeleeFoot, Controls.GetButton("Cross"));
        SetInput(inputs, InputType.ShootRope, Controls.GetButton("ShootRope"));
        SetInput(inputs, InputType.Fly, Controls.GetButton("Fly"));
        SetInput(inputs, InputType.Action, Controls.GetButton("Action"));
    }
}
