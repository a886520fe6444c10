/*
 * Draws debug views of animators in two passes: bones in the 3D pass and a text panel in the 2D
 * pass. The 2D pass also reads the key that turns the bones on and off, and the 3D pass obeys the
 * flag it leaves. The panel describes one watched animator, while the bones cover the whole list
 * the animation module gives.
 */
using System.Numerics;
using System.Text;
using Overcity.Engine.Animation;
using Overcity.Engine.Input;
using Raylib_cs;
using EngineCamera = Overcity.Engine.Rendering.Camera;

namespace Overcity.Engine.Raylib.Animation;

/// <summary>
/// Shows what animators do: F7 draws every animator's skeleton over the bodies, and the watched animator
/// (<see cref="AnimationModule.Watched"/>) gets a panel with its states, parameters and root motion.
/// </summary>
public sealed class AnimatorDebugLayer(RaylibBackend backend) : IRaylibLayer
{
    /// <summary>
    /// Kept between frames so that drawing skeletons needs no new list each time.
    /// </summary>
    private readonly List<Animator> animators = [];
    private readonly StringBuilder text = new();
    private bool skeletons;

    public int Order => 900;

    public void Draw3D(Engine engine, EngineCamera camera)
    {
        if (!skeletons)
        {
            return;
        }
        engine.Animation.GetAnimators(animators);
        Rlgl.DisableDepthTest();
        foreach (var a in animators)
        {
            DrawBones(a.Transform, true);
        }
        // The depth test is graphics state that outlasts this call; left off, later drawing would
        // ignore depth.
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Walks the tree depth first. The root is the animator's own transform, not a bone, so it gets
    /// no sphere and no lines to its children. For root A with child B and grandchild C, the calls
    /// draw the line B to C, then the sphere at C, then the one at B.
    /// </summary>
    private static void DrawBones(Scene.Transform t, bool root)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // Skips the whole subtree under such a child, not just the child itself; the match is
            // case-sensitive.
            if (c.Name.EndsWith("_mesh", StringComparison.Ordinal))
            {
                continue;
            }
            if (!root)
            {
                Raylib_cs.Raylib.DrawLine3D(GlSpace.ToGl(t.Position), GlSpace.ToGl(c.Position), Color.Yellow);
            }
            DrawBones(c, false);
        }
        if (!root)
        {
            Raylib_cs.Raylib.DrawSphere(GlSpace.ToGl(t.Position), 0.015f, Color.Orange);
        }
    }

    public void Draw2D(Engine engine)
    {
        // Read before the early return below, so the key works even when no animator is watched.
        if (engine.Input.GetKeyDown(Key.F7))
        {
            skeletons = !skeletons;
        }
        var animation = engine.Animation;
        var watched = animation.Watched;
        // The module can still hold an animator that is no longer alive, so a null check alone is
        // not enough.
        if (watched is null || !watched.IsAlive)
        {
            return;
        }
        text.Clear();
        if (animation.DebugCaption is { } caption)
        {
            text.AppendLine(caption);
        }
        text.Append("F7: skeletons   animators: ").Append(animation.Count).AppendLine();
        for (int layer = 0; layer < watched.LayerCount; layer++)
        {
            var info = watched.GetCurrentAnimatorStateInfo(layer);
            text.Append(watched.GetLayerName(layer)).Append(" (").Append(watched.GetLayerWeight(layer).ToString("0.00")).Append("): ")
                .Append(info.Name).Append("  t=").Append(info.NormalizedTime.ToString("0.00"));
            // A layer in transition reads like "Base (1.00): Walk  t=0.40  -> Run".
            if (watched.IsInTransition(layer))
            {
                text.Append("  -> ").Append(watched.GetNextAnimatorStateInfo(layer).Name);
            }
            text.AppendLine();
        }
        for (int i = 0; i < watched.ParameterCount; i++)
        {
            var p = watched.GetParameter(i);
            text.Append(p.Name).Append('=');
            switch (p.Type)
            {
                case AnimatorControllerParameterType.Float:
                    text.Append(watched.GetFloat(p.NameHash).ToString("0.00"));
                    break;
                case AnimatorControllerParameterType.Int:
                    text.Append(watched.GetInteger(p.NameHash));
                    break;
                case AnimatorControllerParameterType.Bool:
                    text.Append(watched.GetBool(p.NameHash) ? "on" : "off");
                    break;
                default:
                    text.Append(watched.IsTriggerSet(p.Name) ? "set" : "-");
                    break;
            }
            // Breaks the row after every sixth parameter (i = 5, 11 and so on). The extra space
            // separates entries by two spaces and indents each new row by one.
            text.Append(i % 6 == 5 ? '\n' : ' ').Append(' ');
        }
        text.AppendLine();
        var v = watched.Velocity;
        // Height is left out, so a velocity of (3, -5, 4) shows as 5.00.
        text.Append("root speed ").Append(new Vector2(v.X, v.Z).Length().ToString("0.00")).Append(" m/s");
        string s = text.ToString();
        // Measured with the same font, size and spacing as the drawing below, so the box fits the
        // text with 8 pixels at the sides and 6 above and below.
        var size = Raylib_cs.Raylib.MeasureTextEx(backend.Font, s, 18, 0);
        Raylib_cs.Raylib.DrawRectangle(6, 6, (int)size.X + 16, (int)size.Y + 12, new Color(0, 0, 0, 160));
        Raylib_cs.Raylib.DrawTextEx(backend.Font, s, new Vector2(14, 12), 18, 0, Color.White);
    }
}
