/*
 * Exercises the on-screen touch controls: joystick, touch pad, aim pad, look/aim switcher,
 * steering wheel, button and sensitivity slider. The constructor makes a canvas, and helpers place
 * rectangles under it and attach the widget to be tested. Most tests call the pointer handlers
 * directly with one PointerEventData that they keep moving, then read what the widget wrote to the
 * engine's virtual axes and buttons. The joystick and wheel answer inside OnDrag, whereas the
 * touch pad and aim pad work out their axes during a frame, so for those a frame must run after
 * each move.
 */
using System.Numerics;
using Game.Character;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Controls;

public sealed class WidgetTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly SceneObject canvas;

    public WidgetTests()
    {
        canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        engine.Frame();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The parent is set first because the anchored position is measured against it. With
    /// Vector2.Zero the rectangle sits in the parent's centre, which lets tests give points as
    /// offsets from Centre.
    /// </summary>
    private static SceneObject Rect(SceneObject parent, string name, Vector2 anchored, Vector2 size)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchored;
        return o;
    }

    /// <summary>
    /// PressPosition is fixed here while tests later change Position on the same object, as a
    /// moving finger would.
    /// </summary>
    private PointerEventData Pointer(Vector2 screen, int id = 0) => new() { PointerId = id, Position = screen, PressPosition = screen };

    private float Axis(string name) => engine.Input.Virtual.GetAxis(name);

    // The canvas's centre is the screen's centre, so a local point (x, y) under it is on screen at centre + (x, y).
    private Vector2 Centre => new(engine.Screen.Width / 2f, engine.Screen.Height / 2f);

    /// <summary>
    /// Base and thumb are siblings of the touch area directly under the canvas, so their local
    /// positions can be compared with offsets from the screen's centre.
    /// </summary>
    private Joystick Stick(bool staticPosition = true)
    {
        var area = Rect(canvas, "MoveArea", Vector2.Zero, new Vector2(600, 600));
        var stickBase = Rect(canvas, "Base", Vector2.Zero, new Vector2(200, 200));
        var thumb = Rect(canvas, "Thumb", Vector2.Zero, new Vector2(80, 80));
        Joystick stick;
        using (engine.BeginConstruction())
        {
            stick = area.AddComponent<Joystick>();
            stick.Thumb = thumb;
            stick.Base = stickBase;
            stick.StaticPosition = staticPosition;
        }
        return stick;
    }

    /// <summary>
    /// The thumb is limited by length, the axes one by one from the raw drag. A drag of (150, 150)
    /// is 212 long, so the thumb is scaled back to 100, or 70.71 on each side, while both axes
    /// compute 150 / 100 and clamp to 1. Within range the two agree: (60, 80) gives 0.6 and 0.8.
    /// </summary>
    [Theory]
    [InlineData(250f, 0f, 100f, 0f, 1f, 0f)]
    [InlineData(60f, 80f, 60f, 80f, 0.6f, 0.8f)]
    [InlineData(150f, 150f, 70.7107f, 70.7107f, 1f, 1f)]
    public void Joystick_ThumbStaysWithinRange_AndEachAxisClampsOnItsOwn(float dx, float dy, float thumbX, float thumbY, float h, float v)
    {
        var stick = Stick();
        var p = Pointer(Centre);
        stick.OnPointerDown(p);
        p.Position = Centre + new Vector2(dx, dy);
        stick.OnDrag(p);
        var thumb = stick.Thumb!.Transform.LocalPosition;
        Assert.Equal(thumbX, thumb.X, 3);
        Assert.Equal(thumbY, thumb.Y, 3);
        Assert.Equal(h, Axis("Horizontal"), 4);
        Assert.Equal(v, Axis("Vertical"), 4);
    }

    [Fact]
    public void Joystick_FloatsToThePress_ReturnsOnRelease_AndGivesUpItsAxesWhenDisabled()
    {
        var stick = Stick(staticPosition: false);
        var p = Pointer(Centre + new Vector2(-200f, -100f));
        stick.OnPointerDown(p);
        // A floating stick moves its base under the finger, so the press itself is no deflection
        // and the axis starts at zero.
        Assert.Equal(new Vector3(-200f, -100f, 0f), stick.Base!.Transform.LocalPosition);
        Assert.Equal(0f, Axis("Horizontal"));
        p.Position += new Vector2(0f, 50f);
        stick.OnDrag(p);
        // 50 units up from the press point, out of a range of 100.
        Assert.Equal(0.5f, Axis("Vertical"), 4);

        stick.OnPointerUp(p);
        Assert.Equal(0f, Axis("Vertical"));
        // On release the axis goes to zero and the base returns to its starting place at once,
        // with no frame in between.
        Assert.Equal(Vector3.Zero, stick.Base.Transform.LocalPosition);

        // The stick is pressed and dragged again so that it is disabled in mid-use, without a
        // release. Its axis must then be gone altogether, not merely zero.
        stick.OnPointerDown(p);
        p.Position += new Vector2(80f, 0f);
        stick.OnDrag(p);
        stick.Enabled = false;
        Assert.False(engine.Input.Virtual.AxisExists("Horizontal"));
    }

    /// <summary>Holds the mouse as the backend would report it while polling.</summary>
    private sealed class MouseSource : Engine.Input.IInputSource
    {
        public Vector2 Position;
        public bool Down;

        public void Poll(Engine.Input.InputState input)
        {
            input.SetMousePosition(Position);
            input.SetMouseButton(Engine.Input.MouseButton.Left, Down);
        }
    }

    [Fact]
    public void Joystick_ReactsToRoutedMousePresses()
    {
        var stick = Stick();
        // The press has to find its target through the engine here, so the area gets an Image. The
        // other joystick tests call the handlers themselves and do without one.
        stick.SceneObject.AddComponent<Image>();
        var mouse = new MouseSource { Position = Centre, Down = true };
        engine.InputSource = mouse;
        // The first frame delivers the press at the centre, and the second one the drag: 40 of 100
        // units gives 0.4.
        engine.Frame();
        mouse.Position = Centre + new Vector2(0f, 40f);
        engine.Frame();
        Assert.Equal(0.4f, Axis("Vertical"), 3);
        mouse.Down = false;
        engine.Frame();
        Assert.Equal(0f, Axis("Vertical"));
    }

    [Fact]
    public void TouchPad_LookGivesTheMoveAsAShareOfTheLargerScreenSide_AndARestingFingerGivesZero()
    {
        // The sides are made unequal so that the divisor shows: 96 pixels give 96 / 1920 = 0.05 on
        // both axes. Dividing the vertical move by the height would give 0.089.
        engine.Screen.Width = 1920;
        engine.Screen.Height = 1080;
        var area = Rect(canvas, "Look", Vector2.Zero, new Vector2(800, 800));
        TouchPad pad;
        using (engine.BeginConstruction())
        {
            pad = area.AddComponent<TouchPad>();
            pad.HorizontalAxisName = "Horizontal_R";
            pad.VerticalAxisName = "Vertical_R";
        }
        engine.Frame();
        var p = Pointer(new Vector2(900f, 500f));
        pad.OnPointerDown(p);
        // OnDrag is not called. The pad follows the event object it was given on the press, so
        // changing Position and running a frame moves the finger.
        p.Position = new Vector2(996f, 500f);
        engine.Frame();
        Assert.Equal(0.05f, Axis("Horizontal_R"), 5);
        // The value is the move since the previous frame, not since the press, so a finger that
        // rests for one frame gives zero.
        engine.Frame();
        Assert.Equal(0f, Axis("Horizontal_R"));
        p.Position = new Vector2(996f, 404f);
        engine.Frame();
        Assert.Equal(-0.05f, Axis("Vertical_R"), 5);
        pad.OnPointerUp(p);
        Assert.Equal(0f, Axis("Vertical_R"));
    }

    private (JoyPad Pad, SceneObject Frame) AimPad()
    {
        // The pad's frame has its origin at the screen's bottom-right corner.
        var frame = Rect(canvas, "AimFrame", Vector2.Zero, Vector2.Zero);
        var frt = (RectTransform)frame.Transform;
        // Stretching comes first and the pivot after it. With the pivot at the bottom right, local
        // x runs negative to the left and y positive upwards, which explains the signs of the
        // ranges checked for the base.
        frt.Stretch();
        frt.Pivot = new Vector2(1f, 0f);
        frt.AnchoredPosition = Vector2.Zero;
        var thumb = Rect(frame, "Thumb", Vector2.Zero, new Vector2(80, 80));
        var padBase = Rect(frame, "Base", Vector2.Zero, new Vector2(200, 200));
        JoyPad pad;
        using (engine.BeginConstruction())
        {
            pad = Rect(canvas, "Fire", Vector2.Zero, new Vector2(150, 150)).AddComponent<JoyPad>();
            pad.Thumb = thumb;
            pad.Base = padBase;
            pad.HorizontalAxisName = "Horizontal_R";
            pad.VerticalAxisName = "Vertical_R";
        }
        engine.Frame();
        return (pad, frame);
    }

    /// <summary>
    /// The offset is divided by the range of 100, then the part above the limit is spread over what
    /// remains. An offset of 60 gives (0.6 - 0.2) / (1 - 0.2) = 0.5, 20 lies on the limit and gives
    /// 0, and 100 gives 1.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(60f, 0.5f)]
    [InlineData(100f, 1f)]
    public void JoyPad_WithoutThePadTheThumbOffsetPassesATwoSidedDeadZone(float offset, float expected)
    {
        var (pad, _) = AimPad();
        pad.UsePad = false;
        pad.JoySensitivityLimit = 0.2f;
        var p = Pointer(new Vector2(1000f, 300f));
        pad.OnPointerDown(p);
        p.Position = new Vector2(1000f + offset, 300f);
        engine.Frame();
        Assert.Equal(expected, Axis("Horizontal_R"), 4);
    }

    [Fact]
    public void JoyPad_BaseFollowsTheThumbWithinRange_AndStaysClearOfTheScreenEdges()
    {
        var (pad, _) = AimPad();
        var p = Pointer(new Vector2(1000f, 300f));
        pad.OnPointerDown(p);
        // The finger moves (100, 350), about 364 units and far beyond the range of 100, so the
        // base has to come along.
        p.Position = new Vector2(1100f, 650f);
        engine.Frame();
        var thumb = pad.Thumb!.Transform.LocalPosition;
        var padBase = pad.Base!.Transform.LocalPosition;
        Assert.True(Vector2.Distance(new Vector2(thumb.X, thumb.Y), new Vector2(padBase.X, padBase.Y)) <= 100.01f);
        // The limits fit a screen of 1280 by 720 less 100 on every side. That is half the width of
        // the base, so the whole base stays visible.
        Assert.InRange(padBase.Y, 100f, 620f);
        Assert.InRange(padBase.X, -1180f, -100f);
        // The finger moved, so the pad (swipe style) wrote the unit direction of the move.
        var axes = new Vector2(Axis("Horizontal_R"), Axis("Vertical_R"));
        Assert.Equal(1f, axes.Length(), 4);
    }

    [Fact]
    public void LookArea_PressSwapsTheLookPadForTheAimPadAndHoldsAimAndFire_LiftingUndoesBoth()
    {
        var look = Rect(canvas, "Look", Vector2.Zero, new Vector2(800, 800)).AddComponent<TouchPad>();
        var (pad, _) = AimPad();
        pad.Enabled = false;
        pad.SceneObject.AddComponent<ButtonHandler>();
        // The switcher goes on last: it looks for its pads as soon as it is added, and switches
        // itself off if they are missing.
        var switcher = pad.SceneObject.AddComponent<LookControlsSwitcher>();
        engine.Frame();
        var p = Pointer(new Vector2(1100f, 200f));
        switcher.OnPointerDown(p);
        Assert.False(look.Enabled);
        // The switcher hands its press on to the aim pad. The pad is therefore already dragging,
        // and the same finger can aim without being lifted.
        Assert.True(pad.Enabled && pad.Dragging);
        // The pads swap inside the handler, but the held buttons are read after a frame.
        engine.Frame();
        Assert.True(engine.Input.Virtual.GetButton("Aim"));
        Assert.True(engine.Input.Virtual.GetButton("Fire"));

        switcher.OnPointerUp(p);
        Assert.True(look.Enabled);
        Assert.False(pad.Enabled);
        engine.Frame();
        Assert.False(engine.Input.Virtual.GetButton("Aim"));
        // GetButtonUp holds for the frame of the release, so this check must follow directly after
        // a single frame.
        Assert.True(engine.Input.Virtual.GetButtonUp("Fire"));
    }

    [Fact]
    public void LookArea_WithoutItsPadsLogsAndSwitchesItselfOff()
    {
        // Compared as a difference, so errors logged earlier do not matter. No frame is needed, as
        // the check happens while the component is being added.
        int errors = engine.Log.ErrorCount;
        var switcher = Rect(canvas, "Lonely", Vector2.Zero, new Vector2(10, 10)).AddComponent<LookControlsSwitcher>();
        Assert.False(switcher.Enabled);
        Assert.Equal(errors + 1, engine.Log.ErrorCount);
    }

    [Fact]
    public void Wheel_OneAndAHalfTurnsClockwiseGiveFullRightLock_AFurtherTurnKeepsIt_AndReleaseLetsItReturn()
    {
        var wheelObject = Rect(canvas, "Wheel", Vector2.Zero, new Vector2(200, 200));
        var image = wheelObject.AddComponent<Image>();
        var wheel = wheelObject.AddComponent<Wheel>();
        wheel.WheelImage = image;
        engine.Frame();
        var centre = Centre;
        var p = Pointer(centre + new Vector2(100f, 0f));
        wheel.OnPointerDown(p);
        // Clockwise, as a wheel turned to the right.
        float at = 0f;
        // Drags the finger along a circle in steps of 3 degrees, so 540 degrees take 180 drags.
        // Small steps matter because a wheel sees only positions: a jump of more than half a turn
        // would look like a shorter turn the other way. The angle falls because y points up, and
        // it carries over from one call to the next.
        void Turn(float degrees)
        {
            for (float a = 3f; a <= degrees; a += 3f)
            {
                at -= 3f;
                float r = at * MathF.PI / 180f;
                p.Position = centre + 100f * new Vector2(MathF.Cos(r), MathF.Sin(r));
                wheel.OnDrag(p);
            }
        }
        Turn(540f);
        Assert.InRange(wheel.CurrentAngle, -540f, -525f);
        // Full lock is 540 degrees, so the lowest accepted angle of 525 gives 525 / 540 = 0.972. A
        // negative, clockwise angle gives a positive axis.
        Assert.InRange(Axis("Horizontal"), 0.97f, 1f);
        // One more full turn in the same direction must neither exceed full lock nor wrap round.
        Turn(360f);
        Assert.Equal(1f, Axis("Horizontal"), 4);

        wheel.OnPointerUp(p);
        engine.Frames(30);
        // After thirty frames the wheel is on its way back, neither still locked nor snapped
        // straight to zero.
        Assert.InRange(Axis("Horizontal"), 0.01f, 0.9f);
    }

    [Fact]
    public void ButtonHandler_HoldsItsButtonWhileAFingerIsDown_AndLetsGoWhenHidden()
    {
        var jump = Rect(canvas, "Jump", Vector2.Zero, new Vector2(50, 50)).AddComponent<ButtonHandler>();
        jump.ButtonName = "Jump";
        jump.OnPointerDown(Pointer(Centre));
        engine.Frame();
        Assert.True(engine.Input.Virtual.GetButtonDown("Jump"));
        // The object is hidden while the finger is still down and OnPointerUp never comes; the
        // button must be let go all the same, or Jump would stay held.
        jump.SceneObject.SetActive(false);
        engine.Frame();
        Assert.False(engine.Input.Virtual.GetButton("Jump"));
    }

    [Fact]
    public void CameraSensitivity_ReadsTheStoredValue_AndTheSliderStoresItsValue()
    {
        global::Game.Core.BaseProfile.StoreValue(0.5f, CameraSensitivitySlider.ProfileKey);
        var slider = Rect(canvas, "Slider", Vector2.Zero, new Vector2(200, 20)).AddComponent<Slider>();
        var sensitivity = slider.SceneObject.AddComponent<CameraSensitivitySlider>();
        sensitivity.valueSlider = slider;
        // The slider is assigned after the component was added. Switching it off and on runs its
        // enabling again with the slider in place.
        sensitivity.Enabled = false;
        sensitivity.Enabled = true;
        Assert.Equal(0.5f, CameraSensitivitySlider.GetSensitivityValue());
        sensitivity.SetValue(1.5f);
        // The default of 1 differs from the stored 1.5, so a value saved under another key would
        // not pass.
        Assert.Equal(1.5f, global::Game.Core.BaseProfile.ResolveValue(CameraSensitivitySlider.ProfileKey, 1f));
    }
}
