/*
 * Draws see-through world effects in 3D and world texts in 2D through raylib. Draw3D walks the
 * effect renderers once: lines, trails and particles go out at once in list order, sprites are
 * collected, sorted and drawn next, and projector marks come last, all with depth writes and
 * backface culling off. Lines and trails share one ribbon builder, Strip, which reads them through
 * IStrip. 3D corners go through Vertex, and their colours pass through Fog first. The fields hold
 * scratch data for the current Draw3D call, so calls must not overlap. Draw2D works separately,
 * projecting text positions with the main camera.
 */
using System.Numerics;
using Overcity.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Overcity.Engine.Rendering.Camera;
using EngineColor = Overcity.Engine.Maths.Color;

namespace Overcity.Engine.Raylib.Rendering;

/// <summary>
/// Draws what the mesh pass does not: line and trail strips, particle billboards, world sprites and ground
/// projector marks, each faded into the fog like the meshes; and the colour fade pass over each camera.
/// </summary>
public sealed class EffectsLayer(RaylibBackend backend, TextureCache textures) : IRaylibLayer
{
    /// <summary>
    /// Refilled on each Draw3D call; kept as a field so its storage is reused from frame to frame.
    /// </summary>
    private readonly List<SpriteRenderer> sprites = [];
    /// <summary>
    /// Read by CompareSprites, so Draw3D must set it to the current camera's position before
    /// sorting.
    /// </summary>
    private Vector3 sortEye;
    /// <summary>
    /// Holds one delegate for reuse, since turning the instance method into a delegate at each sort
    /// would allocate.
    /// </summary>
    private Comparison<SpriteRenderer>? compareSprites;
    /// <summary>
    /// Looked up on the first Draw3D call and then kept, so a later change of the "Circle" entry is
    /// not picked up.
    /// </summary>
    private object? particleTexture;

    public int Order => 100;

    /// <summary>
    /// The distance test has a and b swapped to give descending order: with a 5 away and b 3 away,
    /// 9 is compared with 25, the result is negative and a comes first. Squared distances order the
    /// same way without a square root. List.Sort is not stable, so sprites that tie on both keys
    /// may come out in either order.
    /// </summary>
    private int CompareSprites(SpriteRenderer a, SpriteRenderer b) => a.SortingOrder != b.SortingOrder
        ? a.SortingOrder.CompareTo(b.SortingOrder)
        : Vector3.DistanceSquared(b.Transform.Position, sortEye).CompareTo(Vector3.DistanceSquared(a.Transform.Position, sortEye));

