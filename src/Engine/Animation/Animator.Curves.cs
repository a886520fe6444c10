/*
 * Blends the property curves of the clips being played and writes the results to components at or
 * below the animator's object. ApplyCurves reads the leaves that CollectLeaves gathered, so it
 * must run after it in the same evaluation. CurveSlots turns a clip's curve indices into slots,
 * and FindTarget resolves the component when a slot is made. A slot indexes four parallel arrays:
 * ApplyCurves sums value and weight there, then hands each weighted mean to Write.
 */
using System.Numerics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Engine.Animation;

public sealed partial class Animator
{
    // One slot per (object, property) any played clip drives; found once, kept while the animator lives.
    private readonly Dictionary<(string Path, AnimatedProperty Property), int> curveSlots = [];
    /// <summary>
    /// Entry c of a clip's array is the slot of clip.Curves[c], or -1 when it had no target. The
    /// array is built once per clip, so the clip's curves must keep their count and order
    /// afterwards.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> clipCurveSlots = [];
    /// <summary>
    /// These four arrays share the slot as index and must grow together.
    /// </summary>
    private Component?[] slotTargets = new Component?[4];
    private AnimatedProperty[] slotProperties = new AnimatedProperty[4];
    private float[] slotValue = new float[4];
    private float[] slotWeight = new float[4];

    /// <summary>
    /// Blends the property curves of the clips played this evaluation by their weights and writes them; a
    /// property that no clip with weight drives keeps its value.
    /// </summary>
    private void ApplyCurves()
    {
        int slots = curveSlots.Count;
        bool any = false;
        for (int i = 0; i < leafCount; i++)
        {
            var clip = leaves[i].Clip;
            if (clip.Curves.Count == 0)
            {
                continue;
            }
            if (!any)
            {
                // Slots that CurveSlots adds later in this loop lie past the old count and are
                // still zero from allocation, so clearing the old count is enough.
                Array.Clear(slotValue, 0, slots);
                Array.Clear(slotWeight, 0, slots);
                any = true;
            }
            var map = CurveSlots(clip);
            // Mapping a clip for the first time can add slots, so the count is read again for the
            // final write loop.
            slots = curveSlots.Count;
            float t = ClipTime(clip, leaves[i].Time);
            // A leaf's weight leaves out its layer's weight, so it is multiplied in here; the base
            // layer counts in full.
            float w = leaves[i].Weight * (leaves[i].Layer == 0 ? 1f : layers[leaves[i].Layer].Weight);
            for (int c = 0; c < map.Length; c++)
            {
                int slot = map[c];
                if (slot < 0)
                {
                    continue;
                }
                slotValue[slot] += clip.Curves[c].Curve.Evaluate(t) * w;
                slotWeight[slot] += w;
            }
        }
        if (!any)
        {
            return;
        }
        for (int s = 0; s < slots; s++)
        {
            if (slotWeight[s] > 0f)
            {
                // Dividing by the summed weight gives a mean over the clips that drive the slot. A
                // base clip giving 0 at weight 1 and an upper layer giving 1 at weight 0.5 write
                // 0.5 / 1.5, about 0.33.
                Write(slotTargets[s]!, slotProperties[s], slotValue[s] / slotWeight[s]);
            }
        }
    }

