namespace Game.Character;

/// <summary>The abstract inputs; the value is the slot index in the hub.</summary>
public enum InputType
{
    Pan = 0,
    Zoom = 1,
    Rotate = 2,
    Move = 3,
    Reset = 4,
    Aim = 5,
    Fire = 6,
    Crouch = 7,
    Walk = 8,
    Sprint = 9,
    Jump = 10,
    Die = 11,
    WaypointPos = 12,
    ShootRope = 13,
    MeleeArm = 14,
    MeleeFoot = 15,
    Fly = 16,
    Action = 17,
    InputLast = 18,
}

public enum InputPreset
{
    ThirdPerson = 0,
    RTS = 1,
    RPG = 2,
    Orbit = 3,
    FPS = 4,
    Custom = 5,
}

/// <summary>Groups of slots that can be switched off together.</summary>
public enum InputGroup
{
    /// <summary>Slots <see cref="InputType.Pan"/> to <see cref="InputType.Aim"/>.</summary>
    CameraMove = 0,

    /// <summary>Slots <see cref="InputType.Fire"/> to <see cref="InputType.Action"/>.</summary>
    Character = 1,
    All = 2,
    None = 3,
}

/// <summary>One slot of the hub: the value of this frame, when set.</summary>
public sealed class Input
{
    /// <summary>Set this frame.</summary>
    public bool Valid;
    public InputType Type;

    /// <summary>A bool for buttons, a <see cref="System.Numerics.Vector2"/> for axes.</summary>
    public object? Value;

    /// <summary>Whether the preset may set the slot.</summary>
    public bool Enabled;
}
