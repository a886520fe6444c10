/*
 * Builds a demo scene entirely in code and then keeps it running through small per-frame
 * behaviours. Build creates the 3D world first and gathers the objects that the interface drives
 * into a World. BuildCanvas then wires widgets to that World through listeners and hands the
 * widgets that are read or changed every frame to SandboxHud. From there SandboxHud polls keys,
 * stick and text field, and passes the stick's value on to the ball's Circler. The camera orbit,
 * bar and debug window run on their own and share state through the camera, the engine's pass
 * parameters and the World.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Gui;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The interface and effects sandbox: a canvas with every widget, a particle fountain and bursts, a line,
/// a trail, a sprite, a ground marker, a second camera drawing a map into a raw image, fog, the crosshatch
/// and fade passes. Keys: F fog, C crosshatch, B burst; right-drag orbits the camera.
/// </summary>
public static class UiSandbox
{
    public const string SceneName = "Sandbox.UI";

    /// <summary>
    /// Hands Build over as a callback, so the objects are made when the engine runs it for this
    /// scene and not at registration.
    /// </summary>
    public static void Register(Engine.Engine engine) => engine.Scenes.Register(SceneName, Build);

    /// <summary>
    /// The order matters: the canvas listeners capture the World, and the raw image needs its map
    /// texture, so the world comes first. The EventSystem has to exist before the first LateUpdate
    /// of RightDragOrbit, which uses it without a null check.
    /// </summary>
    private static void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        var world = BuildWorld(engine);
        BuildCanvas(engine, world);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject("Debug Window").AddComponent<SandboxDebugWindow>().World = world;
    }

    /// <summary>What the widgets drive.</summary>
    public sealed class World
    {
        public required Camera Camera { get; init; }
        public required ParticleSystem Fountain { get; init; }
        public required ParticleSystem Burst { get; init; }
        public required RenderTexture Map { get; init; }
        /// <summary>
        /// Must carry a Circler, because SandboxHud looks it up on this object every frame and
        /// doesn't check for null.
        /// </summary>
        public required SceneObject Ball { get; init; }
    }

    private static World BuildWorld(Engine.Engine engine)
    {
        var primitives = engine.Rendering.Primitives;
        var settings = engine.RenderSettings;
        // Set before BuildCanvas runs, because the fog toggle takes its first state from this
        // setting.
        settings.Fog = true;
        settings.FogStartDistance = 10f;
        settings.FogEndDistance = 70f;
        // Matching the sky's horizon colour lets far blocks fade into the backdrop instead of
        // standing out as flat shapes.
        settings.FogColor = settings.SkyHorizonColor;

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.05f;
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);

        var ground = Shape("Ground", primitives.Get(PrimitiveType.Plane), new Color(0.36f, 0.42f, 0.33f));
        ground.Transform.LocalScale = new Vector3(8f, 1f, 8f);
        var random = engine.Random;
        for (int i = 0; i < 24; i++)
        {
            // The blocks stand 360 / 24 = 15 degrees apart, and the random radius of 14 to 44
            // breaks up the circle. Blocks nearer than 14 would crowd the ring of radius 8 and the
            // ball's path.
            float angle = i / 24f * MathF.PI * 2f;
            float radius = 14f + random.Range(0f, 30f);
            float height = random.Range(2f, 10f);
            var block = Shape("Block " + i, primitives.Get(PrimitiveType.Cube), Color.Lerp(Color.FromHex("#588B8B"), Color.FromHex("#C8553D"), random.Value));
            // The centre is raised by half the height so that the block stands on the ground: a
            // height of 6 puts it at y = 3, reaching from 0 to 6.
            block.Transform.Position = new Vector3(MathF.Cos(angle) * radius, height * 0.5f, MathF.Sin(angle) * radius);
            block.Transform.LocalScale = new Vector3(3f, height, 3f);
        }

        // A fountain that keeps playing, and a burst fired by the button or B.
        var fountain = new SceneObject("Fountain").AddComponent<ParticleSystem>();
        fountain.Transform.Position = new Vector3(-4f, 0.2f, 0f);
        // A positive pitch looks down in this engine, so −90 degrees about X turns the emitter's
        // forward axis straight up.
        fountain.Transform.Rotation = Quat.Euler(-90f, 0f, 0f);
        fountain.RateOverTime = 40f;
        fountain.StartLifetime = new Vector2(1.2f, 1.8f);
        fountain.StartSpeed = new Vector2(5f, 7f);
        fountain.StartSize = new Vector2(0.2f, 0.35f);
        fountain.GravityModifier = 1f;
        fountain.SimulationSpace = ParticleSystemSimulationSpace.World;
        fountain.StartColor = Color.FromHex("#7FD1FF");
        fountain.StartColorMax = Color.White;
        fountain.ColorOverLifetime = ParticleSystem.Fade(Color.White, Color.White.WithAlpha(0f));

        var burst = new SceneObject("Burst").AddComponent<ParticleSystem>();
        burst.Transform.Position = new Vector3(4f, 2.5f, 0f);
        // Turns off continuous emission; particles come from explicit Emit calls by the button,
        // the B key and the icon cells.
        burst.Emitting = false;
        burst.Shape = ParticleShape.Sphere;
        burst.StartLifetime = new Vector2(0.6f, 1.2f);
        burst.StartSpeed = new Vector2(3f, 8f);
        burst.StartSize = new Vector2(0.25f, 0.5f);
        burst.GravityModifier = 0.4f;
        burst.StartColor = Color.FromHex("#FFC914");
        burst.StartColorMax = Color.FromHex("#E4572E");
        burst.SizeOverLifetime = ParticleSystem.Grow(1f, 0.2f);
        burst.ColorOverLifetime = ParticleSystem.Fade(Color.White, Color.White.WithAlpha(0f));
        // Opens the scene with one burst. It comes after the settings above, so that these first
        // particles are made with them.
        burst.Emit(80);

        // A line: a ring of 64 points with a colour sweep.
        var ring = new SceneObject("Ring").AddComponent<LineRenderer>();
        // Closes the gap between the last point and the first, so the array below needs no
        // repeated end point.
        ring.Loop = true;
        ring.StartWidth = 0.25f;
        ring.EndWidth = 0.25f;
        ring.StartColor = Color.FromHex("#E4572E");
        ring.EndColor = Color.FromHex("#17BEBB");
        var points = new Vector3[64];
        for (int i = 0; i < points.Length; i++)
        {
            float a = i / (float)points.Length * MathF.PI * 2f;
            // The factor 4 gives four waves per lap, with heights from −0.1 to 0.7. For example i
            // = 4 is 22.5 degrees, where sin(90°) = 1 gives y = 0.7, and i = 16 is 90 degrees,
            // which gives (0, 0.3, 8).
            points[i] = new Vector3(MathF.Cos(a) * 8f, 0.3f + 0.4f * MathF.Sin(a * 4f), MathF.Sin(a) * 8f);
        }
        ring.SetPositions(points);

        // A ball on a circle leaves a trail and carries a marker under it.
        var ball = Shape("Ball", primitives.Get(PrimitiveType.Sphere), Color.FromHex("#FFC914"));
        ball.AddComponent<Circler>();
        var trail = ball.AddComponent<TrailRenderer>();
        trail.LifeTime = 1.2f;
        trail.StartWidth = 0.6f;
        trail.EndWidth = 0f;
        trail.StartColor = Color.FromHex("#FFC914");
        trail.EndColor = Color.FromHex("#E4572E").WithAlpha(0f);
        var marker = new SceneObject("Marker");
        // Parenting makes the marker follow the ball without code of its own. The ball runs at y =
        // 1, so the projector hangs 4 above the ground, where a 30 degree cone covers about 2 × 4
        // × tan(15°) = 2.1 units.
        marker.Transform.SetParent(ball.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        marker.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        var projector = marker.AddComponent<Projector>();
        projector.FieldOfView = 30f;
        projector.Material.Color = Color.FromHex("#E4572E").WithAlpha(0.8f);
        projector.Material.MainTexture = engine.UI.Sprites["Ring"];

        var star = new SceneObject("Star");
        star.Transform.Position = new Vector3(0f, 5f, 0f);
        var sprite = star.AddComponent<SpriteRenderer>();
        sprite.Sprite = engine.UI.Sprites["Star"];
        sprite.Color = Color.FromHex("#FFD23F");
        sprite.FaceCamera = true;
        star.Transform.LocalScale = new Vector3(2f);

        var tag = new SceneObject("Star Label");
        tag.Transform.Position = new Vector3(0f, 6.6f, 0f);
        var label = tag.AddComponent<TextMesh>();
        label.Text = "world text";
        label.FontSize = 40;
        label.CharacterSize = 0.2f;
        label.Color = Color.FromHex("#FFD23F");

        // A bar on a world-space canvas over the fountain, filling and emptying.
        var barCanvas = new SceneObject("Bar Canvas", new RectTransform());
        var worldCanvas = barCanvas.AddComponent<Canvas>();
        worldCanvas.RenderMode = RenderMode.WorldSpace;
        var barRoot = (RectTransform)barCanvas.Transform;
        barRoot.SizeDelta = new Vector2(300f, 40f);
        // Canvas units are scaled down to world units: 300 by 40 at 0.01 gives a bar 3 wide and
        // 0.4 high.
        barRoot.LocalScale = new Vector3(0.01f);
        barRoot.Position = new Vector3(-4f, 5f, 0f);
        barCanvas.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var barFill = new SceneObject("Fill", new RectTransform());
        var barFillRt = (RectTransform)barFill.Transform;
        barFillRt.SetParent(barRoot, false);
        barFillRt.Stretch();
        // Insets the stretched fill by 4 units on all sides, so the dark background shows as a
        // frame around 292 by 32.
        barFillRt.OffsetMin = new Vector2(4f, 4f);
        barFillRt.OffsetMax = new Vector2(-4f, -4f);
        var barImage = barFill.AddComponent<Image>();
        barImage.Type = ImageType.Filled;
        barImage.FillMethod = FillMethod.Horizontal;
        barImage.Color = Color.FromHex("#76B041");
        // Has to sit on a direct child of the canvas object, because PulseFill turns its parent to
        // face the camera.
        barFill.AddComponent<PulseFill>();
        var barLabel = new SceneObject("Label", new RectTransform());
        var barLabelRt = (RectTransform)barLabel.Transform;
        barLabelRt.SetParent(barRoot, false);
        barLabelRt.Stretch();
        var barText = barLabel.AddComponent<Text>();
        barText.Value = "world canvas";
        barText.FontSize = 28;
        barText.Alignment = TextAnchor.MiddleCenter;

        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FarClipPlane = 300f;
        // Sets the camera's position and rotation every frame, which is why no starting pose is
        // given here.
        cameraObject.AddComponent<RightDragOrbit>();

        // The map: a second camera straight down into a texture the canvas shows.
        var map = new RenderTexture(320, 240);
        var mapObject = new SceneObject("Map Camera");
        mapObject.Transform.SetPositionAndRotation(new Vector3(0f, 60f, 0f), Quat.Euler(90f, 0f, 0f));
        var mapCamera = mapObject.AddComponent<Camera>();
        mapCamera.Orthographic = true;
        mapCamera.OrthographicSize = 22f;
        mapCamera.TargetTexture = map;
        // The low depth puts this camera ahead of the main one in the drawing order, so the map
        // texture is filled before the frame that shows it.
        mapCamera.Depth = -10f;
        mapCamera.ClearFlags = CameraClearFlags.SolidColor;
        mapCamera.BackgroundColor = new Color(0.1f, 0.12f, 0.16f);

        return new World { Camera = camera, Fountain = fountain, Burst = burst, Map = map, Ball = ball };
    }

    /// <summary>
    /// Makes a new material per call, so changing the colour of one shape leaves the others as they
    /// are.
    /// </summary>
    private static SceneObject Shape(string name, Mesh mesh, Color color)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(color);
        return o;
    }

    // The canvas ---------------------------------------------------------------------------------------------

    private static readonly Color PanelColor = new(0.09f, 0.1f, 0.13f, 0.86f);
    private static readonly Color Accent = Color.FromHex("#2D7FF9");

    /// <summary>
    /// Creates the object with a RectTransform, which the cast relies on. Passing false to
    /// SetParent keeps the local values instead of preserving the world position, so the anchors
    /// and sizes set by callers apply directly to the new parent.
    /// </summary>
    private static RectTransform Element(string name, Transform parent)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// Puts the text on a stretched child of its own, so the parent can hold an image as well.
    /// Callers that need room for a box or a margin move the returned label's OffsetMin afterwards.
    /// </summary>
    private static Text Label(Transform parent, string text, int size = 18, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var rt = Element("Text", parent);
        rt.Stretch();
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>
    /// Adds the image to the object of rt itself and not to a child. Slicing keeps the rounded
    /// corners in shape at any size, and the returned image lets MakeToggle use it as the target
    /// graphic.
    /// </summary>
    private static Image Panel(RectTransform rt, Color color, SpriteAtlas atlas)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = atlas["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = 0.4f;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// States just a preferred height; the column of the left panel places the row. Rows appear
    /// from top to bottom in the order of these calls, so moving a call moves the widget.
    /// </summary>
    private static RectTransform Row(Transform parent, float height)
    {
        var rt = Element("Row", parent);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return rt;
    }

    /// <summary>
    /// Needs a finished World. Listeners are added after a widget's starting value is set, so
    /// building the canvas doesn't fire them, and the widgets needed every frame are handed to
    /// SandboxHud at the end.
    /// </summary>
    private static void BuildCanvas(Engine.Engine engine, World world)
    {
        var atlas = engine.UI.Sprites;
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // A match of 1 scales by height alone: a 1080 high screen gives 1080 / 720 = 1.5 whatever
        // its width, so the left panel still fits vertically on wide and narrow windows.
        scaler.MatchWidthOrHeight = 1f;
        var root = (RectTransform)canvasObject.Transform;

        // Left panel: a column of widgets.
        var panel = Element("Panel", root);
        panel.AnchorMin = new Vector2(0f, 0f);
        panel.AnchorMax = new Vector2(0f, 1f);
        panel.Pivot = new Vector2(0f, 0.5f);
        // The anchors span the full height, so the y part is relative: −24 at a canvas height of
        // 720 gives 696, with a 12 unit margin above and below. The x part is a plain width, as
        // both anchors sit on the left edge.
        panel.SizeDelta = new Vector2(330f, -24f);
        panel.AnchoredPosition = new Vector2(12f, 0f);
        Panel(panel, PanelColor, atlas);
        panel.SceneObject.AddComponent<CanvasGroup>();
        var column = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(14, 14, 12, 12);
        column.Spacing = 8f;
        // Keeps rows at their preferred heights instead of spreading the spare space. The twelve
        // rows add up to 448, and 11 gaps of 8 plus 24 of padding make 560 of the 696 units at the
        // reference height, which leaves 136 for new rows.
        column.ChildForceExpandHeight = false;

        Label(Row(panel, 30f), "Interface sandbox <sprite=Star> <sprite=Gem>", 24).Color = Color.White;
        var status = Label(Row(panel, 24f), "", 16);

        var burstRow = Row(panel, 40f);
        Panel(burstRow, Accent, atlas);
        var burst = burstRow.SceneObject.AddComponent<Button>();
        Label(burstRow, "Burst (B)", 18, TextAnchor.MiddleCenter);
        burst.OnClick.AddListener(() => world.Burst.Emit(80));

        // Starts from the current setting, so the check mark agrees with the fog that BuildWorld
        // turned on.
        var fog = MakeToggle(Row(panel, 28f), "Fog (F)", engine.RenderSettings.Fog, atlas);
        fog.OnValueChanged.AddListener(on => engine.RenderSettings.Fog = on);
        var hatch = MakeToggle(Row(panel, 28f), "Crosshatch (C)", false, atlas);
        hatch.OnValueChanged.AddListener(on => SetPass(world.Camera, PostPasses.Crosshatch, on));

        Label(Row(panel, 20f), "Fade", 16);
        var fade = MakeSlider(Row(panel, 22f), atlas);
        fade.OnValueChanged.AddListener(v =>
        {
            // Takes the pass off the camera at zero, so an unused fade costs no drawing. The alpha
            // is scaled by 0.8: v = 0.5 gives 0.4 and v = 1 gives 0.8, which darkens the scene
            // without hiding it.
            SetPass(world.Camera, PostPasses.Fade, v > 0f);
            engine.Rendering.PassParameters(PostPasses.Fade).Color = Color.Black.WithAlpha(v * 0.8f);
        });

        Label(Row(panel, 20f), "Fountain rate", 16);
        var rate = MakeSlider(Row(panel, 22f), atlas);
        // The maximum is raised before the value is set, otherwise the fountain's rate of 40 could
        // be clamped to a smaller range. The listener comes last, so this set-up isn't written
        // back to the fountain.
        rate.MaxValue = 120f;
        rate.WholeNumbers = true;
        rate.Value = world.Fountain.RateOverTime;
        rate.OnValueChanged.AddListener(v => world.Fountain.RateOverTime = v);

        var qualityRow = Row(panel, 32f);
        Panel(qualityRow, new Color(0.2f, 0.22f, 0.28f), atlas);
        var quality = qualityRow.SceneObject.AddComponent<Dropdown>();
        var caption = Label(qualityRow, "", 16);
        caption.RectTransform.OffsetMin = new Vector2(10f, 0f);
        quality.CaptionText = caption;
        quality.AddOptions(["Low", "Medium", "High", "Ultra"]);
        quality.Value = 3;
        // The option index is offset by 6, so "Low" selects level 6 and "Ultra" level 9. The order
        // of the options above must therefore follow the order of the engine's quality levels.
        quality.OnValueChanged.AddListener(v => engine.Quality.SetQualityLevel(6 + v));

        var fieldRow = Row(panel, 32f);
        Panel(fieldRow, new Color(0.16f, 0.17f, 0.2f), atlas);
        var field = fieldRow.SceneObject.AddComponent<InputField>();
        var fieldText = Label(fieldRow, "", 16);
        fieldText.RectTransform.OffsetMin = new Vector2(10f, 0f);
        field.TextComponent = fieldText;
        var placeholder = Label(fieldRow, "Type a name…", 16);
        // The same inset as the field's own text, so the hint and the typed name start at the same
        // place.
        placeholder.RectTransform.OffsetMin = new Vector2(10f, 0f);
        placeholder.Color = new Color(1f, 1f, 1f, 0.4f);
        field.Placeholder = placeholder;

        // A scroll view of icons in a grid.
        var viewRow = Row(panel, 150f);
        Panel(viewRow, new Color(0f, 0f, 0f, 0.35f), atlas);
        viewRow.SceneObject.AddComponent<RectMask2D>();
        var scroll = viewRow.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Element("Content", viewRow);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        // With the pivot and anchors at the top edge, the content grows downwards when its height
        // is set, and the first row stays at the top of the view.
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(52f, 52f);
        grid.Spacing = new Vector2(6f, 6f);
        grid.Padding = new RectOffset(6, 6, 6, 6);
        // Takes the height from the grid, which gives the scroll view its scrolling range. With an
        // inner width of 302, five cells of 52 fit across, so 32 cells make 7 rows: 7 × 52 + 6 × 6
        // + 12 = 412 against a view of 150.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        string[] icons = ["Heart", "Star", "Coin", "Gem", "Crosshair", "Pause", "Marker", "Cross", "Check", "Shield", "Bolt", "Plus", "Arrow", "Triangle", "Circle", "Ring"];
        // Goes through the icon list twice for 32 cells, enough to overflow the view; the modulo
        // below wraps the index back to the start.
        for (int i = 0; i < icons.Length * 2; i++)
        {
            var cell = Element(icons[i % icons.Length], content);
            var image = cell.SceneObject.AddComponent<Image>();
            image.Sprite = atlas[icons[i % icons.Length]];
            image.Color = Color.Lerp(Color.FromHex("#FFC914"), Color.FromHex("#17BEBB"), i / (icons.Length * 2f));
            cell.SceneObject.AddComponent<Button>().OnClick.AddListener(() => world.Burst.Emit(20));
            // Greys cells 4, 9, 14 and so on. The sweep is in an else branch because both effects
            // replace the image's material: cell 29 meets both conditions and stays grey, while 1,
            // 8, 15 and 22 shine.
            if (i % 5 == 4)
            {
                // Greyed out, as unavailable items are.
                var grey = new Material(Color.White, "UISprite/BlackWhite");
                grey.SetFloat("_MixFactor", 1f);
                image.Material = grey;
            }
            else if (i % 7 == 1)
            {
                cell.SceneObject.AddComponent<ShineSweep>();
            }
        }

        // Right side: the map from the second camera, a paged strip and a stick.
        var mapFrame = Element("Map", root);
        mapFrame.AnchorMin = mapFrame.AnchorMax = new Vector2(1f, 1f);
        mapFrame.Pivot = new Vector2(1f, 1f);
        mapFrame.SizeDelta = new Vector2(336f, 256f);
        mapFrame.AnchoredPosition = new Vector2(-12f, -12f);
        Panel(mapFrame, PanelColor, atlas);
        // The map is cut round by a mask with a circle sprite, over a slightly larger disc as its rim.
        var rim = Element("Rim", mapFrame);
        rim.AnchorMin = rim.AnchorMax = new Vector2(0.5f, 0.5f);
        rim.SizeDelta = new Vector2(246f, 246f);
        rim.AnchoredPosition = new Vector2(0f, -6f);
        var rimImage = rim.SceneObject.AddComponent<Image>();
        rimImage.Sprite = atlas["Circle"];
        rimImage.Color = Accent;
        // Created after the rim, so it is drawn on top of it. Both share one centre, which leaves
        // (246 − 236) / 2 = 5 units of the accent colour showing all round.
        var round = Element("Round", mapFrame);
        round.AnchorMin = round.AnchorMax = new Vector2(0.5f, 0.5f);
        round.SizeDelta = new Vector2(236f, 236f);
        round.AnchoredPosition = new Vector2(0f, -6f);
        var roundImage = round.SceneObject.AddComponent<Image>();
        roundImage.Sprite = atlas["Circle"];
        // The circle image is still needed, as it gives the mask its shape; this setting just
        // keeps the circle itself from being drawn.
        round.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var mapImage = Element("Map Image", round);
        mapImage.Stretch();
        // Adds 80 to the stretched width, so the image is 316 by 236, close to the texture's 4:3,
        // and the map isn't squeezed. The mask cuts off the extra 40 on either side.
        mapImage.SizeDelta = new Vector2(80f, 0f);
        mapImage.SceneObject.AddComponent<RawImage>().Texture = world.Map;

        var mapLabel = Element("Map Label", mapFrame);
        mapLabel.AnchorMin = new Vector2(0f, 1f);
        mapLabel.AnchorMax = new Vector2(1f, 1f);
        mapLabel.Pivot = new Vector2(0.5f, 1f);
        mapLabel.SizeDelta = new Vector2(-20f, 28f);
        mapLabel.AnchoredPosition = new Vector2(0f, -10f);
        var mapText = mapLabel.SceneObject.AddComponent<Text>();
        mapText.Value = "<color=orange>Map</color> camera → raw image";
        mapText.FontSize = 16;

        BuildPages(root, atlas);

        var stickBase = Element("Stick", root);
        stickBase.AnchorMin = stickBase.AnchorMax = new Vector2(1f, 0f);
        stickBase.SizeDelta = new Vector2(170f, 170f);
        stickBase.AnchoredPosition = new Vector2(-120f, 120f);
        var ringImage = stickBase.SceneObject.AddComponent<Image>();
        ringImage.Sprite = atlas["JoystickRing"];
        ringImage.Color = new Color(1f, 1f, 1f, 0.7f);
        var thumb = Element("Thumb", stickBase);
        thumb.SizeDelta = new Vector2(80f, 80f);
        var thumbImage = thumb.SceneObject.AddComponent<Image>();
        thumbImage.Sprite = atlas["JoystickThumb"];
        thumbImage.Color = Accent;
        // Lets a press on the thumb reach the ring below it, which is the object that carries
        // SandboxStick.
        thumbImage.RaycastTarget = false;
        var stick = stickBase.SceneObject.AddComponent<SandboxStick>();
        stick.Thumb = thumb;

        // A radial timer that fills and empties.
        var timer = Element("Timer", root);
        timer.AnchorMin = timer.AnchorMax = new Vector2(0.5f, 1f);
        timer.SizeDelta = new Vector2(64f, 64f);
        timer.AnchoredPosition = new Vector2(0f, -50f);
        var timerImage = timer.SceneObject.AddComponent<Image>();
        timerImage.Sprite = atlas["Circle"];
        timerImage.Type = ImageType.Filled;
        timerImage.FillMethod = FillMethod.Radial360;
        timerImage.Color = Color.FromHex("#76B041");

        // Added last because it needs the widgets made above. Its properties start as null and are
        // used without checks, so all of them must be set here before its first Update.
        var driver = canvasObject.AddComponent<SandboxHud>();
        driver.World = world;
        driver.Status = status;
        driver.Timer = timerImage;
        driver.Fog = fog;
        driver.Hatch = hatch;
        driver.Stick = stick;
        driver.Field = field;
    }

    private static void BuildPages(RectTransform root, SpriteAtlas atlas)
    {
        var view = Element("Pages", root);
        view.AnchorMin = view.AnchorMax = new Vector2(1f, 1f);
        view.Pivot = new Vector2(1f, 1f);
        view.SizeDelta = new Vector2(336f, 90f);
        // The map frame ends 12 + 256 = 268 below the top edge, so 280 leaves the same 12 unit gap
        // between the two panels.
        view.AnchoredPosition = new Vector2(-12f, -280f);
        Panel(view, PanelColor, atlas);
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = Element("Content", view);
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        // One view width per page, 1008 in all. The factor 3 has to follow the length of the pages
        // array below.
        content.SizeDelta = new Vector2(336f * 3f, 0f);
        scroll.Content = content;
        string[] pages = ["Page 1: swipe me", "Page 2: <color=#FFC914>snaps</color>", "Page 3: last"];
        foreach (var p in pages)
        {
            var page = Element(p, content);
            page.SizeDelta = new Vector2(320f, 70f);
            Label(page, p, 20, TextAnchor.MiddleCenter);
        }
        // Added once the scroll rect, its content and the pages are in place.
        view.SceneObject.AddComponent<HorizontalScrollSnap>();
    }

    private static Toggle MakeToggle(RectTransform row, string text, bool on, SpriteAtlas atlas)
    {
        var box = Element("Box", row);
        box.AnchorMin = new Vector2(0f, 0.5f);
        box.AnchorMax = new Vector2(0f, 0.5f);
        box.Pivot = new Vector2(0f, 0.5f);
        box.SizeDelta = new Vector2(24f, 24f);
        var background = Panel(box, new Color(0.25f, 0.27f, 0.33f), atlas);
        var check = Element("Check", box);
        check.Stretch();
        var checkImage = check.SceneObject.AddComponent<Image>();
        checkImage.Sprite = atlas["Check"];
        checkImage.Color = Color.FromHex("#76B041");
        var label = Label(row, text, 17);
        label.RectTransform.OffsetMin = new Vector2(34f, 0f);
        var toggle = row.SceneObject.AddComponent<Toggle>();
        // An invisible image that catches pointer events, so a click on the text or the empty part
        // of the row works as well as one on the box.
        row.SceneObject.AddComponent<Image>().Color = Color.Clear;
        toggle.TargetGraphic = background;
        toggle.Graphic = checkImage;
        // Sets the state silently. Callers add their listeners to the returned toggle, so they
        // must pass the state that already holds in the scene.
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    /// <summary>
    /// Builds track, fill and handle as separate children and lets the Slider move the last two
    /// inside their areas. The range is left at its default, so a caller that needs another one
    /// sets it on the result.
    /// </summary>
    private static Slider MakeSlider(RectTransform row, SpriteAtlas atlas)
    {
        var track = Element("Track", row);
        track.Stretch();
        track.OffsetMin = new Vector2(0f, 7f);
        track.OffsetMax = new Vector2(0f, -7f);
        Panel(track, new Color(0.25f, 0.27f, 0.33f), atlas);
        var fillArea = Element("Fill Area", row);
        fillArea.Stretch();
        fillArea.OffsetMin = new Vector2(0f, 7f);
        fillArea.OffsetMax = new Vector2(0f, -7f);
        var fill = Element("Fill", fillArea);
        Panel(fill, Accent, atlas);
        fill.SizeDelta = Vector2.Zero;
        var handleArea = Element("Handle Area", row);
        handleArea.Stretch();
        // Insets the area by half of the handle's width of 20, so the knob doesn't stick out of
        // the row at either end of the range.
        handleArea.OffsetMin = new Vector2(10f, 0f);
        handleArea.OffsetMax = new Vector2(-10f, 0f);
        var handle = Element("Handle", handleArea);
        handle.SizeDelta = new Vector2(20f, 0f);
        var knob = handle.SceneObject.AddComponent<Image>();
        knob.Sprite = atlas["Circle"];
        knob.PreserveAspect = true;
        row.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var slider = row.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = knob;
        return slider;
    }

    /// <summary>
    /// Can be called repeatedly with the same state. The fade slider calls it on every change, so
    /// without the Contains check a drag from 0.2 to 0.5 would add the pass again and again. New
    /// passes go to the end of the list.
    /// </summary>
    internal static void SetPass(Camera camera, string pass, bool on)
    {
        bool has = camera.PostPasses.Contains(pass);
        if (on && !has)
        {
            camera.PostPasses.Add(pass);
        }
        else if (!on && has)
        {
            camera.PostPasses.Remove(pass);
        }
    }
}

/// <summary>Keeps the sandbox's status line, timer and keys up to date.</summary>
public sealed class SandboxHud : Behaviour
{
    public UiSandbox.World World { get; set; } = null!;
    public Text Status { get; set; } = null!;
    public Image Timer { get; set; } = null!;
    public Toggle Fog { get; set; } = null!;
    public Toggle Hatch { get; set; } = null!;
    public SandboxStick Stick { get; set; } = null!;
    public InputField Field { get; set; } = null!;
    private int shownCount = -1;
    /// <summary>
    /// NaN is unequal to every value, itself included, so the first Update is sure to write the
    /// status line; the count of −1 serves the same end.
    /// </summary>
    private Vector2 shownStick = new(float.NaN);
    private string shownName = "";

    protected override void Update()
    {
        var input = Input;
        // Shortcuts are off while the text field has focus, otherwise typing a name with an "f" in
        // it would also switch the fog.
        bool typing = Field.IsFocused;
        if (!typing && input.GetKeyDown(Key.F))
        {
            // Goes through the toggle and not the setting itself, so the check mark and the
            // listener that applies the change stay in step with the key.
            Fog.IsOn = !Fog.IsOn;
        }
        if (!typing && input.GetKeyDown(Key.C))
        {
            Hatch.IsOn = !Hatch.IsOn;
        }
        if (!typing && input.GetKeyDown(Key.B))
        {
            World.Burst.Emit(80);
        }
        // Maps the sine from −1..1 to a fill of 0..1, with a full cycle of 2π / 1.5, about 4.2 s.
        // Unscaled time keeps it moving when game time is slowed or stopped.
        Timer.FillAmount = 0.5f + 0.5f * MathF.Sin(Time.UnscaledElapsed * 1.5f);
        int count = World.Fountain.ParticleCount + World.Burst.ParticleCount;
        var s = Stick.Value;
        var name = Field.Text;
        // Builds the string and sets the text just when a shown value has changed, which saves an
        // allocation and a text update in idle frames.
        if (count != shownCount || s != shownStick || name != shownName)
        {
            shownCount = count;
            shownStick = s;
            shownName = name;
            Status.Value = $"particles <color=#FFC914>{count}</color>  stick <color=#17BEBB>{s.X:0.00}, {s.Y:0.00}</color>{(name.Length > 0 ? "  hi, " + name : "")}";
        }
        // Passed on every frame, also when zero, so the ball goes back to its circle once the
        // stick is released.
        World.Ball.GetComponent<Circler>()!.Push = s;
    }
}

/// <summary>A stick: the thumb follows the pointer that pressed it, at most its radius from the centre.</summary>
public sealed class SandboxStick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>
    /// The id of the pointer that holds the stick; int.MinValue stands for none.
    /// </summary>
    private int pointer = int.MinValue;

    public RectTransform Thumb { get; set; } = null!;

    /// <summary>
    /// The thumb's greatest distance from the centre, in the ring's local units. Follow divides by
    /// it, so it must be above zero.
    /// </summary>
    public float Range { get; set; } = 60f;

    /// <summary>−1..1 on each axis.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>
    /// The latest press takes over the stick. If pointer 1 holds it and pointer 2 presses, drags
    /// and the release of pointer 1 are ignored from then on.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        pointer = eventData.PointerId;
        Follow(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == pointer)
        {
            Follow(eventData);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != pointer)
        {
            return;
        }
        pointer = int.MinValue;
        Thumb.AnchoredPosition = Vector2.Zero;
        Value = Vector2.Zero;
    }

    private void Follow(PointerEventData eventData)
    {
        var rt = (RectTransform)Transform;
        // The point is measured from the ring's pivot, so that has to stay at its centre. The null
        // camera suits a canvas drawn straight to the screen. If the conversion fails, the thumb
        // and Value keep their last state.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.Position, null, out var local))
        {
            return;
        }
        // Limits the length and not the single axes, so the thumb moves in a circle: (90, 120) has
        // length 150 and becomes (36, 48), a Value of (0.6, 0.8). Normalizing is reached just
        // beyond Range, so it can't divide by zero.
        if (local.Length() > Range)
        {
            local = Vector2.Normalize(local) * Range;
        }
        Thumb.AnchoredPosition = local;
        Value = local / Range;
    }
}

/// <summary>Sweeps a bright band across its image.</summary>
public sealed class ShineSweep : Behaviour
{
    private Material? shine;

    protected override void Start()
    {
        // A material of its own per cell, so that setting its values doesn't change other images.
        shine = new Material(Color.White, "UISprite/Shine");
        shine.SetFloat("_ShineWidth", 0.12f);
        shine.SetFloat("_EmissionGain", 0.6f);
        GetComponent<Image>()!.Material = shine;
    }

    /// <summary>
    /// Evaluated from left to right, this runs from −0.3 to 1.3 and starts over every 1.6 / 0.8 = 2
    /// s; at 1 s it gives 0.5. Cells share the clock, so their bands move together. Does nothing
    /// until Start has made the material.
    /// </summary>
    protected override void Update() => shine?.SetFloat("_ShineLocation", Time.UnscaledElapsed * 0.8f % 1.6f - 0.3f);
}

/// <summary>Fills and empties its image over time, and keeps its canvas turned to the camera.</summary>
public sealed class PulseFill : Behaviour
{
    protected override void Update()
    {
        // Uses scaled game time, unlike the timer in SandboxHud, so the bar stops with the game.
        // One cycle takes 2π / 0.9, about 7 s.
        GetComponent<Image>()!.FillAmount = 0.5f + 0.5f * MathF.Sin(Time.Elapsed * 0.9f);
        var camera = Engine.Rendering.Main;
        if (camera is not null && Transform.Parent is { } canvas)
        {
            // Copies the camera's rotation instead of aiming at its position, which keeps the bar
            // parallel to the screen and its text readable from any side.
            canvas.Rotation = camera.Transform.Rotation;
        }
    }
}

/// <summary>Moves its object round a circle; the stick pushes it off the circle.</summary>
public sealed class Circler : Behaviour
{
    private float angle;

    public Vector2 Push { get; set; }

    protected override void Update()
    {
        // 0.8 radians per second, so a lap takes about 7.9 s of game time.
        angle += Time.DeltaTime * 0.8f;
        var p = new Vector3(MathF.Cos(angle) * 6f, 1f, MathF.Sin(angle) * 6f);
        // The position is worked out afresh from the angle, so the push is an offset that doesn't
        // build up. A full push moves the ball 4 units, with the stick's Y acting along world Z.
        Transform.Position = p + new Vector3(Push.X, 0f, Push.Y) * 4f;
    }
}

/// <summary>Orbits the camera with a right-button drag, so the left button stays with the interface.</summary>
public sealed class RightDragOrbit : Behaviour
{
    public float Yaw { get; set; } = 30f;
    public float Pitch { get; set; } = 24f;
    public float Distance { get; set; } = 24f;

    protected override void LateUpdate()
    {
        var input = Input;
        if (input.GetMouseButton(MouseButton.Right))
        {
            Yaw += input.MouseDelta.X * 0.3f;
            // The lower limit keeps the camera above the ground: at 5 degrees and the smallest
            // distance of 6 it is still at 1 + 6 × sin(5°) = 1.5. The upper one stops short of
            // looking straight down, where the view could tip over.
            Pitch = Math.Clamp(Pitch - input.MouseDelta.Y * 0.3f, 5f, 85f);
        }
        else
        {
            // Turns slowly while the right button is up, 4 degrees per second or one round in 90
            // s, independent of the time scale.
            Yaw += Time.UnscaledDeltaTime * 4f;
        }
        // Ignores the wheel over the interface, so scrolling the icon list doesn't zoom the camera
        // too.
        if (!Engine.UI.EventSystem!.IsPointerOverGameObject())
        {
            // Zooms by a share of the distance, so a step feels alike near and far: a wheel value
            // of 1 takes 24 to 21.6, and −1 takes it to 26.4.
            Distance = Math.Clamp(Distance * (1f - input.MouseWheel * 0.1f), 6f, 80f);
        }
        var rotation = Quat.Euler(Pitch, Yaw, 0f);
        // Steps back from the point (0, 1, 0) along the view direction, so that point stays in the
        // middle of the view at any angle and distance.
        Transform.SetPositionAndRotation(new Vector3(0f, 1f, 0f) - rotation.Rotate(Vector3.UnitZ) * Distance, rotation);
    }
}

/// <summary>The debug window of the immediate-mode GUI (shown in debug builds).</summary>
public sealed class SandboxDebugWindow : Behaviour
{
    /// <summary>
    /// Width, height and X are used as given; OnGUI replaces Y before the window is first drawn.
    /// </summary>
    private Rect window = new(360, 470, 260, 150);
    private float strength = 1f;

    public UiSandbox.World World { get; set; } = null!;

    private void OnGUI()
    {
        var height = Engine.Screen.Height;
        // Y is worked out from the screen height on every call, which keeps the 150 high window 20
        // above the bottom edge after a resize: a height of 720 gives 550.
        window = GUI.Window(1, new Rect(window.X, height - 170, window.Width, window.Height), Draw, "Debug GUI");
    }

    private void Draw(int id)
    {
        // The floor under the frame time avoids a division by zero and limits the shown rate to
        // 10000.
        GUILayout.Label($"{1f / MathF.Max(Time.UnscaledDeltaTime, 1e-4f):0} fps   quality {Engine.Quality.Current.Name}");
        GUILayout.Label("Crosshatch strength");
        strength = GUILayout.HorizontalSlider(strength, 0f, 1f);
        // Written on every draw, even while the crosshatch pass is off, so the chosen strength
        // already applies when the toggle turns it on.
        Engine.Rendering.PassParameters(PostPasses.Crosshatch).SetFloat("_Strength", strength);
        if (GUILayout.Button("Clear particles"))
        {
            // Removes the living particles but leaves the emission settings alone, so the fountain
            // fills up again by itself while the burst waits for the next Emit.
            World.Fountain.Clear();
            World.Burst.Clear();
        }
    }
}
