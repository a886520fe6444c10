using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Overcity.Engine.Rendering.Camera;
using EngineColor = Overcity.Engine.Maths.Color;
using EngineMesh = Overcity.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace Overcity.Engine.Raylib;

/// <summary>Window settings of the desktop backend.</summary>
public sealed record BackendOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Overcity";

    /// <summary>Limit drawing to 60 frames a second (off for reproducible runs that should finish fast).</summary>
    public bool LimitFrameRate { get; init; } = true;

    /// <summary>Font file for text, in Latin and Cyrillic.</summary>
    public string? FontPath { get; init; }

    /// <summary>
    /// Asks a driver that can run the GL calls on a thread of its own (Mesa's) to do so, so the driver's work per
    /// vertex and triangle overlaps the game's next frame instead of adding to it. A choice the player made in
    /// the environment (<c>mesa_glthread</c>) is kept.
    /// </summary>
    public bool DriverThread { get; init; } = true;
}

/// <summary>
/// The desktop backend: a window that shows what the engine's cameras see, turns keyboard and mouse into the
/// engine's input, and takes screenshots. Drawing follows the engine's rendering model; the game never sees it.
/// </summary>
public sealed partial class RaylibBackend : IInputSource, IFrameWindow, IDisposable
{
    private const uint GlDepthBufferBit = 0x00000100;

    // Draws in a row a batch may stay empty before it is dropped: about half a minute over the stack's cameras,
    // so what merely turns out of view keeps its batch.
    private const int MaxIdleDraws = 3600;

    // Triangles sent before the world drawn so far is handed to the driver (a few handovers a frame: each costs
    // the rasteriser's threads a load and store of the target's tiles).
    private const int HandOverTriangles = 12000;

    // The frame-rate limit's frame, in seconds.
    private const double LimitedFrameSeconds = 1.0 / 60.0;

    // Room for a frame's instance transforms before the ring grows: 16,384 of them, the busiest city's view and
    // shadow map with room to spare.
    private const int InstanceRingBytes = 16384 * 64;

    // Quads the batch of lines, text and shapes holds before it is drawn: small enough that its fill is queued
    // with the call by a driver thread (about 6 KB of positions), where Raylib's own batch of 8192 quads would
    // make this thread wait for that thread whenever the interface drew more than a few hundred glyphs.
    private const int SmallBatchQuads = 128;

    private readonly BackendOptions options;
    private readonly List<IRaylibLayer> layers = [];
    private readonly List<EngineCamera> cameras = [];
    private readonly List<Overcity.Engine.Rendering.RenderTexture> releasedTextures = [];
    private readonly Dictionary<BatchKey, Batch> batches = [];
    private readonly List<Batch> drawOrder = [];
    private readonly Key[] keys = Enum.GetValues<Key>();
    private readonly Plane[] planes = new Plane[6];
    private readonly List<VisibleRenderer> visible = [];
    private readonly Rendering.MergedBuffer merged = new();
    private BakeItem[] bakeItems = new BakeItem[1024];
    private ulong[] bakeOrder = new ulong[1024];
    private readonly Stopwatch frameClock = new();
    private MeshCache? meshCache;
    private Shader lit;
    private ShadowTechnique litShadows;
    private bool litMaterialLoaded;
    private Raylib_cs.Material litMaterial;
    private int locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogRange, locFogOn, locUnlit, locTextured, locTexScale, locTexOffset;
    private bool open;
    private bool focused = true;
    private bool cursorLocked;
    private double lastFrameMs;

    // A frame drawn and handed to the driver that the next Present shows.
    private bool framePending;
    private long frameBegan;
    private double frameSeconds;
    private double lastSwapMs;
    private int trianglesHeld;
    private Rendering.MappedBuffer? instanceRing;

    // Raylib keeps a pointer to the batch in use, so it lives in native memory, not on the managed heap.
    private unsafe RenderBatch* smallBatch;


    public RaylibBackend(BackendOptions? options = null) => this.options = options ?? new BackendOptions();

    /// <summary>The text font (Latin and Cyrillic), once the window is open.</summary>
    public Font Font { get; private set; }

