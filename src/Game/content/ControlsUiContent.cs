/*
 * Builds the touch interface as a tree of objects and returns the manager of its panels. Build
 * creates one panel object per way of moving under "Controls", leaves only the walking panel
 * active, and then adds the manager, the fader and the key hints. The panel builders lean on
 * shared helpers for sticks, round buttons, images and labels, and hand the finished widgets to
 * their panel component. The widgets are tied to the rest of the game by strings: a button carries
 * a button name and a stick or pad carries axis names, so several widgets may drive the same
 * input. The cycler at the end steps through the panels for debugging.
 */
using System.Numerics;
using Game.Character;
using Game.UI;
using Game.Vehicle;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

using static Game.Content.UiParts;

namespace Game.Content;

/// <summary>
/// The on-screen controls of the city: "UI/Canvas/Game/Controls" with the walking, flying and car panels.
/// Walking: a floating move stick on the left, a look area on the right, a fire area (press to aim and fire
/// while the finger turns the camera) and buttons for jump, sprint, crouch, rope, fly and action.
/// </summary>
public static class ControlsUiContent
{
    private static readonly Color Pale = new(1f, 1f, 1f, 0.45f);
    /// <summary>
    /// Fully transparent, for the large touch areas: their Image is there to catch the finger, not
    /// to be seen.
    /// </summary>
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);
    private static readonly Color FireColor = new(0.9f, 0.25f, 0.2f, 0.45f);
    private static readonly Color ButtonColor = new(0.1f, 0.12f, 0.18f, 0.5f);

    public static ControlsPanelManager Build()
    {
        var engine = Overcity.Engine.Engine.Current;
        // The using declaration holds the scope open until Build returns, so the whole tree, key
        // hints included, is built inside it.
        using var construction = engine.BeginConstruction();
        var ui = new SceneObject("UI");
        var canvasObject = Stretch(Rect(ui, "Canvas"));
        canvasObject.AddComponent<Canvas>();
        var game = Stretch(Rect(canvasObject, "Game"));
        var controls = Stretch(Rect(game, "Controls"));
        var switcher = controls.AddComponent<MenuPanelManager>();

        // Each row gives the caption, the button name it raises and the offset from the
        // bottom-right corner. The caption also becomes the object's name, so it should be unique
        // within a panel.
        var walking = BuildCharacterPanel<CharacterControlPanel>(controls, "Character", ControlsType.Character,
        [
            ("JUMP", "Jump", new Vector2(-330f, 100f)),
            ("SPRINT", "Sprint", new Vector2(-150f, 320f)),
            ("CROUCH", "Crouch", new Vector2(-470f, 90f)),
            ("ROPE", "ShootRope", new Vector2(-300f, 250f)),
            ("FLY", "Fly", new Vector2(-150f, 460f)),
            ("USE", "Action", new Vector2(-450f, 230f)),
            ("KICK", "SuperKick", new Vector2(-470f, 370f)),
        ]);
        // LAND raises the same "Fly" button as FLY does on foot, and FAST the same "Sprint", so
        // only the captions differ from the walking panel.
        var flying = BuildCharacterPanel<CharacterFlyControlPanel>(controls, "OnFly", ControlsType.OnFly,
        [
            ("LAND", "Fly", new Vector2(-330f, 100f)),
            ("FAST", "Sprint", new Vector2(-150f, 320f)),
            ("ROPE", "ShootRope", new Vector2(-300f, 250f)),
        ]);
        // The walking panel alone stays active; each of the others is switched off as soon as it
        // is built.
        flying.SceneObject.SetActive(false);
        // Indoors there is no room for the rope or flight: walking, jumping, crouching and the hands.
        var indoor = BuildCharacterPanel<CharacterControlPanel>(controls, "CharacterIndoor", ControlsType.CharacterIndoor,
        [
            ("JUMP", "Jump", new Vector2(-330f, 100f)),
            ("SPRINT", "Sprint", new Vector2(-150f, 320f)),
            ("CROUCH", "Crouch", new Vector2(-470f, 90f)),
            ("USE", "Action", new Vector2(-450f, 230f)),
        ]);
        indoor.SceneObject.SetActive(false);
        var car = BuildCarPanel(controls);
        car.SceneObject.SetActive(false);
        BuildTwoWheelerPanel(controls, "Moto", ControlsType.Moto, withJump: false).SceneObject.SetActive(false);
        BuildTwoWheelerPanel(controls, "Bike", ControlsType.Bike, withJump: true).SceneObject.SetActive(false);
        BuildHelicopterPanel(controls).SceneObject.SetActive(false);
        BuildAircraftPanel(controls).SceneObject.SetActive(false);
        BuildTankPanel(controls).SceneObject.SetActive(false);
        BuildMechPanel(controls).SceneObject.SetActive(false);
        // This has to wait until the walking panel exists, as its animator is what the switcher
        // opens first.
        switcher.FirstOpen = walking.GetPanelAnimator();

        var manager = controls.AddComponent<ControlsPanelManager>();
        controls.AddComponent<CanvasGroup>();
        controls.AddComponent<OnScreenControlsFader>();
        // The cycler is added in release builds too, where its Update does nothing because it
        // tests the same debug flag as the button below.
        var cycler = controls.AddComponent<ControlsTypeCycler>();
        // Stepping through the panels by hand is a developer's tool.
        if (engine.Options.IsDebugBuild)
        {
            var next = Place(Rect(game, "NextPanel"), new Vector2(1f, 1f), new Vector2(-90f, -30f), new Vector2(150f, 40f));
            next.AddComponent<Image>().Color = ButtonColor;
            Localized(Label(Stretch(Rect(next, "Text")), "PANEL >", 16, TextAnchor.MiddleCenter)).RaycastTarget = false;
            next.AddComponent<Button>().OnClick.AddListener(cycler.Next);
        }
        // The hints hang under "Game", beside "Controls" and not inside it, so the CanvasGroup on
        // the controls does not fade them.
        AddKeyHints(game);
        return manager;
    }

    /// <summary>The hint line at the top and, in place of the hidden controls, the key strip at the bottom.</summary>
    private static void AddKeyHints(SceneObject game)
    {
        var hints = game.AddComponent<KeyHints>();
        // Both lines stand on a dark strip, so they read on the sky and on a bright wall alike.
        var top = Backing(Place(Rect(game, "HintLine"), new Vector2(0.5f, 1f), new Vector2(0f, -7f), new Vector2(560f, 30f)));
        // Hung from the top edge, so a second (developer's) line grows downwards.
        ((RectTransform)top.Transform).Pivot = new Vector2(0.5f, 1f);
        // With the pivot on the top edge, the strip starts 7 units below the parent's top and, at
        // 30 high, ends at 37.
        var line = Label(Stretch(Rect(top, "Text")), "", 16, TextAnchor.MiddleCenter);
        line.Color = new Color(1f, 1f, 1f, 0.9f);
        line.RaycastTarget = false;
        // KeyHints gets both the text and its backing, because hiding the text alone would leave
        // an empty dark strip on the screen.
        hints.HintLine = line;
        hints.HintLineBacking = top;
        var bottom = Backing(Place(Rect(game, "KeyStrip"), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1240f, 38f)));
        var strip = Label(Stretch(Rect(bottom, "Text")), "", 16, TextAnchor.MiddleCenter);
        strip.RaycastTarget = false;
        hints.Strip = strip;
        hints.StripBacking = bottom;
        // The key strip starts hidden, while the hint line above starts visible.
        bottom.SetActive(false);
    }

    /// <summary>
    /// Puts the dark strip on the given object and returns that same object, so the call can wrap
    /// Place. The text goes on a child, which is drawn over the strip. Raycasts are off, so touches
    /// pass through to the controls.
    /// </summary>
    private static SceneObject Backing(SceneObject o)
    {
        var back = o.AddComponent<Image>();
        back.Sprite = o.Engine.UI.Sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.02f, 0.03f, 0.05f, 0.55f);
        back.RaycastTarget = false;
        return o;
    }

    /// <summary>
    /// Marks a fixed caption for translation and returns the same Text, so the caller can go on
    /// setting it. The two key-hint lines are not marked, since they start empty and are filled by
    /// KeyHints.
    /// </summary>
    private static Text Localized(Text text)
    {
        text.SceneObject.AddComponent<Game.Core.LocalizedText>();
        return text;
    }

    /// <summary>
    /// Builds the panel shared by walking, flying and indoors; only the component class, the type
    /// and the button list differ. The type is a separate argument because walking and indoors use
    /// the same class. The areas come first and the buttons last, so the buttons lie above the look
    /// area they overlap.
    /// </summary>
    private static T BuildCharacterPanel<T>(SceneObject controls, string name, ControlsType type, (string Label, string Button, Vector2 At)[] buttons)
        where T : CharacterControlPanel, new()
    {
        var panelObject = Stretch(Rect(controls, name));
        var panel = panelObject.AddComponent<T>();
        panel.ControlsType = type;

        var moveArea = Rect(panelObject, "MoveArea");
        var moveRect = (RectTransform)moveArea.Transform;
        // The move area covers the left 45% of the width and the lower 75% of the height. The look
        // area begins at the same 45%, so a finger is on one or the other, never both.
        moveRect.AnchorMin = Vector2.Zero;
        moveRect.AnchorMax = new Vector2(0.45f, 0.75f);
        moveRect.SizeDelta = Vector2.Zero;
        moveArea.AddComponent<Image>().Color = Clear;
        // Base and thumb share one offset, so the 90 wide thumb rests in the middle of the 200
        // wide ring. Both images ignore touches; the move area behind them takes the finger.
        var stickBase = Place(Rect(moveArea, "Base"), Vector2.Zero, new Vector2(170f, 170f), new Vector2(200f, 200f));
        Sprite(stickBase, "JoystickRing", Pale);
        var stickThumb = Place(Rect(moveArea, "Thumb"), Vector2.Zero, new Vector2(170f, 170f), new Vector2(90f, 90f));
        Sprite(stickThumb, "JoystickThumb", Pale);
        var stick = moveArea.AddComponent<Joystick>();
        stick.Base = stickBase;
        stick.Thumb = stickThumb;
        panel.MoveJoystick = stick;

        var lookArea = Rect(panelObject, "LookArea");
        var lookRect = (RectTransform)lookArea.Transform;
        lookRect.AnchorMin = new Vector2(0.45f, 0f);
        lookRect.AnchorMax = Vector2.One;
        lookRect.SizeDelta = Vector2.Zero;
        lookArea.AddComponent<Image>().Color = Clear;
        var look = lookArea.AddComponent<TouchPad>();
        // The aim pad below feeds the same two axes, so the camera turns alike whichever of the
        // two holds the finger.
        look.HorizontalAxisName = "Horizontal_R";
        look.VerticalAxisName = "Vertical_R";
        panel.RotatePad = look;

        // The aim pad's thumb and base live in a frame whose origin is the screen's bottom-right corner.
        var aimFrame = Stretch(Rect(panelObject, "AimFrame"));
        ((RectTransform)aimFrame.Transform).Pivot = new Vector2(1f, 0f);
        // The ring and the crosshair are children of the frame, not of the fire button, but use
        // the same corner and offset as the button. At 190 against the button's 170, the ring
        // shows 10 units all round it.
        var aimBase = Place(Rect(aimFrame, "AimBase"), new Vector2(1f, 0f), new Vector2(-150f, 150f), new Vector2(190f, 190f));
        Sprite(aimBase, "Ring", FireColor);
        var aimThumb = Place(Rect(aimFrame, "AimThumb"), new Vector2(1f, 0f), new Vector2(-150f, 150f), new Vector2(80f, 80f));
        Sprite(aimThumb, "Crosshair", Pale);

        var fire = Place(Rect(panelObject, "FireArea"), new Vector2(1f, 0f), new Vector2(-150f, 150f), new Vector2(170f, 170f));
        // Sprite leaves an image deaf to touches, so a button must turn RaycastTarget back on. The
        // caption turns its own off, so that a press on the letters reaches the button beneath.
        Sprite(fire, "Circle", FireColor).RaycastTarget = true;
        Localized(Label(Stretch(Rect(fire, "Text")), "FIRE", 18, TextAnchor.MiddleCenter)).RaycastTarget = false;
        var aim = fire.AddComponent<JoyPad>();
        aim.Thumb = aimThumb;
        aim.Base = aimBase;
        aim.HorizontalAxisName = "Horizontal_R";
        aim.VerticalAxisName = "Vertical_R";
        // The finger's movement turns the camera as on the look area; a finger held off-centre keeps turning slowly.
        aim.PadControlStyle = ControlStyle.Look;
        aim.JoySensitivity = 0.02f;
        aim.JoySensitivityLimit = 0.2f;
        // The aim pad starts off and the look pad on. The switcher below holds both, and as they
        // feed the same axes, having both on would give the camera two sources.
        aim.Enabled = false;
        fire.AddComponent<ButtonHandler>();
        var switcher = fire.AddComponent<LookControlsSwitcher>();
        switcher.TouchPad = look;
        switcher.JoyPad = aim;
        panel.AimJoystick = aim;

        // Offsets run from the bottom-right corner: JUMP at (-330, 100) stands 330 units left of
        // the right edge and 100 above the bottom, whatever the screen's width.
        foreach (var (label, button, at) in buttons)
        {
            var o = Place(Rect(panelObject, label), new Vector2(1f, 0f), at, new Vector2(104f, 104f));
            Sprite(o, "Circle", ButtonColor).RaycastTarget = true;
            Localized(Label(Stretch(Rect(o, "Text")), label, 15, TextAnchor.MiddleCenter)).RaycastTarget = false;
            o.AddComponent<ButtonHandler>().ButtonName = button;
        }
        return panel;
    }

    /// <summary>
    /// Steering is a wheel that is given its image to turn, and a single vertical stick serves as
    /// the pedal. That stick is made here and not by Stick, so it stays enabled and keeps the
    /// component's default axis names.
    /// </summary>
    private static CarControlPanel BuildCarPanel(SceneObject controls)
    {
        var panelObject = Stretch(Rect(controls, "Car"));
        var panel = panelObject.AddComponent<CarControlPanel>();
        panel.ControlsType = ControlsType.Car;

        var wheelArea = Rect(panelObject, "WheelArea");
        var wheelRect = (RectTransform)wheelArea.Transform;
        wheelRect.AnchorMin = Vector2.Zero;
        wheelRect.AnchorMax = new Vector2(0.4f, 0.7f);
        wheelRect.SizeDelta = Vector2.Zero;
        // The clear image makes the whole left 40% by 70% of the panel catch the steering finger,
        // not just the 260 wide ring, which is only drawn.
        wheelArea.AddComponent<Image>().Color = Clear;
        var wheelImageObject = Place(Rect(wheelArea, "WheelImage"), Vector2.Zero, new Vector2(200f, 200f), new Vector2(260f, 260f));
        var wheelImage = Sprite(wheelImageObject, "Ring", Pale);
        wheelArea.AddComponent<Wheel>().WheelImage = wheelImage;

        var pedal = Place(Rect(panelObject, "Pedal"), new Vector2(1f, 0f), new Vector2(-160f, 220f), new Vector2(130f, 300f));
        pedal.AddComponent<Image>().Color = ButtonColor;
        // The base has no image: it is just the point the thumb is placed against, in the middle
        // of the pedal.
        var pedalBase = Place(Rect(pedal, "Base"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var pedalThumb = Place(Rect(pedal, "Thumb"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 60f));
        Sprite(pedalThumb, "RoundedRect", Pale);
        var stick = pedal.AddComponent<Joystick>();
        stick.Base = pedalBase;
        stick.Thumb = pedalThumb;
        stick.StaticPosition = true;
        stick.axesToUse = AxisOption.OnlyVertical;
        stick.MovementRange = 130;

        // Above the pedal, clear of the player's values in the top corner.
        var getOut = Place(Rect(panelObject, "GetOut"), new Vector2(1f, 0f), new Vector2(-160f, 420f), new Vector2(110f, 60f));
        Sprite(getOut, "RoundedRect", ButtonColor).RaycastTarget = true;
        Localized(Label(Stretch(Rect(getOut, "Text")), "EXIT", 15, TextAnchor.MiddleCenter)).RaycastTarget = false;
        // EXIT raises the same "Action" button as USE on foot, so the code that answers it must
        // tell the two cases apart by its own state.
        getOut.AddComponent<ButtonHandler>().ButtonName = "Action";
        return panel;
    }

    /// <summary>
    /// A two-wheeler's panel: a steering stick on the left, the throttle (pedals, on a bicycle) on the right, a
    /// lean stick beside it, the bicycle's jump button and the get-off button, shown once the rider is on.
    /// </summary>
    private static BikeControlPanel BuildTwoWheelerPanel(SceneObject controls, string name, ControlsType type, bool withJump)
    {
        var panelObject = Stretch(Rect(controls, name));
        var panel = panelObject.AddComponent<BikeControlPanel>();
        panel.ControlsType = type;
        // Any type but Moto gets the short 0.8; Build passes only Moto and Bike.
        panel.GetInAnimationLength = type == ControlsType.Moto ? 2f : 0.8f;
        // Stick returns each joystick disabled, so the panel needs them in this list to be able to
        // switch them on. The lean stick is vertical like the throttle, but has an axis of its
        // own, "Lean", so the two do not mix.
        panel.Joysticks.Add(Stick(panelObject, "Steer", new Vector2(0f, 0f), new Vector2(200f, 170f), new Vector2(300f, 120f), AxisOption.OnlyHorizontal, "Horizontal", 110));
        panel.Joysticks.Add(Stick(panelObject, "Throttle", new Vector2(1f, 0f), new Vector2(-160f, 220f), new Vector2(130f, 300f), AxisOption.OnlyVertical, "Vertical", 130));
        panel.Joysticks.Add(Stick(panelObject, "Lean", new Vector2(1f, 0f), new Vector2(-330f, 200f), new Vector2(100f, 220f), AxisOption.OnlyVertical, "Lean", 90));
        if (withJump)
        {
            var jump = Place(Rect(panelObject, "JUMP"), new Vector2(1f, 0f), new Vector2(-470f, 110f), new Vector2(104f, 104f));
            Sprite(jump, "Circle", ButtonColor).RaycastTarget = true;
            Localized(Label(Stretch(Rect(jump, "Text")), "JUMP", 15, TextAnchor.MiddleCenter)).RaycastTarget = false;
            jump.AddComponent<ButtonHandler>().ButtonName = "Jump";
        }
        // The label sits 130 above the middle of the lean stick; half of the stick's height is 110
        // and half of the label's 15, which leaves a gap of 5.
        var lean = Place(Rect(panelObject, "LeanLabel"), new Vector2(1f, 0f), new Vector2(-330f, 330f), new Vector2(120f, 30f));
        Localized(Label(lean, "LEAN", 15, TextAnchor.MiddleCenter)).RaycastTarget = false;
        var getOut = Place(Rect(panelObject, "GetOut"), new Vector2(1f, 0f), new Vector2(-160f, 420f), new Vector2(110f, 60f));
        Sprite(getOut, "RoundedRect", ButtonColor).RaycastTarget = true;
        Localized(Label(Stretch(Rect(getOut, "Text")), "EXIT", 15, TextAnchor.MiddleCenter)).RaycastTarget = false;
        getOut.AddComponent<ButtonHandler>().ButtonName = "Action";
        // The button starts inactive and cannot reveal itself, so the panel is given the
        // reference.
        getOut.SetActive(false);
        panel.GetOutButton = getOut;
        return panel;
    }

    /// <summary>
    /// The helicopter's panel: the tilt stick on the left, the lift stick beside it, the look area that aims
    /// (the nose follows the view), the gun and rocket buttons with the rockets' reload ring, and the get-out
    /// button, shown once the pilot is in.
    /// </summary>
    private static HelicopterControlPanel BuildHelicopterPanel(SceneObject controls)
    {
        var panelObject = Stretch(Rect(controls, "Copter"));
        var panel = panelObject.AddComponent<HelicopterControlPanel>();

        var lookArea = Rect(panelObject, "LookArea");
        var lookRect = (RectTransform)lookArea.Transform;
        lookRect.AnchorMin = new Vector2(0.45f, 0f);
        lookRect.AnchorMax = Vector2.One;
        lookRect.SizeDelta = Vector2.Zero;
        lookArea.AddComponent<Image>().Color = Clear;
        var look = lookArea.AddComponent<TouchPad>();
        look.HorizontalAxisName = "Horizontal_R";
        look.VerticalAxisName = "Vertical_R";
        // The pad starts disabled, like the sticks that come from Stick. This differs from the
        // LookArea helper, which leaves its pad enabled.
        look.Enabled = false;
        panel.RotatePad = look;

        // Stick stores just one axis name, so a stick that moves both ways is given an empty one
        // and has both names set straight afterwards.
        var tilt = Stick(panelObject, "Tilt", new Vector2(0f, 0f), new Vector2(190f, 190f), new Vector2(240f, 240f), AxisOption.Both, "", 100);
        tilt.horizontalAxisName = "Horizontal";
        tilt.verticalAxisName = "Vertical";
        panel.MoveJoystick = tilt;
        // Lift has its own axis because the tilt stick already feeds "Vertical"; sharing it would
        // make tilting forward also climb.
        panel.LiftJoystick = Stick(panelObject, "Lift", new Vector2(0f, 0f), new Vector2(400f, 190f), new Vector2(100f, 240f), AxisOption.OnlyVertical, "Vertical_Heli", 100);
        var liftLabel = Place(Rect(panelObject, "LiftLabel"), new Vector2(0f, 0f), new Vector2(400f, 330f), new Vector2(120f, 30f));
        Localized(Label(liftLabel, "LIFT", 15, TextAnchor.MiddleCenter)).RaycastTarget = false;

        var guns = Place(Rect(panelObject, "FIRE"), new Vector2(1f, 0f), new Vector2(-150f, 150f), new Vector2(130f, 130f));
        Sprite(guns, "Circle", FireColor).RaycastTarget = true;
        Localized(Label(Stretch(Rect(guns, "Text")), "FIRE", 18, TextAnchor.MiddleCenter)).RaycastTarget = false;
        // The names of both weapon buttons come from the gun controller's constants, so the button
        // and the code that reads it cannot drift apart.
        guns.AddComponent<ButtonHandler>().ButtonName = HelicopterGunController.MinigunShootStateName;
        var rockets = Place(Rect(panelObject, "ROCKETS"), new Vector2(1f, 0f), new Vector2(-320f, 120f), new Vector2(110f, 110f));
        Sprite(rockets, "Circle", FireColor).RaycastTarget = true;
        // The ring is centred on its button and, at 120 against 110, shows 5 units outside it. A
        // filled image at amount 0 draws nothing, so no ring is seen at first.
        var ring = Place(Rect(rockets, "Reload"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f));
        var reload = Sprite(ring, "Ring", new Color(1f, 0.85f, 0.3f, 0.8f));
        reload.Type = ImageType.Filled;
        reload.FillAmount = 0f;
        panel.ReloadIndicator = reload;
        Localized(Label(Stretch(Rect(rockets, "Text")), "ROCKETS", 14, TextAnchor.MiddleCenter)).RaycastTarget = false;
        rockets.AddComponent<ButtonHandler>().ButtonName = HelicopterGunController.LauncherShootStateName;

        panel.GetOutButton = GetOutButton(panelObject);
        return panel;
    }

    /// <summary>The plane's panel: the stick on the left, the throttle slider on the right and the get-out button.</summary>
    private static AircraftControlPanel BuildAircraftPanel(SceneObject controls)
    {
        var panelObject = Stretch(Rect(controls, "Aircraft"));
        var panel = panelObject.AddComponent<AircraftControlPanel>();
        var stick = Stick(panelObject, "Stick", new Vector2(0f, 0f), new Vector2(190f, 190f), new Vector2(240f, 240f), AxisOption.Both, "", 100);
        stick.horizontalAxisName = "Horizontal";
        stick.verticalAxisName = "Vertical";
        panel.MoveJoystick = stick;

        var track = Place(Rect(panelObject, "Throttle"), new Vector2(1f, 0f), new Vector2(-160f, 220f), new Vector2(70f, 300f));
        // The track's image is what takes the finger: the fill and the handle are made by Sprite,
        // which turns their raycasts off.
        track.AddComponent<Image>().Color = ButtonColor;
        var fill = Stretch(Rect(track, "Fill"));
        Sprite(fill, "RoundedRect", new Color(0.95f, 0.75f, 0.1f, 0.55f));
        var handle = Place(Rect(track, "Handle"), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(100f, 40f));
        Sprite(handle, "RoundedRect", Pale);
        // A slider suits the throttle because its value stays put when the finger lifts. It runs
        // from 0 at the bottom to 1 at the top and starts at 0.
        var slider = track.AddComponent<Slider>();
        slider.Direction = SliderDirection.BottomToTop;
        slider.FillRect = (RectTransform)fill.Transform;
        slider.HandleRect = (RectTransform)handle.Transform;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = 0f;
        panel.AircraftSpeedSlider = slider;
        var label = Place(Rect(panelObject, "ThrottleLabel"), new Vector2(1f, 0f), new Vector2(-160f, 395f), new Vector2(140f, 30f));
        Localized(Label(label, "THROTTLE", 15, TextAnchor.MiddleCenter)).RaycastTarget = false;

        panel.GetOutButton = GetOutButton(panelObject);
        return panel;
    }

    /// <summary>
    /// The tank's panel: the drive stick on the left (both axes), the look area that turns the camera and with it
    /// the turret, the fire button with the cannon's reload ring, and the get-out button.
    /// </summary>
    private static TankControlPanel BuildTankPanel(SceneObject controls)
    {
        var panelObject = Stretch(Rect(controls, "Tank"));
        var panel = panelObject.AddComponent<TankControlPanel>();
        panel.ControlsType = ControlsType.Tank;
        // The pad is not handed to the panel; it is already enabled and feeds the camera through
        // its axis names.
        LookArea(panelObject);
        var stick = Stick(panelObject, "Drive", new Vector2(0f, 0f), new Vector2(190f, 190f), new Vector2(240f, 240f), AxisOption.Both, "", 100);
        stick.horizontalAxisName = "Horizontal";
        stick.verticalAxisName = "Vertical";
        // Stick returns the joystick disabled, and this panel is given no reference through which
        // to enable it, so it is switched on here.
        stick.Enabled = true;
        panel.ReloadIndicator = FireButton(panelObject, "FIRE", TankGunController.ShootStateName, new Vector2(-150f, 150f), 130f);
        panel.GetOutButton = GetOutButton(panelObject);
        return panel;
    }

    /// <summary>
    /// The mech's panel: the walking stick, the look area, the guns' and the rockets' buttons (the rockets with
    /// their reload ring), the biped's quarter-turn buttons (shown by the biped) and the get-out button.
    /// </summary>
    private static MechControlPanel BuildMechPanel(SceneObject controls)
    {
        var panelObject = Stretch(Rect(controls, "Mech"));
        var panel = panelObject.AddComponent<MechControlPanel>();
        panel.ControlsType = ControlsType.Mech;
        panel.RotatePad = LookArea(panelObject);
        var stick = Stick(panelObject, "Walk", new Vector2(0f, 0f), new Vector2(190f, 190f), new Vector2(240f, 240f), AxisOption.Both, "", 100);
        stick.horizontalAxisName = "Horizontal";
        stick.verticalAxisName = "Vertical";
        panel.MoveJoystick = stick;
        // The guns' ring is not kept, so it stays empty; only the rockets' ring below goes to the
        // panel as the reload indicator.
        FireButton(panelObject, "FIRE", MechGunController.FirstWeaponShootStateName, new Vector2(-150f, 150f), 130f);
        panel.ReloadIndicator = FireButton(panelObject, "ROCKETS", MechGunController.SecondWeaponShootStateName, new Vector2(-320f, 120f), 110f);
        // The turn buttons stand to the right of the walking stick, which ends at 310 from the
        // left edge. At 100 wide and centred on 420 and 540, they run from 370 to 470 and from 490
        // to 590.
        panel.RotateLeft = TurnButton(panelObject, "TURN L", "TurnLeft", new Vector2(420f, 120f));
        panel.RotateRight = TurnButton(panelObject, "TURN R", "TurnRight", new Vector2(540f, 120f));
        panel.GetOutButton = GetOutButton(panelObject);
        return panel;
    }

    /// <summary>
    /// Makes the touch area over the right 55% of the panel at full height and returns its pad,
    /// enabled. Panels create it before their fire and exit buttons, so those lie above it and get
    /// their presses first.
    /// </summary>
    private static TouchPad LookArea(SceneObject panelObject)
    {
        var lookArea = Rect(panelObject, "LookArea");
        var lookRect = (RectTransform)lookArea.Transform;
        lookRect.AnchorMin = new Vector2(0.45f, 0f);
        lookRect.AnchorMax = Vector2.One;
        lookRect.SizeDelta = Vector2.Zero;
        lookArea.AddComponent<Image>().Color = Clear;
        var look = lookArea.AddComponent<TouchPad>();
        look.HorizontalAxisName = "Horizontal_R";
        look.VerticalAxisName = "Vertical_R";
        return look;
    }

    // A round fire button with a reload ring round it, the ring empty until a gun fills it.
    private static Image FireButton(SceneObject panelObject, string caption, string button, Vector2 at, float size)
    {
        // The caption names the object as well, and the offset runs from the bottom-right corner.
        var fire = Place(Rect(panelObject, caption), new Vector2(1f, 0f), at, new Vector2(size, size));
        Sprite(fire, "Circle", FireColor).RaycastTarget = true;
        var ring = Place(Rect(fire, "Reload"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size + 10f, size + 10f));
        var reload = Sprite(ring, "Ring", new Color(1f, 0.85f, 0.3f, 0.8f));
        reload.Type = ImageType.Filled;
        reload.FillAmount = 0f;
        // The bigger lettering goes with buttons over 120 wide: the 130 one gets size 18, the 110
        // one size 14.
        Localized(Label(Stretch(Rect(fire, "Text")), caption, size > 120f ? 18 : 14, TextAnchor.MiddleCenter)).RaycastTarget = false;
        fire.AddComponent<ButtonHandler>().ButtonName = button;
        return reload;
    }

    /// <summary>
    /// Makes a round button anchored to the bottom-left corner, unlike the fire buttons. It starts
    /// hidden, so the caller must keep the returned object for someone to show it.
    /// </summary>
    private static SceneObject TurnButton(SceneObject panelObject, string caption, string button, Vector2 at)
    {
        var o = Place(Rect(panelObject, caption), new Vector2(0f, 0f), at, new Vector2(100f, 100f));
        Sprite(o, "Circle", ButtonColor).RaycastTarget = true;
        Localized(Label(Stretch(Rect(o, "Text")), caption, 15, TextAnchor.MiddleCenter)).RaycastTarget = false;
        o.AddComponent<ButtonHandler>().ButtonName = button;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Makes the hidden exit button shared by the helicopter, plane, tank and mech panels; the
    /// caller passes it to its panel, which can then show it. Its lower edge is at 440, clear of
    /// the plane's throttle label, which ends at 410.
    /// </summary>
    private static SceneObject GetOutButton(SceneObject panelObject)
    {
        var getOut = Place(Rect(panelObject, "GetOutButton"), new Vector2(1f, 0f), new Vector2(-160f, 470f), new Vector2(110f, 60f));
        Sprite(getOut, "RoundedRect", ButtonColor).RaycastTarget = true;
        Localized(Label(Stretch(Rect(getOut, "Text")), "EXIT", 15, TextAnchor.MiddleCenter)).RaycastTarget = false;
        getOut.AddComponent<ButtonHandler>().ButtonName = "Action";
        getOut.SetActive(false);
        return getOut;
    }

    /// <summary>
    /// Makes a stick fixed in place over a visible plate, with its thumb in the middle. It comes
    /// back disabled, so the caller must either give it to a panel that enables it or enable it
    /// itself.
    /// </summary>
    private static Joystick Stick(SceneObject panel, string name, Vector2 anchor, Vector2 at, Vector2 size, AxisOption axes, string axis, int range)
    {
        var area = Place(Rect(panel, name), anchor, at, size);
        area.AddComponent<Image>().Color = ButtonColor;
        var stickBase = Place(Rect(area, "Base"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        // The thumb is narrow along its travel: 70 wide for a sideways stick, 60 high for the
        // others, two-way sticks included.
        var thumb = Place(Rect(area, "Thumb"), new Vector2(0.5f, 0.5f), Vector2.Zero, axes == AxisOption.OnlyHorizontal ? new Vector2(70f, 90f) : new Vector2(90f, 60f));
        Sprite(thumb, "RoundedRect", Pale);
        var stick = area.AddComponent<Joystick>();
        stick.Base = stickBase;
        stick.Thumb = thumb;
        stick.StaticPosition = true;
        stick.axesToUse = axes;
        stick.MovementRange = range;
        // The one name goes to the axis the stick moves along: "Horizontal" for a sideways stick,
        // "Lean" to the vertical one. A two-way stick falls into the else branch, so its
        // horizontal name is left for the caller to set.
        if (axes == AxisOption.OnlyHorizontal)
        {
            stick.horizontalAxisName = axis;
        }
        else
        {
            stick.verticalAxisName = axis;
        }
        stick.Enabled = false;
        return stick;
    }

    /// <summary>
    /// Adds an image whose sprite is looked up by name among the engine's UI sprites. Raycasts are
    /// off by default, so decoration never swallows a touch; a caller making a button turns them on
    /// through the returned image.
    /// </summary>
    private static Image Sprite(SceneObject o, string sprite, Color color)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = o.Engine.UI.Sprites[sprite];
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Adds white text to the object. It leaves RaycastTarget alone, so a caption over a button
    /// must have it turned off by the caller or it may take the press.
    /// </summary>
    private static Text Label(SceneObject o, string text, int size, TextAnchor alignment)
    {
        var label = o.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = Color.White;
        return label;
    }
}

/// <summary>Steps through the control panels (F8 or the on-screen button); a developer's tool, in debug builds only.</summary>
public sealed class ControlsTypeCycler : Behaviour
{
    /// <summary>
    /// The cycle follows this order and leaves out the indoor panel, so stepping never lands on it.
    /// </summary>
    private static readonly ControlsType[] Order = [ControlsType.Character, ControlsType.OnFly, ControlsType.Car, ControlsType.Moto, ControlsType.Bike, ControlsType.Copter, ControlsType.Aircraft, ControlsType.Tank, ControlsType.Mech];

    /// <summary>
    /// Opens the panel after the current one and wraps at the end: from Mech, index 8, (8 + 1) % 9
    /// gives 0, Character. With no panel open it counts from Character and opens OnFly. From the
    /// indoor panel IndexOf gives -1, and (-1 + 1) % 9 leads to Character.
    /// </summary>
    public void Next()
    {
        int index = Array.IndexOf(Order, OpenType() ?? Order[0]);
        Character.Controls.SetControlsByType(Order[(index + 1) % Order.Length]);
    }

    protected override void Update()
    {
        if (Engine.Options.IsDebugBuild && Input.GetKeyDown(Key.F8))
        {
            Next();
        }
    }

    /// <summary>
    /// Gives null when there is no manager or no active panel, which Next replaces with the first
    /// type in the order.
    /// </summary>
    private static ControlsType? OpenType() => Character.ControlsPanelManager.Instance?.ActivePanel?.ControlsType;
}