    public void Draw3D(Engine engine, EngineCamera camera)
    {
        particleTexture ??= engine.UI.Sprites["Circle"];
        compareSprites ??= CompareSprites;
        var settings = engine.RenderSettings;
        var eye = camera.Transform.Position;
        var fog = new Fog(settings.Fog, settings.FogColor, settings.FogStartDistance, settings.FogEndDistance, eye);
        var renderers = engine.Rendering.EffectRenderers;
        // Rlgl queues vertices and draws them later with whatever state is then set, so geometry
        // already queued must be flushed before culling and depth writes change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        sprites.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // The layer number picks one bit of the mask: layer 3 tests the value 8.
            if ((camera.CullingMask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }
            switch (r)
            {
                case LineRenderer line:
                    DrawLine(line, camera, fog);
                    break;
                case TrailRenderer trail:
                    DrawTrail(trail, camera, fog);
                    break;
                case ParticleSystem particles:
                    DrawParticles(particles, camera, fog);
                    break;
                // A sprite renderer without an image matches no case and is skipped, which is what
                // lets DrawSprite assume one.
                case SpriteRenderer sprite when sprite.Sprite is not null:
                    sprites.Add(sprite);
                    break;
            }
        }
        // Sprites in sorting order, then far to near so see-through edges blend over what is behind.
        sortEye = eye;
        sprites.Sort(compareSprites);
        foreach (var s in sprites)
        {
            DrawSprite(s, camera, fog);
        }
        foreach (var p in engine.Rendering.Projectors)
        {
            DrawProjector(p, fog);
        }
        // The effects must leave the queue while their own state still holds; restoring depth
        // writes and culling first would apply those to them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>World texts, placed where the main camera sees their objects and sized by distance.</summary>
    public void Draw2D(Engine engine)
    {
        var camera = engine.Rendering.Main;
        if (camera is null)
        {
            return;
        }
        var renderers = engine.Rendering.EffectRenderers;
        int screenHeight = Raylib_cs.Raylib.GetScreenHeight();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is TextMesh text && text.Text.Length > 0 && (camera.CullingMask & (1 << text.SceneObject.Layer)) != 0)
            {
                DrawWorldText(text, camera, screenHeight);
            }
        }
    }

    private unsafe void DrawWorldText(TextMesh mesh, EngineCamera camera, int screenHeight)
    {
        var p = camera.WorldToScreenPoint(mesh.Transform.Position);
        // Z serves as the depth in front of the camera. Leaving here drops text behind the near
        // plane and keeps very small depths out of the division below.
        if (p.Z <= camera.NearClipPlane)
        {
            return;
        }
        // Screen height in pixels divided by the height in metres visible at the text's depth.
        // With 1080 pixels, a 90 degree view and depth 10, that is 1080 / (2 * 10 * 1) = 54. An
        // orthographic view shows the same height at any depth, so Z drops out.
        float pixelsPerMetre = camera.Orthographic
            ? camera.PixelHeight / (2f * camera.OrthographicSize)
            : camera.PixelHeight / (2f * p.Z * MathF.Tan(camera.FieldOfView * 0.5f * Maths.Quat.Deg2Rad));
        float size = mesh.LineHeight * pixelsPerMetre;
        if (size < 2f)
        {
            return;
        }
        var font = backend.Font;
        string text = mesh.Text;
        // One more than the number of newlines, so the drawing loop below makes one pass per line,
        // including an empty last line after a trailing newline.
        int lines = 1;
        foreach (char ch in text)
        {
            lines += ch == '\n' ? 1 : 0;
        }
        // The anchor is read as a cell of a grid three wide: value 5 gives column 2 and row 1, so
        // text ends at the point and is centred on it vertically.
        int col = (int)mesh.Anchor % 3, row = (int)mesh.Anchor / 3;
        // Screen points count Y up from the bottom while 2D drawing counts down from the top,
        // hence the subtraction. The row then lifts the block by none, half or all of its height:
        // two lines of 20 pixels at row 1 rise by 20.
        float top = screenHeight - p.Y - lines * size * row * 0.5f;
        var color = GlSpace.ToRaylib(mesh.Color * Tint(mesh));
        int start = 0;
        // Allocated once outside the loop and reused for each line, because stackalloc memory is
        // released only when the method returns.
        int* codepoints = stackalloc int[256];
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }
            // Capped at the buffer's length: a longer line is cut to 256 characters, and the width
            // used for alignment counts only those.
            int n = Math.Min(end - start, 256);
            float width = 0f;
            for (int k = 0; k < n; k++)
            {
                codepoints[k] = text[start + k];
                width += Measurer(mesh).Advance(null, text[start + k], size);
            }
            var at = new Vector2(p.X - width * col * 0.5f, top + line * size);
            Raylib_cs.Raylib.DrawTextCodepoints(font, codepoints, n, at, size, 0f, color);
            start = end + 1;
        }
    }

    private static Overcity.Engine.UI.ITextMeasurer Measurer(TextMesh mesh) => mesh.Engine.UI.TextMeasurer;

    private readonly record struct Fog(bool On, EngineColor Color, float Start, float End, Vector3 Eye)
    {
        public EngineColor Apply(EngineColor c, Vector3 world)
        {
            if (!On)
            {
                return c;
            }
            float d = Vector3.Distance(world, Eye);
            // The share of the object's own colour that is kept: 1 up to Start, 0 from End on.
            // With Start 10, End 50 and distance 20 it is 30 / 40 = 0.75. The lower bound on the
            // divisor avoids dividing by zero when Start and End are equal.
            float f = Math.Clamp((End - d) / MathF.Max(End - Start, 1e-3f), 0f, 1f);
            var mixed = EngineColor.Lerp(Color, c, f);
            // Alpha stays the object's own, so fog changes the hue of a see-through effect but not
            // how much it covers.
            return mixed with { A = c.A };
        }
    }

    /// <summary>
    /// Rlgl attaches the current colour and texture coordinate to a vertex when it is issued, so
    /// both must be set before Vertex3f. Call this between Begin and End, four times per quad.
    /// </summary>
    private static void Vertex(Vector3 world, EngineColor color, float u, float v)
    {
        var c = GlSpace.ToRaylib(color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        var p = GlSpace.ToGl(world);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>The points of a strip, with a width and colour each.</summary>
    private interface IStrip
    {
        int Count { get; }

        void Point(int i, out Vector3 position, out float width, out EngineColor color);
    }

    private readonly struct LineStrip(LineRenderer line) : IStrip
    {
        private readonly int n = line.PositionCount;

        /// <summary>
        /// A loop of three or more points counts its first point again at the end, which closes it:
        /// 4 points give 5, and index 4 wraps back to 0 in Point.
        /// </summary>
        public int Count => line.Loop && n > 2 ? n + 1 : n;

        public void Point(int i, out Vector3 position, out float width, out EngineColor color)
        {
            // Runs from 0 to 1 by point index, not by length. The Max keeps a single point from
            // dividing zero by zero.
            float t = i / (float)Math.Max(1, Count - 1);
            position = line.WorldPosition(i % n);
            width = line.WidthAt(t);
            color = line.ColorAt(t);
        }
    }

    private readonly struct TrailStrip(TrailRenderer trail) : IStrip
    {
        public int Count => trail.PositionCount;

        public void Point(int i, out Vector3 position, out float width, out EngineColor color)
        {
            // Width and colour follow the point's age here, where a line uses the point's index.
            float age = trail.GetAge(i);
            position = trail.GetPosition(i);
            width = trail.WidthAt(age);
            color = trail.ColorAt(age);
        }
    }

    /// <summary>A camera-facing ribbon through a strip's points.</summary>
    private void Strip<T>(EngineCamera camera, Fog fog, EngineColor tint, T strip) where T : struct, IStrip
    {
        int count = strip.Count;
        if (count < 2)
        {
            return;
        }
        var eye = camera.Transform.Position;
        Rlgl.SetTexture(textures.Resolve(null));
        Rlgl.Begin(DrawMode.Quads);
        strip.Point(0, out var a, out float wa, out var ca);
        for (int i = 1; i < count; i++)
        {
            strip.Point(i, out var b, out float wb, out var cb);
            var along = b - a;
            // Points closer than about 0.00001 apart give no usable direction, so no quad is
            // drawn, but the walk still moves on to the next point.
            if (along.LengthSquared() >= 1e-10f)
            {
                var sideA = Side(a, along, eye) * (wa * 0.5f);
                var sideB = Side(b, along, eye) * (wb * 0.5f);
                var fa = fog.Apply(ca * tint, a);
                var fb = fog.Apply(cb * tint, b);
                // The corners go round the quad in order. U runs along the segment and V across
                // it, both starting afresh at each segment.
                Vertex(a - sideA, fa, 0, 0);
                Vertex(b - sideB, fb, 1, 0);
                Vertex(b + sideB, fb, 1, 1);
                Vertex(a + sideA, fa, 0, 1);
            }
            a = b;
            wa = wb;
            ca = cb;
        }
        Rlgl.End();
    }

    /// <summary>
    /// The cross product is at right angles to both the segment and the view ray, which turns the
    /// ribbon's flat face to the eye. When the eye looks straight along the segment the product
    /// vanishes, and the fixed up direction avoids dividing by zero.
    /// </summary>
    private static Vector3 Side(Vector3 p, Vector3 along, Vector3 eye)
    {
        var side = Vector3.Cross(along, eye - p);
        float l = side.Length();
        return l < 1e-6f ? Vector3.UnitY : side / l;
    }

    private void DrawLine(LineRenderer line, EngineCamera camera, Fog fog)
    {
        var strip = new LineStrip(line);
        // A share of 1 or more draws the plain strip without measuring it, and a share of 0 or
        // less draws nothing.
        float share = line.RevealedShare;
        if (share >= 1f)
        {
            Strip(camera, fog, Tint(line), strip);
        }
        else if (share > 0f)
        {
            Strip(camera, fog, Tint(line), RevealedStrip.Cut(strip, share));
        }
    }

    /// <summary>The first share of a line's length: its whole points up to the cut, then one point on the cut.</summary>
    private readonly struct RevealedStrip(LineStrip line, int whole, float fraction) : IStrip
    {
        /// <summary>
        /// Points 0 to whole - 1 are the line's own; the last one, at index whole, is the cut.
        /// </summary>
        public int Count => whole + 1;

        /// <summary>
        /// Measures the full length first, then walks again to the segment holding the cut. For
        /// points at 0, 4 and 10 on an axis with share 0.5, the wanted length is 5: the first
        /// segment reaches 4, the second passes 5, so whole is 2 and fraction is (5 - 4) / 6.
        /// </summary>
        public static RevealedStrip Cut(LineStrip line, float share)
        {
            int n = line.Count;
            float total = 0f;
            line.Point(0, out var a, out _, out _);
            for (int i = 1; i < n; i++)
            {
                line.Point(i, out var b, out _, out _);
                total += Vector3.Distance(a, b);
                a = b;
            }
            float wanted = total * share;
            float run = 0f;
            line.Point(0, out a, out _, out _);
            for (int i = 1; i < n; i++)
            {
                line.Point(i, out var b, out _, out _);
                float segment = Vector3.Distance(a, b);
                if (run + segment >= wanted)
                {
                    return new RevealedStrip(line, i, segment > 0f ? (wanted - run) / segment : 1f);
                }
                run += segment;
                a = b;
            }
            // A line with a single point skips both loops and ends here with whole at 0, so Count
            // is 1 and Strip draws nothing.
            return new RevealedStrip(line, n - 1, 1f);
        }

        public void Point(int i, out Vector3 position, out float width, out EngineColor color)
        {
            if (i < whole)
            {
                line.Point(i, out position, out width, out color);
                return;
            }
            // Width and colour are blended from the full line's values on either side of the cut,
            // so a partly revealed line keeps its look in place instead of squeezing its whole
            // gradient into the visible part.
            line.Point(whole - 1, out var pa, out float wa, out var ca);
            line.Point(whole, out var pb, out float wb, out var cb);
            position = Vector3.Lerp(pa, pb, fraction);
            width = float.Lerp(wa, wb, fraction);
            color = EngineColor.Lerp(ca, cb, fraction);
        }
    }

    private void DrawTrail(TrailRenderer trail, EngineCamera camera, Fog fog) => Strip(camera, fog, Tint(trail), new TrailStrip(trail));

    private static EngineColor Tint(Renderer r)
    {
        var c = r.SharedMaterial?.Color ?? EngineColor.White;
        // The override multiplies the material colour and does not replace it; a missing material
        // counts as white.
        return r.ColorOverride is { } o ? c * o : c;
    }

    private void DrawParticles(ParticleSystem ps, EngineCamera camera, Fog fog)
    {
        var particles = ps.Particles;
        if (particles.Length == 0)
        {
            return;
        }
        var t = camera.Transform;
        // One pair of camera axes serves the whole system, so its quads all lie parallel to the
        // view plane.
        var right = t.Right;
        var up = t.Up;
        var tint = Tint(ps);
        Rlgl.SetTexture(textures.Resolve(particleTexture is Sprite s ? s.Texture : null));
        var uv = particleTexture is Sprite sp ? sp.Uv : new Vector4(0, 0, 1, 1);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var centre = ps.WorldPosition(p);
            float half = ps.CurrentSize(p) * 0.5f;
            // Fog is taken once at the centre, giving all four corners the same colour.
            var color = fog.Apply(ps.CurrentColor(p) * tint, centre);
            var r = right * half;
            var u = up * half;
            Vertex(centre - r - u, color, uv.X, uv.Y);
            Vertex(centre + r - u, color, uv.Z, uv.Y);
            Vertex(centre + r + u, color, uv.Z, uv.W);
            Vertex(centre - r + u, color, uv.X, uv.W);
        }
        Rlgl.End();
    }

    private void DrawSprite(SpriteRenderer s, EngineCamera camera, Fog fog)
    {
        var sprite = s.Sprite!;
        var t = s.Transform;
        var scale = t.LossyScale;
        var size = s.Size * new Vector2(scale.X, scale.Y);
        Vector3 right, up;
        if (s.FaceCamera)
        {
            right = camera.Transform.Right;
            up = camera.Transform.Up;
        }
        else
        {
            right = t.Right;
            up = t.Up;
        }
        var centre = t.Position;
        // Moves the quad so that its pivot lands on the transform's position. With pivot (0.5, 0)
        // and size (2, 4) the offset is (0, 2), which puts the bottom edge there.
        var offset = (new Vector2(0.5f) - sprite.Pivot) * size;
        centre += right * offset.X + up * offset.Y;
        var r = right * (size.X * 0.5f);
        var u = up * (size.Y * 0.5f);
        var uv = sprite.Uv;
        // Flipping swaps texture edges only, so the quad and its pivot offset stay where they are.
        float u0 = s.FlipX ? uv.Z : uv.X, u1 = s.FlipX ? uv.X : uv.Z;
        float v0 = s.FlipY ? uv.W : uv.Y, v1 = s.FlipY ? uv.Y : uv.W;
        var color = fog.Apply(s.Color * Tint(s), centre);
        Rlgl.SetTexture(textures.Resolve(sprite.Texture));
        Rlgl.Begin(DrawMode.Quads);
        Vertex(centre - r - u, color, u0, v0);
        Vertex(centre + r - u, color, u1, v0);
        Vertex(centre + r + u, color, u1, v1);
        Vertex(centre - r + u, color, u0, v1);
        Rlgl.End();
    }

    private void DrawProjector(Projector p, Fog fog)
    {
        if (!p.TryGetDecal(out var centre, out var size))
        {
            return;
        }
        // Lifted a hair over the ground so it never fights the ground for depth.
        centre.Y += 0.02f;
        var forward = p.Transform.Up;
        // Dropping the height keeps the mark flat while it still turns with the projector. An up
        // axis that points straight up or down leaves no heading, so the next line falls back to
        // world Z.
        forward.Y = 0f;
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        // Both inputs are unit length and at right angles, so the result needs no normalising.
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var r = right * (size.X * 0.5f);
        var f = forward * (size.Y * 0.5f);
        var color = fog.Apply(p.Material.Color, centre);
        var ring = (p.Material.MainTexture as Sprite) ?? null;
        Rlgl.SetTexture(textures.Resolve(ring?.Texture));
        // Without a sprite as the main texture, the mark uses the full 0 to 1 range.
        var uv = ring?.Uv ?? new Vector4(0, 0, 1, 1);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(centre - r - f, color, uv.X, uv.Y);
        Vertex(centre + r - f, color, uv.Z, uv.Y);
        Vertex(centre + r + f, color, uv.Z, uv.W);
        Vertex(centre - r + f, color, uv.X, uv.W);
        Rlgl.End();
    }
}