    /// <summary>Shows frame time and counts in the corner (F1 toggles).</summary>
    public bool ShowStats { get; set; }

    /// <summary>Milliseconds the last frame's drawing took.</summary>
    public double LastDrawMs => lastFrameMs;

    /// <summary>Instanced mesh draws of the last frame, over all cameras.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh triangles of the last frame, over all cameras.</summary>
    public long Triangles { get; private set; }

    public bool IsOpen => open;

    /// <summary>
    /// Times each pass of a frame (see <see cref="PassNames"/>) into <see cref="PassMs"/>, waiting for the driver
    /// to finish every pass before the next starts: slower than a plain frame, but it says where the time goes.
    /// </summary>
    public bool TimePasses { get; set; }

    /// <summary>The passes <see cref="PassMs"/> times, in its order.</summary>
    public static readonly string[] PassNames = ["shadow map", "world", "effects", "present", "interface", "swap"];

    /// <summary>Milliseconds each pass of the last frame took, summed over its cameras (with <see cref="TimePasses"/>).</summary>
    public double[] PassMs { get; } = new double[6];

    private long passStart;

    private void PassDone(int pass)
    {
        if (!TimePasses)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        GlFinish();
        long now = Stopwatch.GetTimestamp();
        PassMs[pass] += Stopwatch.GetElapsedTime(passStart, now).TotalMilliseconds;
        passStart = now;
    }

    /// <summary>GPU copies of the engine's textures, shared by every layer that draws them.</summary>
    public Rendering.TextureCache Textures { get; } = new();

    /// <summary>Draws cameras with full-screen passes or a lowered resolution through an offscreen image.</summary>
    public Rendering.PostProcessor PostProcessor { get; } = new();

    /// <summary>The sun's shadows: a shadow map or contact shadows, as the quality level says.</summary>
    public Rendering.ShadowPass Shadows { get; } = new();

