/*
 * Runs one evaluation of the animator, from state clocks to bones, curves, root motion and events.
 * EvaluateCore fixes the order: it steps the layers, updates their behaviours, then has
 * CollectLeaves flatten the playing states and blend trees into one list of weighted clips. Pose,
 * ApplyCurves, RootMotion and FireEvents all read that list, so it must be rebuilt before them.
 * Pose sums clip samples as offsets from the rest pose, blends the layers and writes the bones.
 * Inverse kinematics then adjusts the written bones, and events go out last.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// With pose false the bones and inverse kinematics are skipped, while clocks, curves, root
    /// motion and events still run. The first evaluation poses in any case, through the posed flag,
    /// so the skeleton does not stay unposed.
    /// </summary>
    private void EvaluateCore(float dt, bool pose = true)
    {
        LastDeltaTime = dt;
        // Speed scales the state clocks here; RootMotion gets the unscaled dt, because it takes
        // its distance from the clocks and needs real time for velocities.
        float step = dt * speed;
        for (int li = 0; li < layers.Length; li++)
        {
            StepLayer(li, step);
        }
        // A second loop, so that behaviours on any layer see all layers already stepped.
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Current.State is not null)
            {
                UpdateBehaviours(li, l.Current);
            }
            if (l.InTransition && l.Next.State is not null)
            {
                UpdateBehaviours(li, l.Next);
            }
        }

        CollectLeaves();
        if (pose || !posed)
        {
            Pose();
            posed = true;
        }
        ApplyCurves();
        RootMotion(dt);
        // This comes after the root has moved, because the goals are world positions and the limbs
        // must reach them from where the character now stands.
        if (pose && HasIKPass())
        {
            InverseKinematics();
        }
        FireEvents();
    }

    private void StepLayer(int li, float step)
    {
        var l = layers[li];
        if (l.Current.State is null)
        {
            return;
        }
        // A state set while no step was running gets its enter call here, before its clock first
        // advances.
        if (l.PendingEnter)
        {
            l.PendingEnter = false;
            Entered(li, l.Current, null);
        }
        Advance(ref l.Current, step);
        if (l.InTransition)
        {
            Advance(ref l.Next, step);
            // The absolute value lets a transition finish under negative speed too: with a
            // duration of 0.25 and steps of -0.1, the elapsed time reaches 0.3 and ends it on the
            // third step.
            l.TransitionElapsed += MathF.Abs(step);
            if (l.TransitionElapsed >= l.TransitionDuration)
            {
                FinishTransition(li);
            }
        }
        else
        {
            // New transitions are looked for only when none was running at the start of this step,
            // so a layer that has just finished one waits for the next evaluation.
            TryTransition(li);
        }
    }

    /// <summary>
    /// Moves a state's clock in normalised time, where 1 is one full play. A step of 0.1 at speed 2
    /// and multiplier 1 on a motion 0.5 long adds 0.4. PreviousTime keeps the old value, and root
    /// motion and events work on the span between the two. The caller must make sure play.State is
    /// set.
    /// </summary>
    private void Advance(ref StatePlay play, float step)
    {
        var state = play.State!;
        play.Length = MotionLength(state.State.Motion);
        // A negative index means that no parameter scales the speed.
        play.SpeedMultiplier = state.SpeedParameter >= 0 ? parameters[state.SpeedParameter].Float : 1f;
        play.PreviousTime = play.Time;
        play.Time += step * state.State.Speed * play.SpeedMultiplier / play.Length;
    }

    private void UpdateBehaviours(int li, in StatePlay play)
    {
        var behaviours = play.State!.Behaviours;
        if (behaviours.Length == 0)
        {
            return;
        }
        var info = Info(play);
        for (int b = 0; b < behaviours.Length; b++)
        {
            Safe(behaviours[b], BehaviourCall.Update, info, li, 0);
        }
    }

    // Pose ----------------------------------------------------------------------------------------------------

    // The clips every layer plays this evaluation, with their weights; pose, root motion and events share them.
    private void CollectLeaves()
    {
        leafCount = 0;
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            // Leaves of layer li occupy the indices from start up to but not including end. A
            // layer that plays nothing gets start equal to end, which is how later steps recognise
            // it.
            layerLeafStart[li] = leafCount;
            float layerWeight = li == 0 ? 1f : l.Weight;
            // A layer at zero weight adds no leaves, so its clips fire no events either, though
            // its clock has still moved.
            if (layerWeight > 0f && l.Current.State is not null)
            {
                // Halfway weights always add up to 1: at progress 0.3 the current state gets 0.7
                // and the next 0.3.
                float blend = l.InTransition ? l.TransitionProgress : 0f;
                AddLeaves(l.Current.State.State.Motion, 1f - blend, l.Current, li);
                if (l.InTransition && l.Next.State is not null)
                {
                    AddLeaves(l.Next.State.State.Motion, blend, l.Next, li);
                }
            }
            layerLeafEnd[li] = leafCount;
        }
    }

    private void Pose()
    {
        // Map every clip first, so the driven list is complete before it is walked.
        for (int i = 0; i < leafCount; i++)
        {
            BoneMap(leaves[i].Clip.Bones);
        }
        var list = drivenList;
        // Taken after the mapping loop above, since mapping can lengthen the list.
        int count = list.Count;
        if (OnlyBaseLayerPlays())
        {
            PoseBaseLayer(list, count);
            return;
        }
        for (int k = 0; k < count; k++)
        {
            int b = list[k];
            // Blends are kept relative to the rest pose, so identity and zero mean the bone is at
            // rest.
            finalRotation[b] = Quaternion.Identity;
            finalOffset[b] = Vector3.Zero;
        }
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            int first = layerLeafStart[li], last = layerLeafEnd[li];
            if (first == last)
            {
                continue;
            }
            float layerWeight = li == 0 ? 1f : l.Weight;
            ClearSums(list, count);
            float total = 0f;
            for (int i = first; i < last; i++)
            {
                total += leaves[i].Weight;
                SampleLeaf(leaves[i]);
            }
            // Nothing to blend, and total is the divisor below.
            if (total <= 0f)
            {
                continue;
            }
            var mask = l.Mask;
            var mode = l.Layer.BlendingMode;
            for (int k = 0; k < count; k++)
            {
                int b = list[k];
                bool touched = accWeight[b] > 0f;
                // With a mask, the mask alone decides, so an allowed bone that no clip touched is
                // still pulled toward rest. Without one, an upper layer leaves untouched bones to
                // the layers below, while the base layer sets them to rest.
                if (mask is not null ? !mask[b] : !touched && li > 0)
                {
                    continue;
                }
                // Weight a clip did not give this bone keeps it at rest.
                var acc = accRotation[b] + new Vector4(0f, 0f, 0f, MathF.Max(total - accWeight[b], 0f));
                // If clips of weight 0.6 and 0.4 play and only the first has this bone, 0.4 goes
                // to W, the identity's part. A sum near zero has no direction to normalise, so it
                // becomes identity.
                var q = acc.LengthSquared() > 1e-12f ? Quaternion.Normalize(new Quaternion(acc.X, acc.Y, acc.Z, acc.W)) : Quaternion.Identity;
                // Dividing by the total and not by the bone's own weight lets missing weight count
                // as no offset: 10 at weight 0.6 out of 1 gives 6.
                var offset = accOffset[b] / total;
                if (li == 0)
                {
                    finalRotation[b] = q;
                    finalOffset[b] = offset;
                }
                else if (mode == AnimatorLayerBlendingMode.Additive)
                {
                    // The blend is itself a change from rest, so it is scaled by the layer weight
                    // and applied on top of the pose below; the right-hand factor acts in the
                    // bone's own, already posed frame.
                    finalRotation[b] = Quaternion.Normalize(finalRotation[b] * Quaternion.Slerp(Quaternion.Identity, q, layerWeight));
                    finalOffset[b] += offset * layerWeight;
                }
                else
                {
                    // An override layer moves from the pose below toward its own: weight 1
                    // replaces it and 0.5 goes halfway.
                    finalRotation[b] = Quaternion.Normalize(Quaternion.Slerp(finalRotation[b], q, layerWeight));
                    finalOffset[b] = Vector3.Lerp(finalOffset[b], offset, layerWeight);
                }
            }
        }
        // Written once all layers are blended, so a transform is set once per pose however many
        // layers touch it.
        for (int k = 0; k < count; k++)
        {
            int b = list[k];
            WriteBone(b);
        }
    }

    private void WriteBone(int b)
    {
        var bone = bones[b];
        bone.SetLocalPositionAndRotation(restPosition[b] + finalOffset[b], restRotation[b] * finalRotation[b]);
        // Read back from the transform and not taken from the values passed in, so the bit
        // comparison in PoseBaseLayer holds even if the transform stores them slightly changed.
        writtenRotation[b] = bone.LocalRotation;
        writtenPosition[b] = bone.LocalPosition;
    }

    // Nearly every character plays its base layer alone (a walker's gait, an idle), with no mask on it.
    private bool OnlyBaseLayerPlays()
    {
        // A mask on the base layer needs the full pass, which leaves excluded bones at rest; the
        // short path does not look at masks.
        if (layers.Length == 0 || layers[0].Mask is not null || layerLeafStart[0] == layerLeafEnd[0])
        {
            return false;
        }
        for (int li = 1; li < layers.Length; li++)
        {
            if (layerLeafStart[li] != layerLeafEnd[li])
            {
                return false;
            }
        }
        return true;
    }

    // The blend sums of the listed bones back to nothing, before a layer's leaves add into them.
    private void ClearSums(List<int> list, int count)
    {
        // Bones outside the list are neither summed into nor read, so they need no clearing.
        for (int k = 0; k < count; k++)
        {
            int b = list[k];
            accRotation[b] = Vector4.Zero;
            accOffset[b] = Vector3.Zero;
            accWeight[b] = 0f;
        }
    }

    /// <summary>
    /// The pose of a base layer playing alone: the same sums, in the same order, as the pass over layers, with
    /// each bone's blend written to its transform as soon as it is made instead of in a pass of its own.
    /// </summary>
    private void PoseBaseLayer(List<int> list, int count)
    {
        ClearSums(list, count);
        float total = 0f;
        for (int i = layerLeafStart[0]; i < layerLeafEnd[0]; i++)
        {
            total += leaves[i].Weight;
            SampleLeaf(leaves[i]);
        }
        // Written as a negation so that a NaN total blends here just as it passes the test in the
        // layered pass. Without weight, the bones go to rest.
        bool blend = !(total <= 0f);
        for (int k = 0; k < count; k++)
        {
            int b = list[k];
            var q = Quaternion.Identity;
            var offset = Vector3.Zero;
            if (blend)
            {
                // Weight a clip did not give this bone keeps it at rest.
                var acc = accRotation[b] + new Vector4(0f, 0f, 0f, MathF.Max(total - accWeight[b], 0f));
                q = acc.LengthSquared() > 1e-12f ? Quaternion.Normalize(new Quaternion(acc.X, acc.Y, acc.Z, acc.W)) : Quaternion.Identity;
                offset = accOffset[b] / total;
            }
            // A bone the clips leave at rest (a hand, the neck in a walk) gets the same blend every frame; when
            // its transform still holds what that blend wrote, writing it again would change nothing but the
            // transform's version, which tells renderers and bodies below it that it moved.
            var bone = bones[b];
            // Both halves are needed. An equal blend alone would miss a bone that something else
            // turned since, such as an arm moved by inverse kinematics; its local rotation no
            // longer matches writtenRotation, so the pose is written again.
            if (SameBits(q, finalRotation[b]) && SameBits(offset, finalOffset[b])
                && SameBits(bone.LocalRotation, writtenRotation[b]) && SameBits(bone.LocalPosition, writtenPosition[b]))
            {
                continue;
            }
            finalRotation[b] = q;
            finalOffset[b] = offset;
            WriteBone(b);
        }
    }

    /// <summary>
    /// Compares bits because == treats 0 and -0 as equal and NaN as unequal to itself; here, equal
    /// means that writing again would store the very same value.
    /// </summary>
    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// Walks a motion down to its clips, multiplying weights on the way: a child at 0.5 in a state
    /// at 0.7 becomes a leaf of 0.35. Branches without weight are dropped, so leaves have positive
    /// weight.
    /// </summary>
    private void AddLeaves(Motion? motion, float weight, in StatePlay play, int layer)
    {
        if (weight <= 0f || motion is null)
        {
            return;
        }
        if (motion is AnimationClip clip)
        {
            if (leafCount == leaves.Length)
            {
                Array.Resize(ref leaves, leaves.Length * 2);
            }
            // Later steps see the clip that Resolve returns, not the one named in the state or
            // tree. All clips of a state share its normalised time, which keeps them in step: at
            // 0.5, clips of 1 s and 0.6 s are both halfway through.
            leaves[leafCount++] = new Leaf { Clip = controller!.Resolve(clip), Weight = weight, Time = play.Time, PreviousTime = play.PreviousTime, Layer = layer };
            return;
        }
        if (motion is BlendTree tree)
        {
            Span<float> w = stackalloc float[MaxBlendChildren];
            BlendWeights(tree, w);
            // Children past MaxBlendChildren do not play.
            int count = Math.Min(tree.Children.Count, MaxBlendChildren);
            for (int i = 0; i < count; i++)
            {
                if (w[i] > 0f)
                {
                    AddLeaves(tree.Children[i].Motion, weight * w[i], play, layer);
                }
            }
        }
    }

    private void SampleLeaf(in Leaf leaf)
    {
        var clip = leaf.Clip;
        // The caller has already counted this leaf's weight in its total, so a clip without a pose
        // holds bones at rest for its share.
        if (clip.Pose is null)
        {
            return;
        }
        var map = BoneMap(clip.Bones);
        int count = clip.Bones.Length;
        var (clipRotation, clipOffset) = Module.ClipSample(count);
        var rotations = clipRotation.AsSpan(0, count);
        var offsets = clipOffset.AsSpan(0, count);
        // A bone the clip's Pose does not write must read as rest, so both buffers are reset
        // before sampling.
        rotations.Fill(Quaternion.Identity);
        offsets.Clear();
        clip.Pose(ClipTime(clip, leaf.Time), new PoseWriter(rotations, offsets));
        float w = leaf.Weight;
        for (int i = 0; i < count; i++)
        {
            // The map turns the clip's bone index into the animator's; negative means this
            // skeleton has no such bone.
            int b = map[i];
            if (b < 0)
            {
                continue;
            }
            var q = rotations[i];
            // Keep every sample in the same hemisphere so the weighted sum blends the short way.
            float sign = q.W < 0f ? -w : w;
            // A quaternion and its negative are the same rotation, so the sign may be flipped: W
            // of -0.9 at weight 0.5 adds +0.45. The weight sum below takes w unsigned.
            accRotation[b] += new Vector4(q.X, q.Y, q.Z, q.W) * sign;
            accOffset[b] += offsets[i] * w;
            accWeight[b] += w;
        }
    }

    /// <summary>Seconds into the clip for a normalised state time (looping clips wrap, others hold their end).</summary>
    internal static float ClipTime(AnimationClip clip, float normalizedTime)
    {
        // At time 2.25 a looping clip of 2 s gives 0.5 s, and one that does not loop gives 2 s.
        // Negative time wraps as well: -0.25 becomes 0.75.
        float t = clip.IsLooping ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        return t * clip.Length;
    }

    // Root motion -----------------------------------------------------------------------------------------------

    private void RootMotion(float dt)
    {
        var local = Vector3.Zero;
        float yaw = 0f;
        // With no time passed, the deltas and velocities come out as zero, yet the receivers below
        // are still called.
        if (layers.Length > 0 && dt > 0f)
        {
            // Only the base layer moves the root.
            for (int i = layerLeafStart[0]; i < layerLeafEnd[0]; i++)
            {
                ref var leaf = ref leaves[i];
                if (leaf.Clip.RootMotion is null)
                {
                    continue;
                }
                var d = leaf.Clip.RootDelta(leaf.PreviousTime, leaf.Time);
                local += d.Position * leaf.Weight;
                yaw += d.YawDegrees * leaf.Weight;
            }
        }
        var t = Transform;
        var rotation = t.Rotation;
        // The clip's movement is in the character's frame; it is scaled uniformly by the Y scale,
        // so 0.1 forward at scale 2 becomes 0.2, then turned by the rotation held before this
        // step's yaw.
        DeltaPosition = Vector3.Transform(local * t.LossyScale.Y, rotation);
        DeltaRotation = Quat.AngleAxis(yaw, Vector3.UnitY);
        Velocity = dt > 0f ? DeltaPosition / dt : Vector3.Zero;
        AngularVelocity = dt > 0f ? new Vector3(0f, yaw * Quat.Deg2Rad / dt, 0f) : Vector3.Zero;
        RootPosition = t.Position + DeltaPosition;
        // The delta stands on the left so that the turn is about the world's vertical axis, even
        // when the character leans.
        RootRotation = Quat.Normalize(DeltaRotation * rotation);

        RefreshReceivers();
        // Having a receiver hands the movement over to it: the deltas and root targets above are
        // then left for it to use, and ApplyRootMotion is not consulted.
        if (moveReceivers.Count > 0)
        {
            for (int i = 0; i < moveReceivers.Count; i++)
            {
                var b = moveReceivers[i];
                if (!b.IsActiveAndEnabled)
                {
                    continue;
                }
                // An exception is logged per receiver, so one failing script does not stop the
                // others or the rest of the evaluation.
                try
                {
                    b.CallOnAnimatorMove();
                }
                catch (Exception e)
                {
                    Engine.LogCallbackFailure(b, "OnAnimatorMove", e);
                }
            }
        }
        else if (ApplyRootMotion && dt > 0f)
        {
            t.SetPositionAndRotation(RootPosition, RootRotation);
        }
    }

    private void RefreshReceivers()
    {
        var components = SceneObject.Components;
        // An unchanged component count keeps the lists as they are, so most calls cost one
        // comparison.
        if (components.Count == receiversComponentCount)
        {
            return;
        }
        receiversComponentCount = components.Count;
        moveReceivers.Clear();
        ikReceivers.Clear();
        var module = Engine.Animation;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b is not Animator)
            {
                var (move, ik) = module.Callbacks(b.GetType());
                if (move)
                {
                    moveReceivers.Add(b);
                }
                if (ik)
                {
                    ikReceivers.Add(b);
                }
            }
        }
    }

    // Events ----------------------------------------------------------------------------------------------------

    private void FireEvents()
    {
        // Events are all collected before the first is sent, so the leaves are not being walked
        // while handlers run. They go out leaf by leaf in list order, not sorted by time, and a
        // leaf's weight does not matter.
        pendingEvents.Clear();
        for (int i = 0; i < leafCount; i++)
        {
            CollectEvents(leaves[i]);
        }
        for (int i = 0; i < pendingEvents.Count; i++)
        {
            var e = pendingEvents[i];
            SceneObject.SendMessage(e.FunctionName, e.Parameter);
        }
        pendingEvents.Clear();
    }

    private void CollectEvents(in Leaf leaf)
    {
        var events = leaf.Clip.Events;
        float from = leaf.PreviousTime, to = leaf.Time;
        // A clock that stands still or runs backwards fires nothing.
        if (events.Count == 0 || to <= from)
        {
            return;
        }
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            float at = e.NormalizedTime;
            if (!leaf.Clip.IsLooping)
            {
                // The start counts and the end does not, so an event exactly on the border of two
                // steps fires in the later one and not twice.
                if (from <= at && at < to)
                {
                    pendingEvents.Add(e);
                }
                continue;
            }
            // Each pass k fires the event at k + at; a long frame may pass it more than once.
            float first = MathF.Ceiling(from - at);
            int fired = 0;
            // For an event at 0.25 and a step from 0.9 to 2.5, first is 1, so it fires at 1.25 and
            // 2.25 and stops before 3.25. The cap bounds the repeats of one event when a step
            // spans very many loops.
            for (float k = first; k + at < to && fired < MaxEventsPerPass; k++, fired++)
            {
                pendingEvents.Add(e);
            }
        }
    }
}