    private int[] CurveSlots(AnimationClip clip)
    {
        if (clipCurveSlots.TryGetValue(clip, out var map))
        {
            return map;
        }
        map = new int[clip.Curves.Count];
        for (int c = 0; c < map.Length; c++)
        {
            var curve = clip.Curves[c];
            var key = (curve.Path, curve.Property);
            if (!curveSlots.TryGetValue(key, out int slot))
            {
                var target = FindTarget(curve.Path, curve.Property);
                if (target is null)
                {
                    Engine.Log.Warning($"Animator '{Name}': clip '{clip.Name}' drives {curve.Property} of '{curve.Path}', which is not there.");
                    // The miss is stored in the clip's map, so this clip warns once and does not
                    // search again. The key gets no slot, so another clip with the same curve
                    // searches for itself.
                    map[c] = -1;
                    continue;
                }
                slot = curveSlots.Count;
                curveSlots.Add(key, slot);
                // The new slot equals the array length when all are full: slot 4 grows them from 4
                // to 8 entries.
                if (slot == slotTargets.Length)
                {
                    Array.Resize(ref slotTargets, slot * 2);
                    Array.Resize(ref slotProperties, slot * 2);
                    Array.Resize(ref slotValue, slot * 2);
                    Array.Resize(ref slotWeight, slot * 2);
                }
                slotTargets[slot] = target;
                slotProperties[slot] = curve.Property;
            }
            map[c] = slot;
        }
        clipCurveSlots.Add(clip, map);
        return map;
    }

    private Component? FindTarget(string path, AnimatedProperty property)
    {
        // An empty path means the animator's own object.
        var t = path.Length == 0 ? Transform : Transform.Find(path);
        if (t is null)
        {
            return null;
        }
        // The component type picked here must match the cast Write makes for the same property. A
        // missing component, or a transform that is not a RectTransform, gives null and counts as
        // no target.
        return property switch
        {
            AnimatedProperty.CanvasGroupAlpha => t.SceneObject.GetComponent<CanvasGroup>(),
            AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.ColorA => t.SceneObject.GetComponent<Graphic>(),
            AnimatedProperty.AnchoredPositionX or AnimatedProperty.AnchoredPositionY or AnimatedProperty.SizeDeltaX or AnimatedProperty.SizeDeltaY => t as RectTransform,
            _ => t,
        };
    }

    /// <summary>
    /// Each case replaces one channel and copies the rest from the current value, so a curve on
    /// ColorR leaves G, B and A as they are, and separate slots can drive channels of one colour.
    /// </summary>
    private static void Write(Component target, AnimatedProperty property, float v)
    {
        switch (property)
        {
            case AnimatedProperty.CanvasGroupAlpha:
                ((CanvasGroup)target).Alpha = v;
                break;
            case AnimatedProperty.ColorR:
                {
                    var g = (Graphic)target;
                    g.Color = g.Color with { R = v };
                    break;
                }
            case AnimatedProperty.ColorG:
                {
                    var g = (Graphic)target;
                    g.Color = g.Color with { G = v };
                    break;
                }
            case AnimatedProperty.ColorB:
                {
                    var g = (Graphic)target;
                    g.Color = g.Color with { B = v };
                    break;
                }
            case AnimatedProperty.ColorA:
                {
                    var g = (Graphic)target;
                    g.Color = g.Color with { A = v };
                    break;
                }
            case AnimatedProperty.AnchoredPositionX:
                {
                    var rt = (RectTransform)target;
                    rt.AnchoredPosition = rt.AnchoredPosition with { X = v };
                    break;
                }
            case AnimatedProperty.AnchoredPositionY:
                {
                    var rt = (RectTransform)target;
                    rt.AnchoredPosition = rt.AnchoredPosition with { Y = v };
                    break;
                }
            case AnimatedProperty.SizeDeltaX:
                {
                    var rt = (RectTransform)target;
                    rt.SizeDelta = rt.SizeDelta with { X = v };
                    break;
                }
            case AnimatedProperty.SizeDeltaY:
                {
                    var rt = (RectTransform)target;
                    rt.SizeDelta = rt.SizeDelta with { Y = v };
                    break;
                }
            default:
                {
                    var t = (Transform)target;
                    var s = t.LocalScale;
                    // Anything without a case above lands here, and all but LocalScaleX and
                    // LocalScaleY set Z. A new property therefore needs a case here and, unless it
                    // lives on the transform, in FindTarget.
                    t.LocalScale = property switch
                    {
                        AnimatedProperty.LocalScaleX => s with { X = v },
                        AnimatedProperty.LocalScaleY => s with { Y = v },
                        _ => new Vector3(s.X, s.Y, v),
                    };
                    break;
                }
        }
    }
}