    public void AddLayer(IRaylibLayer layer)
    {
        layers.Add(layer);
        layers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public bool RemoveLayer(IRaylibLayer layer) => layers.Remove(layer);

    /// <summary>Opens the window and makes the backend the engine's input source.</summary>
    public void Open(Engine engine)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        if (options.DriverThread)
        {
            DriverSettings.AskForDriverThread();
        }
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?)");
        }
        UseSmallBatch();
        // A frame's instance transforms (the view's and the shadow map's) all go into one kept mapped buffer.
        instanceRing = Rendering.MappedBuffer.Create(InstanceRingBytes);
        Shadows.InstanceRing = instanceRing;
        SetExitKey(KeyboardKey.Null);
        // The frame-rate limit is kept by BeginFrame: Raylib's own waits in EndDrawing, which is not used.
        open = true;
        meshCache = new MeshCache();
        LoadFont(engine);
        LoadShader();
        engine.InputSource = this;
        engine.Screen.Width = GetScreenWidth();
        engine.Screen.Height = GetScreenHeight();
        frameClock.Start();
    }

    private unsafe void UseSmallBatch()
    {
        smallBatch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *smallBatch = Rlgl.LoadRenderBatch(1, SmallBatchQuads);
        Rlgl.SetRenderBatchActive(smallBatch);
    }

    private unsafe void DropSmallBatch()
    {
        if (smallBatch is null)
        {
            return;
        }
        // Back to Raylib's own batch (drawing what is left in this one) before this one's buffers go.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*smallBatch);
        NativeMemory.Free(smallBatch);
        smallBatch = null;
    }

    private void LoadFont(Engine engine)
    {
        var path = options.FontPath ?? engine.Resources.Locate("Fonts/DejaVuSans");
        if (path is null || !File.Exists(path))
        {
            engine.Log.Warning("No font file found; using the built-in font (Latin only)");
            Font = GetFontDefault();
            return;
        }
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }
        for (int c = 160; c < 384; c++)
        {
            codepoints.Add(c);
        }
        for (int c = 0x400; c < 0x460; c++)
        {
            codepoints.Add(c);
        }
        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2116, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606]);
        // The casino's reel symbols and card suits.
        codepoints.AddRange([0x3A9, 0x25C6, 0x25CF, 0x25D0, 0x2660, 0x2663, 0x2665, 0x2666]);
        int[] cps = [.. codepoints];
        Font = LoadFontEx(path, 48, cps, cps.Length);
        SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
    }

    private void LoadShader()
    {
        lit = LoadShaderFromMemory(Shaders.LitVertex, Rendering.ShadowPass.LitFragmentFor(Shaders.LitFragment, litShadows));
        unsafe
        {
            lit.Locs[(int)ShaderLocationIndex.MatrixMvp] = GetShaderLocation(lit, "mvp");
            lit.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(lit, "instanceTransform");
            lit.Locs[(int)ShaderLocationIndex.ColorDiffuse] = GetShaderLocation(lit, "colDiffuse");
        }
        locLightDir = GetShaderLocation(lit, "lightDir");
        locLightColor = GetShaderLocation(lit, "lightColor");
        locAmbient = GetShaderLocation(lit, "ambient");
        locViewPos = GetShaderLocation(lit, "viewPos");
        locFogColor = GetShaderLocation(lit, "fogColor");
        locFogRange = GetShaderLocation(lit, "fogRange");
        locFogOn = GetShaderLocation(lit, "fogOn");
        locUnlit = GetShaderLocation(lit, "unlit");
        locTextured = GetShaderLocation(lit, "textured");
        locTexScale = GetShaderLocation(lit, "texScale");
        locTexOffset = GetShaderLocation(lit, "texOffset");
        if (!litMaterialLoaded)
        {
            litMaterial = LoadMaterialDefault();
            litMaterialLoaded = true;
        }
        litMaterial.Shader = lit;
        Shadows.Attach(lit, ref litMaterial);
    }

    /// <summary>True once the user closed the window or the game asked to quit.</summary>
    public bool ShouldClose(Engine engine) => !open || WindowShouldClose() || engine.QuitRequested;

    // The frame ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a frame: waits out the frame-rate limit (while the driver may still shade the last frame), then
    /// reads the window's events, the only place they are read. Call it right before the engine's update, which
    /// takes the input they left; returns the real seconds since the last frame began.
    /// </summary>
    public float BeginFrame()
    {
        if (!open)
        {
            return TakeFrameDelta();
        }
        if (options.LimitFrameRate && frameBegan != 0)
        {
            double left = LimitedFrameSeconds - Stopwatch.GetElapsedTime(frameBegan).TotalSeconds;
            if (left > 0)
            {
                WaitTime(left);
            }
        }
        frameBegan = Stopwatch.GetTimestamp();
        PollInputEvents();
        float delta = TakeFrameDelta();
        // Smoothed for the statistics line, which would flicker otherwise.
        frameSeconds = frameSeconds == 0 ? delta : (frameSeconds * 0.9) + (delta * 0.1);
        return delta;
    }

    /// <summary>
    /// Shows the frame drawn last: the swap waits for the driver's threads to finish its pixels, so it comes after
    /// the next frame's update, which runs while they shade. Nothing happens when no frame waits.
    /// </summary>
    public void Present()
    {
        if (!framePending)
        {
            return;
        }
        framePending = false;
        long start = Stopwatch.GetTimestamp();
        SwapScreenBuffer();
        lastSwapMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    // Input -------------------------------------------------------------------------------------------------

    void IInputSource.Poll(InputState input)
    {
        if (!open)
        {
            return;
        }
        foreach (var key in keys)
        {
            if (key != Key.None)
            {
                input.SetKey(key, IsKeyDown((KeyboardKey)(int)key));
            }
        }
        int height = GetScreenHeight();
        var mouse = GetMousePosition();
        input.SetMousePosition(new Vector2(mouse.X, height - mouse.Y));
        if (cursorLocked)
        {
            var d = GetMouseDelta();
            input.AddMouseMotion(new Vector2(d.X, -d.Y));
        }
        // A click pressed and released between two frames still reads as down for one frame.
        input.SetMouseButton(Overcity.Engine.Input.MouseButton.Left, IsMouseButtonDown(Raylib_cs.MouseButton.Left) || IsMouseButtonPressed(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(Overcity.Engine.Input.MouseButton.Right, IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(Overcity.Engine.Input.MouseButton.Middle, IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        input.AddMouseWheel(GetMouseWheelMove());
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c < 0x10000)
            {
                input.AddTypedCharacter((char)c);
            }
        }
        int touchCount = GetTouchPointCount();
        for (int i = 0; i < touchCount && touchCount > 1; i++)
        {
            // One "touch" is the mouse itself on the desktop; real multi-touch screens report more.
            var p = GetTouchPosition(i);
            input.AddTouch(new Touch(GetTouchPointId(i), new Vector2(p.X, height - p.Y), Vector2.Zero, TouchPhase.Moved));
        }
    }

    /// <summary>Keeps the window state and the engine in step (size, focus, cursor, key toggles).</summary>
    private void SyncWindow(Engine engine)
    {
        var request = engine.Screen.RequestedResolution;
        if (request is { } r)
        {
            SetWindowSize(r.Width, r.Height);
            if (r.FullScreen != IsWindowFullscreen())
            {
                ToggleFullscreen();
            }
            engine.Screen.ClearResolutionRequest();
        }
        engine.Screen.Width = GetScreenWidth();
        engine.Screen.Height = GetScreenHeight();
        engine.Screen.FullScreen = IsWindowFullscreen();
        bool nowFocused = IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            if (!focused)
            {
                engine.Input.ReleaseAll();
            }
            engine.NotifyApplicationFocus(focused);
        }
        if (engine.Input.CursorLocked != cursorLocked)
        {
            cursorLocked = engine.Input.CursorLocked;
            if (cursorLocked)
            {
                DisableCursor();
            }
            else
            {
                EnableCursor();
            }
        }
        // The frame statistics are a developer's tool.
        if (engine.Options.IsDebugBuild && IsKeyPressed(KeyboardKey.F1))
        {
            ShowStats = !ShowStats;
        }
    }

    // Drawing ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Draws the engine's cameras, then the layers, then takes any screenshot asked for, and hands the frame to the
    /// driver without waiting for its pixels: <see cref="Present"/> shows it (a frame still waiting is shown first).
    /// </summary>
    public void Draw(Engine engine, string? screenshotPath = null)
    {
        // The window is resized and the back buffer drawn only once the frame before is shown.
        Present();
        merged.NewFrame();
        Shadows.NewFrame();
        instanceRing?.NewFrame();
        long start = Stopwatch.GetTimestamp();
        SyncWindow(engine);
        FreeReleasedTextures(engine);
        // The lit shader carries the code of one shadow technique; it is built again when the level changes it.
        var shadows = Rendering.ShadowPass.Wanted(engine);
        if (shadows != litShadows)
        {
            litShadows = shadows;
            UnloadShader(lit);
            LoadShader();
        }
        BeginDrawing();
        ClearBackground(RlColor.Black);
        Array.Clear(PassMs);
        // The swap that showed the frame before, the last thing this frame waited for.
        PassMs[5] = TimePasses ? lastSwapMs : 0;
        passStart = Stopwatch.GetTimestamp();
        engine.Rendering.SortedCameras(cameras);
        DrawCalls = 0;
        Triangles = 0;
        foreach (var camera in cameras)
        {
            DrawCamera(engine, camera);
        }
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        foreach (var layer in layers)
        {
            layer.Draw2D(engine);
        }
        if (ShowStats)
        {
            DrawStats(engine);
        }
        PassDone(4);
        var path = screenshotPath ?? engine.Screen.PendingScreenshot;
        if (path is not null)
        {
            SaveScreenshot(path);
            engine.Screen.ClearScreenshotRequest();
        }
        // EndDrawing would swap here and wait for the pixels; handed over instead, they are shaded while the next
        // frame's input and update run, and Present swaps after them.
        Rlgl.DrawRenderBatchActive();
        GlFlush();
        framePending = true;
        lastFrameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Frees the images of the render textures the engine handed back.</summary>
    private void FreeReleasedTextures(Engine engine)
    {
        engine.Rendering.TakeReleased(releasedTextures);
        foreach (var texture in releasedTextures)
        {
            if (texture.BackendHandle is RenderTexture2D handle)
            {
                UnloadRenderTexture(handle);
            }
            texture.BackendHandle = null;
        }
        releasedTextures.Clear();
    }

    private void DrawStats(Engine engine)
    {
        string text = $"{(frameSeconds > 0 ? 1 / frameSeconds : 0):0} fps  draw {lastFrameMs:0.0} ms  behaviours {engine.ActiveBehaviourCount}  renderers {engine.Rendering.Renderers.Count}  draws {DrawCalls}  triangles {Triangles}";
        DrawRectangle(6, 6, (int)MeasureTextEx(Font, text, 18, 0).X + 12, 26, new RlColor(0, 0, 0, 160));
        DrawTextEx(Font, text, new Vector2(12, 10), 18, 0, RlColor.White);
    }

    /// <summary>Writes what has been drawn so far to a PNG file.</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        ExportImage(image, full);
        UnloadImage(image);
    }

    private void DrawCamera(Engine engine, EngineCamera camera)
    {
        var target = camera.TargetTexture;
        RenderTexture2D rt = default;
        Shadows.Prepare(engine, camera, meshCache!);
        PassDone(0);
        // Full-screen passes, edge smoothing and a lowered resolution draw the camera offscreen first.
        bool offscreen = PostProcessor.Wants(engine, camera, out float scale);
        if (!offscreen)
        {
            scale = 1f;
        }
        if (target is not null)
        {
            if (target.BackendHandle is not RenderTexture2D existing)
            {
                existing = LoadRenderTexture(target.Width, target.Height);
                // Shown scaled (the far part of the camera stack is drawn smaller): filtered, not blocky.
                SetTextureFilter(existing.Texture, TextureFilter.Bilinear);
                target.BackendHandle = existing;
            }
            rt = existing;
            BeginTextureMode(rt);
        }
        else if (offscreen)
        {
            rt = PostProcessor.Target(GetScreenWidth(), GetScreenHeight(), scale);
            BeginTextureMode(rt);
        }
        var rect = camera.PixelRect;
        int x = (int)(rect.X * scale), y = (int)(rect.Y * scale), w = (int)(rect.Width * scale), h = (int)(rect.Height * scale);
        int windowHeight = target?.Height ?? (offscreen ? rt.Texture.Height : GetScreenHeight());
        // Scissor boxes are given from the top-left; the camera rect from the bottom-left.
        BeginScissorMode(x, windowHeight - y - h, w, h);
        if (camera.ClearFlags != CameraClearFlags.Nothing)
        {
            Rlgl.DrawRenderBatchActive();
            GlClear(GlDepthBufferBit);
        }
        var settings = engine.RenderSettings;
        if (camera.ClearFlags == CameraClearFlags.Skybox)
        {
            DrawRectangleGradientV(x, windowHeight - y - h, w, h, GlSpace.ToRaylib(settings.SkyTopColor), GlSpace.ToRaylib(settings.SkyHorizonColor));
        }
        else if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            DrawRectangle(x, windowHeight - y - h, w, h, GlSpace.ToRaylib(camera.BackgroundColor));
        }
        BeginCamera(camera, x, y, w, h, engine.Quality.FarClip);
        DrawRenderers(engine, camera);
        if (!TimePasses)
        {
            // A software rasteriser shades a frame's pixels only once its triangles are handed over: handed over
            // now, its threads shade the world while this one goes on with the effects and the interface.
            Rlgl.DrawRenderBatchActive();
            GlFlush();
            trianglesHeld = 0;
        }
        PassDone(1);
        Shadows.DrawContacts();
        foreach (var layer in layers)
        {
            layer.Draw3D(engine, camera);
        }
        EndCamera();
        EndScissorMode();
        if (target is not null || offscreen)
        {
            EndTextureMode();
        }
        PassDone(2);
        if (offscreen)
        {
            PostProcessor.Present(engine, camera, rt, scale);
        }
        PassDone(3);
    }

    private static void BeginCamera(EngineCamera camera, int x, int y, int w, int h, float qualityFarClip)
    {
        // The quality level caps how far any camera sees.
        float far = MathF.Max(camera.NearClipPlane + 0.01f, MathF.Min(camera.FarClipPlane, qualityFarClip));
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float aspect = w / (float)Math.Max(h, 1);
        Matrix4x4 projection = camera.Orthographic
            ? Raymath.MatrixOrtho(-camera.OrthographicSize * aspect, camera.OrthographicSize * aspect, -camera.OrthographicSize, camera.OrthographicSize, camera.NearClipPlane, far)
            : Raymath.MatrixPerspective(camera.FieldOfView * Quat.Deg2Rad, aspect, camera.NearClipPlane, far);
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var t = camera.Transform;
        var eye = GlSpace.ToGl(t.Position);
        var view = Raymath.MatrixLookAt(eye, eye + GlSpace.ToGl(t.Forward), GlSpace.ToGl(t.Up));
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }

    private static void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void DrawRenderers(Engine engine, EngineCamera camera)
    {
        SetLighting(engine, camera);
        camera.CalculateFrustumPlanes(planes);
        foreach (var batch in drawOrder)
        {
            batch.Count = 0;
        }
        // The grid pass finds what the camera sees (one pass for the cameras of a stack that share a view) and
        // picks each body's level of detail.
        engine.Rendering.Culling.Cull(camera, planes, engine.Quality.FarClip, visible);
        foreach (var item in visible)
        {
            var renderer = item.Renderer;
            var material = renderer.SharedMaterial!;
            renderer.IsVisible = true;
            var color = renderer.ColorOverride is { } tint ? material.Color * tint : material.Color;
            var key = new BatchKey(item.Mesh, color, material.Unlit, material.MainTexture, material.MainTextureScale, material.MainTextureOffset);
            if (!batches.TryGetValue(key, out var batch))
            {
                batch = new Batch(key, item.Mesh, color, material.Unlit, material.MainTexture, material.MainTextureScale, material.MainTextureOffset);
                batch.Instances.Ring = instanceRing;
                batches.Add(key, batch);
                drawOrder.Add(batch);
            }
            batch.Add(GlSpace.ModelToGl(renderer.Transform.LocalToWorldMatrix), item.SqrDistance);
        }
        DropIdleBatches();
        // Opaque batches front to back so the depth test spares the pixels they hide; transparent ones last.
        drawOrder.Sort(static (a, b) => a.Transparent != b.Transparent ? a.Transparent.CompareTo(b.Transparent)
            : a.Transparent ? b.Nearest.CompareTo(a.Nearest) : a.Nearest.CompareTo(b.Nearest));
        // Small opaque untextured meshes (a crowd's boxes, the far levels, street furniture, the blocks) are
        // baked into one mesh drawn where the nearest of them falls in the order, nearest copies first so the
        // depth test spares what they hide; the rest are drawn as instances.
        merged.Clear();
        // Back faces are culled in the world pass, so the baked copies need not carry theirs.
        var cullFrom = camera.Orthographic ? -GlSpace.ToGl(camera.Transform.Forward) : GlSpace.ToGl(camera.Transform.Position);
        if (camera.Orthographic)
        {
            merged.CullToward = cullFrom;
        }
        else
        {
            merged.CullFrom = cullFrom;
        }
        int firstMerged = -1;
        int baked = 0;
        for (int b = 0; b < drawOrder.Count; b++)
        {
            var batch = drawOrder[b];
            batch.Merged = false;
            if (batch.Count == 0 || batch.Transparent || batch.Unlit || batch.Texture is not null
                || !meshCache!.TryGet(batch.Mesh, out var gpu, out var flat) || !Rendering.MergedBuffer.Suits(gpu))
            {
                continue;
            }
            batch.Gpu = gpu;
            batch.Flat = flat;
            batch.Merged = true;
            if (firstMerged < 0)
            {
                firstMerged = b;
            }
            if (bakeOrder.Length < baked + batch.Count)
            {
                Array.Resize(ref bakeOrder, Math.Max(baked + batch.Count, bakeOrder.Length * 2));
                Array.Resize(ref bakeItems, bakeOrder.Length);
            }
            for (int i = 0; i < batch.Count; i++)
            {
                bakeItems[baked] = new BakeItem(b, i);
                bakeOrder[baked] = BakeKey(batch.Distances[i], baked);
                baked++;
            }
        }
        var order = bakeOrder.AsSpan(0, baked);
        order.Sort();
        foreach (ulong key in order)
        {
            var item = bakeItems[(int)(uint)key];
            var batch = drawOrder[item.Batch];
            if (batch.Flat is { } welded)
            {
                merged.Add(welded, batch.Transforms.AsSpan(item.Instance, 1), GlSpace.ToRaylib(batch.Color));
            }
            else
            {
                merged.Add(batch.Gpu, batch.Transforms.AsSpan(item.Instance, 1), GlSpace.ToRaylib(batch.Color));
            }
        }
        for (int b = 0; b < drawOrder.Count; b++)
        {
            var batch = drawOrder[b];
            if (batch.Merged)
            {
                if (b == firstMerged)
                {
                    SetShaderValue(lit, locUnlit, 0, ShaderUniformDataType.Int);
                    SetShaderValue(lit, locTextured, 0, ShaderUniformDataType.Int);
                    SetShaderValue(lit, locTexScale, Vector2.One, ShaderUniformDataType.Vec2);
                    SetShaderValue(lit, locTexOffset, Vector2.Zero, ShaderUniformDataType.Vec2);
                    DrawCalls += merged.Draw(lit, Textures.Resolve(null), litMaterial);
                    Triangles += merged.TriangleCount;
                    HandOverNow(merged.TriangleCount);
                }
                continue;
            }
            if (batch.Count == 0 || !meshCache!.TryGet(batch.Mesh, out var gpu))
            {
                continue;
            }
            unsafe
            {
                litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = GlSpace.ToRaylib(batch.Color);
                // Untextured materials sample the 1×1 white texture, so one shader serves both.
                litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D
                {
                    Id = Textures.Resolve(batch.Texture),
                    Width = 1,
                    Height = 1,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            SetShaderValue(lit, locUnlit, batch.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            SetShaderValue(lit, locTextured, batch.Texture is null ? 0 : 1, ShaderUniformDataType.Int);
            SetShaderValue(lit, locTexScale, batch.TextureScale, ShaderUniformDataType.Vec2);
            SetShaderValue(lit, locTexOffset, batch.TextureOffset, ShaderUniformDataType.Vec2);
            if (batch.Transparent)
            {
                Rlgl.DisableDepthMask();
            }
            int sent = batch.Instances.Draw(gpu, litMaterial, batch.Transforms, batch.Count, cullFrom, camera.Orthographic);
            DrawCalls++;
            Triangles += sent;
            HandOverNow(sent);
            if (batch.Transparent)
            {
                Rlgl.EnableDepthMask();
            }
        }
    }

    // A software rasteriser bins a frame's triangles and shades none of them until they are handed over; handed
    // over every so many, its threads shade the nearest of the world (drawn first) while this thread still sends
    // the rest, instead of all of it after the last draw.
    private void HandOverNow(int triangles)
    {
        trianglesHeld += triangles;
        if (trianglesHeld >= HandOverTriangles && !TimePasses)
        {
            GlFlush();
            trianglesHeld = 0;
        }
    }

    // A colour that changes every frame (a fading occluder) makes a batch per value; batches left empty for a
    // while are dropped so the list does not grow with every fade.
    private void DropIdleBatches()
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var batch = drawOrder[i];
            batch.Idle = batch.Count == 0 ? batch.Idle + 1 : 0;
            if (batch.Idle > MaxIdleDraws)
            {
                batches.Remove(batch.Key);
                drawOrder.RemoveAt(i);
                batch.Instances.Dispose();
            }
        }
    }

    private void SetLighting(Engine engine, EngineCamera camera)
    {
        var settings = engine.RenderSettings;
        Vector3 lightDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lightColor = new Vector3(1f, 0.97f, 0.9f);
        foreach (var light in engine.Rendering.Lights)
        {
            if (light.Type == LightType.Directional)
            {
                lightDir = light.Transform.Forward;
                lightColor = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
                break;
            }
        }
        var glDir = GlSpace.ToGl(lightDir);
        SetShaderValue(lit, locLightDir, glDir, ShaderUniformDataType.Vec3);
        SetShaderValue(lit, locLightColor, lightColor, ShaderUniformDataType.Vec3);
        var ambient = settings.AmbientLight;
        SetShaderValue(lit, locAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        SetShaderValue(lit, locViewPos, GlSpace.ToGl(camera.Transform.Position), ShaderUniformDataType.Vec3);
        var fog = settings.FogColor;
        SetShaderValue(lit, locFogColor, new Vector4(fog.R, fog.G, fog.B, fog.A), ShaderUniformDataType.Vec4);
        SetShaderValue(lit, locFogRange, new Vector2(settings.FogStartDistance, settings.FogEndDistance), ShaderUniformDataType.Vec2);
        SetShaderValue(lit, locFogOn, settings.Fog ? 1 : 0, ShaderUniformDataType.Int);
        Shadows.Apply(lit, ref litMaterial);
    }

    /// <summary>Real seconds since the last call (the frame delta of a live run).</summary>
    public float TakeFrameDelta()
    {
        double seconds = frameClock.Elapsed.TotalSeconds;
        frameClock.Restart();
        return (float)seconds;
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }
        open = false;
        meshCache?.Dispose();
        merged.Dispose();
        foreach (var batch in drawOrder)
        {
            batch.Instances.Dispose();
        }
        Textures.Dispose();
        PostProcessor.Dispose();
        Shadows.Dispose();
        UnloadShader(lit);
        if (Font.Texture.Id != GetFontDefault().Texture.Id)
        {
            UnloadFont(Font);
        }
        instanceRing?.Dispose();
        instanceRing = null;
        DropSmallBatch();
        CloseWindow();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    // One copy to bake: its batch in the draw order and its place in the batch.
    private readonly record struct BakeItem(int Batch, int Instance);

    /// <summary>
    /// A copy's place in the bake, as a number that sorts nearest first: the distance's bits above (a float that
    /// is not negative orders as its bits do), the copy's index in the list below, so ties keep the order the
    /// copies were listed in (batch, then place in it) from frame to frame and coplanar faces do not flicker.
    /// </summary>
    internal static ulong BakeKey(float sqrDistance, int index) =>
        ((ulong)BitConverter.SingleToUInt32Bits(MathF.Max(sqrDistance, 0f)) << 32) | (uint)index;

    private readonly record struct BatchKey(EngineMesh Mesh, EngineColor Color, bool Unlit, object? Texture, Vector2 TextureScale, Vector2 TextureOffset);

    private sealed class Batch(BatchKey key, EngineMesh mesh, EngineColor color, bool unlit, object? texture, Vector2 textureScale, Vector2 textureOffset)
    {
        public readonly BatchKey Key = key;
        public readonly EngineMesh Mesh = mesh;
        public readonly EngineColor Color = color;
        public readonly bool Unlit = unlit;
        public readonly object? Texture = texture;
        public readonly Vector2 TextureScale = textureScale;
        public readonly Vector2 TextureOffset = textureOffset;
        public readonly bool Transparent = color.A < 0.999f;
        public Matrix4x4[] Transforms = new Matrix4x4[16];

        /// <summary>Each instance's squared distance from the eye.</summary>
        public float[] Distances = new float[16];

        public int Count;

        /// <summary>Whether this frame's instances were baked into the merged mesh.</summary>
        public bool Merged;

        /// <summary>The GPU copy of the mesh, while <see cref="Merged"/>.</summary>
        public Raylib_cs.Mesh Gpu;

        /// <summary>The mesh's corners welded for baking when it is shaded flat (a box), while <see cref="Merged"/>.</summary>
        public Rendering.FlatMesh? Flat;

        /// <summary>The GPU copy of <see cref="Transforms"/>, kept between frames.</summary>
        public readonly Rendering.InstanceBuffer Instances = new();

        /// <summary>Draws in a row in which the batch had nothing to draw.</summary>
        public int Idle;

        /// <summary>Squared distance from the eye to the nearest instance this frame.</summary>
        public float Nearest;

        public void Add(Matrix4x4 m, float sqrDistance)
        {
            Nearest = Count == 0 ? sqrDistance : MathF.Min(Nearest, sqrDistance);
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Transforms.Length * 2);
                Array.Resize(ref Distances, Transforms.Length);
            }
            Distances[Count] = sqrDistance;
            Transforms[Count++] = m;
        }
    }
}
