/*
 * Builds a fixed set of humanoid animations in code. The constructor makes the shared bone name
 * array first, then creates each clip either from key poses, timed as fractions of the clip
 * length, or from a function of seconds that writes joint angles with sines and cosines. Each clip
 * goes through Add, which records it by name, so the properties, Find and All hand out the same
 * objects. Pose builders such as Guard and Seated give several clips a common stance to start or
 * end in. Angles are in degrees, and a negative X turn swings a hanging limb forward, towards +Z.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using static Overcity.Engine.Animation.HumanoidRig;

namespace Overcity.Engine.Animation;

/// <summary>How a gait swings the limbs: cycle length and amplitudes in degrees, speed in metres per second.</summary>
public readonly record struct GaitShape(float Cycle, float Speed, float Stride, float Knee, float KneeBase, float ArmSwing, float Elbow, float Lean, float Bob, float Crouch = 0f);

/// <summary>
/// The procedural clips of the humanoid rig, one set per engine (clips are shared by every animator). Each clip is a
/// function of time that poses the rig; locomotion clips carry root motion at believable speeds and footstep
/// events; the others carry the events the character code listens for (ClimbStart/ClimbEnd on the vault, Smash on
/// the ground smash, StartTweak on getting in, ExitAnimStart/ExitAnimEnd on getting out).
/// </summary>
public sealed class HumanoidClips
{
    /// <summary>Walking speed of <see cref="Walk"/>, metres per second.</summary>
    public const float WalkSpeed = 1.5f;
    /// <summary>
    /// Like the other speeds here, this feeds only the clip's root motion; the leg rhythm comes
    /// from the gait's cycle and stride. Change them together, or the feet will slide over the
    /// ground.
    /// </summary>
    public const float RunSpeed = 4f;
    public const float SprintSpeed = 7f;
    public const float CrouchWalkSpeed = 1f;
    public const float SwimSpeed = 1.4f;
    public const float ClimbSpeed = 1f;

    /// <summary>
    /// Filled by Add during construction and only read afterwards. Keys are compared by ordinal, so
    /// Find is case sensitive.
    /// </summary>
    private readonly Dictionary<string, AnimationClip> byName = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs in a fixed order: Bones must be assigned before the first clip, because P sizes each
    /// pose from Bones.Length and every clip is handed that array.
    /// </summary>
    public HumanoidClips()
    {
        // One array instance serves all the clips. ClipPlayer caches its bone map by array
        // reference, so sharing it means one map per player, and renaming an entry later would
        // leave that map stale. The order must match the index constants used in the poses.
        Bones = CreateBoneNames();
        // Key times are fractions of the length, so 0.5 here is 1.5 seconds into a 3 second
        // breath. Looping clips like this one give no key at 1, while the one-shot clips all do.
        Idle = Add(KeyPoseClip.Create("idle", 3f, Bones, true,
            (0f, P().Set(UpperArmL, 0, 0, -6).Set(UpperArmR, 0, 0, 6).Set(ForearmL, -8).Set(ForearmR, -8)),
            (0.5f, P().Set(Spine, -2).Set(Chest, -2).Set(Head, 2).Set(UpperArmL, 2, 0, -8).Set(UpperArmR, 2, 0, 8).Set(ForearmL, -10).Set(ForearmR, -10))));
        // The GaitShape arguments are all floats in the order cycle, speed, stride, knee, knee
        // base, arm swing, elbow, lean, bob, crouch. Swapping two still compiles, so check the
        // order when tuning. This walk covers 1.1 × 1.5 = 1.65 metres per cycle.
        Walk = Add(Gait("walk", new GaitShape(1.1f, WalkSpeed, 26f, 45f, 6f, 22f, 14f, 3f, 0.035f)), footsteps: true);
        Run = Add(Gait("run", new GaitShape(0.7f, RunSpeed, 42f, 85f, 20f, 45f, 75f, 10f, 0.06f)), footsteps: true);
        Sprint = Add(Gait("sprint", new GaitShape(0.55f, SprintSpeed, 55f, 105f, 25f, 65f, 85f, 18f, 0.07f)), footsteps: true);
        // The two keys differ only in the spine, 20 then 18 degrees, which reads as breathing.
        CrouchIdle = Add(KeyPoseClip.Create("crouch", 2f, Bones, true,
            (0f, Crouched(0f)), (0.5f, Crouched(2f))));
        // The only gait with a crouch amount: 0.3 tips both thighs 18 degrees forward and lowers
        // the hips by 0.09, while the knee base of 70 keeps the legs folded.
        CrouchWalk = Add(Gait("crouch_walk", new GaitShape(1.2f, CrouchWalkSpeed, 24f, 35f, 70f, 12f, 50f, 25f, 0.02f, 0.3f)), footsteps: true);
        TurnLeft = Add(Turn("turn_left", -90f));
        TurnRight = Add(Turn("turn_right", 90f));
        StrafeLeft = Add(Strafe("strafe_left", -1f));
        StrafeRight = Add(Strafe("strafe_right", 1f));

        // Ends in an airborne pose, knees still bent, not in a stand. The descent and the
        // touchdown are separate clips, Fall and Land.
        Jump = Add(KeyPoseClip.Create("jump", 0.5f, Bones, false,
            (0f, P().Set(ThighL, -10).Set(ThighR, -10).Set(ShinL, 20).Set(ShinR, 20).Set(UpperArmL, -40, 0, -10).Set(UpperArmR, -40, 0, 10)),
            (0.4f, P().Set(ThighL, -60).Set(ShinL, 90).Set(ThighR, -20).Set(ShinR, 40).Set(UpperArmL, -150, 0, -20).Set(UpperArmR, -150, 0, 20).Set(Head, -10)),
            (1f, P().Set(ThighL, -45).Set(ShinL, 70).Set(ThighR, -30).Set(ShinR, 50).Set(UpperArmL, -110, 0, -30).Set(UpperArmR, -110, 0, 30))));
        Fall = Add(KeyPoseClip.Create("fall", 0.8f, Bones, true,
            (0f, P().Set(ThighL, -30).Set(ShinL, 40).Set(ThighR, -10).Set(ShinR, 20).Set(UpperArmL, -20, 0, -70).Set(UpperArmR, -40, 0, 80).Set(ForearmL, -30).Set(ForearmR, -20)),
            (0.5f, P().Set(ThighL, -10).Set(ShinL, 20).Set(ThighR, -30).Set(ShinR, 40).Set(UpperArmL, -40, 0, -80).Set(UpperArmR, -20, 0, 70).Set(ForearmL, -20).Set(ForearmR, -30))));
        // The deepest point comes early, at 0.35 × 0.45 = 0.16 seconds, and the rest of the clip
        // is recovery. It finishes with the arms at the same 6 degree spread that Idle starts
        // with.
        Land = Add(KeyPoseClip.Create("land", 0.45f, Bones, false,
            (0f, Crouched(0f).Copy().Set(UpperArmL, -50, 0, -30).Set(UpperArmR, -50, 0, 30)),
            (0.35f, Squat(0.38f)),
            (1f, P().Set(UpperArmL, 0, 0, -6).Set(UpperArmR, 0, 0, 6))));

        // The length of 1.3 is repeated as a literal inside SwimPose; change both together or the
        // stroke will no longer close when the clip loops. One loop travels 1.4 × 1.3 = 1.82
        // metres.
        Swim = Add(new AnimationClip("swim", 1.3f, Bones, SwimPose) { RootMotion = t => new RootPose(new Vector3(0f, 0f, SwimSpeed * t), 0f) });
        // ClimbPose assumes a cycle of exactly one second, so this length must stay 1 unless that
        // function is changed too. Root motion goes straight up, one metre per loop.
        Climb = Add(new AnimationClip("climb", 1f, Bones, ClimbPose) { RootMotion = t => new RootPose(new Vector3(0f, ClimbSpeed * t, 0f), 0f) });
        // Root motion works in seconds while the keys are fractions, so the 0.9 in the formula
        // must follow the clip length. Height is a half sine: 0 at the start, 0.6 at 0.45 seconds
        // and 0 again at 0.9, during which the body moves 1.8 forward.
        Vault = Add(KeyPoseClip.Create("vault", 0.9f, Bones, false,
            t => new RootPose(new Vector3(0f, 0.6f * MathF.Sin(MathF.PI * Math.Clamp(t / 0.9f, 0f, 1f)), 1.8f * t / 0.9f), 0f),
            (0f, P().Set(ThighL, -20).Set(ShinL, 30).Set(UpperArmL, -60).Set(UpperArmR, -60)),
            (0.35f, P().Set(Hips, 25).Set(ThighL, -90).Set(ShinL, 110).Set(ThighR, -70).Set(ShinR, 100).Set(UpperArmL, -70, 0, -10).Set(UpperArmR, -70, 0, 10)),
            (0.7f, P().Set(Hips, 10).Set(ThighL, -40).Set(ShinL, 60).Set(ThighR, -60).Set(ShinR, 80).Set(UpperArmL, -30, 0, -40).Set(UpperArmR, -30, 0, 40)),
            (1f, P().Set(ThighL, -10).Set(ShinL, 20).Set(ThighR, -10).Set(ShinR, 20))));
        Vault.AddEvent(0.1f, "ClimbStart").AddEvent(0.95f, "ClimbEnd");

        // Pitching the hips by 70 degrees lays the whole body face down, so the head is turned
        // back by 55 to look ahead. The Z angles of about 85 spread the arms sideways. No root
        // motion is given here or to the fly clips.
        Glide = Add(KeyPoseClip.Create("glide", 2f, Bones, true,
            (0f, P().Set(Hips, 70).Set(Head, -55).Set(UpperArmL, 0, 0, -85).Set(UpperArmR, 0, 0, 85).Set(ThighL, 10, 0, -8).Set(ThighR, 10, 0, 8)),
            (0.5f, P().Set(Hips, 72).Set(Head, -57).Set(UpperArmL, 0, 0, -80).Set(UpperArmR, 0, 0, 80).Set(ThighL, 14, 0, -10).Set(ThighR, 14, 0, 10))));
        Fly = Add(KeyPoseClip.Create("fly", 1.5f, Bones, true,
            (0f, P().Set(Hips, 82).Set(Head, -70).Set(UpperArmR, -175, 0, 5).Set(UpperArmL, 10, 0, -15).Set(ThighL, 5).Set(ThighR, 12).Set(ShinR, 20)),
            (0.5f, P().Set(Hips, 80).Set(Head, -68).Set(UpperArmR, -172, 0, 3).Set(UpperArmL, 14, 0, -18).Set(ThighL, 10).Set(ThighR, 6).Set(ShinL, 15))));
        FlyIdle = Add(KeyPoseClip.Create("fly_idle", 2f, Bones, true,
            (0f, P().Set(ThighL, -10).Set(ShinL, 25).Set(ThighR, 5).Set(ShinR, 15).Set(UpperArmL, -10, 0, -25).Set(UpperArmR, -10, 0, 25)),
            (0.5f, P().Set(ThighL, -5).Set(ShinL, 20).Set(ThighR, 0).Set(ShinR, 25).Set(UpperArmL, -15, 0, -30).Set(UpperArmR, -15, 0, 30))));

        RopeShot = Add(KeyPoseClip.Create("rope_shot", 0.5f, Bones, false,
            (0f, P().Set(UpperArmR, -40)),
            (0.3f, P().Set(UpperArmR, -150, 0, 10).Set(ForearmR, -5).Set(Chest, 0, 15).Set(Head, -15)),
            (1f, P().Set(UpperArmR, -145, 0, 10).Set(Chest, 0, 10).Set(Head, -12))));
        RopeFly = Add(KeyPoseClip.Create("rope_fly", 1.2f, Bones, true,
            (0f, P().Set(UpperArmR, -170, 0, 10).Set(UpperArmL, -160, 0, -15).Set(ForearmL, -20).Set(ThighL, -40).Set(ShinL, 60).Set(ThighR, -20).Set(ShinR, 30).Set(Head, -15)),
            (0.5f, P().Set(UpperArmR, -168, 0, 8).Set(UpperArmL, -150, 0, -20).Set(ForearmL, -30).Set(ThighL, -20).Set(ShinL, 30).Set(ThighR, -45).Set(ShinR, 70).Set(Head, -12))));
        RopeDrag = Add(KeyPoseClip.Create("rope_drag", 0.8f, Bones, true,
            (0f, P().Set(Hips, -15).Set(UpperArmR, -80).Set(ForearmR, -60).Set(UpperArmL, -70).Set(ForearmL, -70).Set(ThighL, -30).Set(ShinL, 25).Set(ThighR, 10).Set(ShinR, 15)),
            (0.5f, P().Set(Hips, -20).Set(UpperArmR, -50).Set(ForearmR, -90).Set(UpperArmL, -45).Set(ForearmL, -95).Set(ThighL, -35).Set(ShinL, 30).Set(ThighR, 12).Set(ShinR, 20))));
        // Begins with the right arm at the angles RopeShot ends on, so a missed shot can follow on
        // directly, then lowers both arms to their resting spread.
        RopeFail = Add(KeyPoseClip.Create("rope_fail", 0.6f, Bones, false,
            (0f, P().Set(UpperArmR, -145, 0, 10)),
            (0.5f, P().Set(UpperArmR, -40).Set(Head, 10).Set(Chest, 8)),
            (1f, P().Set(UpperArmR, 0, 0, 6).Set(UpperArmL, 0, 0, -6))));

        // Starts and ends in Guard, as Kick does, so blows can be chained in any order. The arm is
        // fully extended at 0.3 × 0.5 = 0.15 seconds, with the chest turned left to bring the
        // right shoulder forward.
        Punch = Add(KeyPoseClip.Create("punch", 0.5f, Bones, false,
            (0f, Guard()),
            (0.3f, Guard().Copy().Set(UpperArmR, -88, -10, 0).Set(ForearmR, -5).Set(Chest, 0, -25).Set(Spine, 0, -10)),
            (1f, Guard())));
        Kick = Add(KeyPoseClip.Create("kick", 0.7f, Bones, false,
            (0f, Guard()),
            (0.25f, Guard().Copy().Set(ThighR, -70).Set(ShinR, 90)),
            (0.45f, Guard().Copy().Set(ThighR, -95).Set(ShinR, 5).Set(Spine, -12).Set(FootR, 20)),
            (1f, Guard())));
        MeleeSwing1 = Add(KeyPoseClip.Create("melee_swing_1", 0.6f, Bones, false,
            (0f, P().Set(UpperArmR, -40, 0, 20).Set(ForearmR, -60)),
            (0.3f, P().Set(UpperArmR, -160, 0, 40).Set(ForearmR, -70).Set(Chest, 0, 30)),
            (0.6f, P().Set(UpperArmR, -40, 0, -30).Set(ForearmR, -10).Set(Chest, 0, -30).Set(Spine, 15)),
            (1f, P().Set(UpperArmR, -40, 0, 20).Set(ForearmR, -60))));
        // A sideways sweep: the upper arm stays at -90 while its Z angle goes from 80 to -40 and
        // the chest turns with it. MeleeSwing1 instead brings the arm down from overhead.
        MeleeSwing2 = Add(KeyPoseClip.Create("melee_swing_2", 0.6f, Bones, false,
            (0f, P().Set(UpperArmR, -60, 0, 10).Set(ForearmR, -50)),
            (0.3f, P().Set(UpperArmR, -90, 0, 80).Set(ForearmR, -20).Set(Chest, 0, 45)),
            (0.6f, P().Set(UpperArmR, -90, 0, -40).Set(ForearmR, -10).Set(Chest, 0, -45)),
            (1f, P().Set(UpperArmR, -60, 0, 10).Set(ForearmR, -50))));
        Smash = Add(KeyPoseClip.Create("smash", 1f, Bones, false,
            (0f, P()),
            (0.35f, P().Set(UpperArmL, -175, 0, -20).Set(UpperArmR, -175, 0, 20).Set(Spine, -15).Set(ThighL, -20).Set(ThighR, -20).Set(ShinL, 30).Set(ShinR, 30)),
            (0.5f, Squat(0.45f).Copy().Set(UpperArmL, -60).Set(UpperArmR, -60).Set(Spine, 40)),
            (1f, P())));
        // Placed on the key where the arms come down into the squat. If that key moves, move the
        // event with it, or the impact will not match the pose.
        Smash.AddEvent(0.5f, "Smash");
        // The recoil peaks at 0.2 × 0.3 = 0.06 seconds, raising the arm by 10 degrees, and is over
        // by 0.18. The aim pose then holds until the loop restarts, giving one kick every 0.3
        // seconds.
        Shoot = Add(KeyPoseClip.Create("shoot", 0.3f, Bones, true,
            (0f, Aim()),
            (0.2f, Aim().Copy().Set(UpperArmR, -100, 0, 0).Set(ForearmR, -25)),
            (0.6f, Aim())));
        AimIdle = Add(KeyPoseClip.Create("aim", 1f, Bones, true, (0f, Aim()), (0.5f, Aim().Copy().Set(Chest, -2))));
        Reload = Add(KeyPoseClip.Create("reload", 1.2f, Bones, false,
            (0f, Aim()),
            (0.3f, P().Set(UpperArmR, -40).Set(ForearmR, -80).Set(UpperArmL, -30, 0, 20).Set(ForearmL, -70).Set(Head, 25)),
            (0.7f, P().Set(UpperArmR, -45).Set(ForearmR, -75).Set(UpperArmL, -10, 0, 10).Set(ForearmL, -90).Set(Head, 20)),
            (1f, Aim())));

        // The root ramps are in seconds and clamped, so they hold their final values of 0.45
        // right, 0.35 down and 90 degrees. At 0.6 seconds the root is 0.225 right, about 0.117
        // down and turned 67.5 degrees. Changing the clip length means rescaling these ramps by
        // hand.
        GetIn = Add(KeyPoseClip.Create("get_in", 1.2f, Bones, false,
            // A side step into the seat: across to the right, down into it, turning to face forward.
            t => new RootPose(new Vector3(0.45f * Math.Clamp(t / 1.2f, 0f, 1f), -0.35f * Math.Clamp((t - 0.4f) / 0.6f, 0f, 1f), 0f), 90f * Math.Clamp(t / 0.8f, 0f, 1f)),
            (0f, P()),
            (0.3f, P().Set(Spine, 25).Set(Head, 10).Set(ThighR, -50).Set(ShinR, 60).Set(UpperArmR, -70)),
            (0.7f, Seated().Copy().Set(Spine, 20)),
            (1f, Seated())));
        GetIn.AddEvent(0.6f, "StartTweak");
        GetOut = Add(KeyPoseClip.Create("get_out", 1f, Bones, false,
            (0f, Seated()),
            (0.4f, Seated().Copy().Set(Spine, 25).Set(ThighL, -40).Set(ShinL, 50)),
            (0.8f, P().Set(ThighR, -20).Set(ShinR, 30)),
            (1f, P())));
        // Both events sit just inside the clip. ClipPlayer caps a one-shot clip's time at its
        // length and tests events with a strict less-than, so reaching the end would not fire an
        // event placed exactly at 1.
        GetOut.AddEvent(0.02f, "ExitAnimStart").AddEvent(0.97f, "ExitAnimEnd");
        Sit = Add(KeyPoseClip.Create("sit", 2f, Bones, true, (0f, Seated()), (0.5f, Seated().Copy().Set(Head, 3, 4))));
        SitBike = Add(KeyPoseClip.Create("sit_bike", 2f, Bones, true,
            (0f, Seated().Copy().Set(Spine, 30).Set(UpperArmL, -75, 0, -15).Set(UpperArmR, -75, 0, 15).Set(ForearmL, -10).Set(ForearmR, -10)),
            (0.5f, Seated().Copy().Set(Spine, 32).Set(UpperArmL, -77, 0, -15).Set(UpperArmR, -77, 0, 15).Set(ForearmL, -10).Set(ForearmR, -10))));

        // Starts from the pose Death ends in, so a character that fell with Death can rise without
        // a jump. GetUpFromChest is the counterpart for a body lying face down.
        GetUpFromBack = Add(KeyPoseClip.Create("get_up_back", 2f, Bones, false,
            (0f, Lying(false)),
            (0.35f, P().Set(Hips, -20).Set(Spine, 45).Set(ThighL, -100).Set(ShinL, 120).Set(ThighR, -70).Set(ShinR, 100).Set(UpperArmL, 40).Set(UpperArmR, 40).With(new Vector3(0f, -0.7f, 0f))),
            (0.7f, Squat(0.4f)),
            (1f, P())));
        GetUpFromChest = Add(KeyPoseClip.Create("get_up_chest", 2f, Bones, false,
            (0f, Lying(true)),
            (0.35f, P().Set(Hips, 70).Set(ThighL, -60).Set(ShinL, 120).Set(ThighR, -30).Set(ShinR, 90).Set(UpperArmL, -70).Set(UpperArmR, -70).With(new Vector3(0f, -0.65f, 0f))),
            (0.7f, Squat(0.4f)),
            (1f, P())));
        Death = Add(KeyPoseClip.Create("death", 1.2f, Bones, false,
            (0f, P()),
            (0.3f, P().Set(Spine, -15).Set(Head, -25).Set(ThighL, -20).Set(ShinL, 40).Set(UpperArmL, -30, 0, -40).Set(UpperArmR, -30, 0, 40).With(new Vector3(0f, -0.15f, 0f))),
            (0.7f, Lying(false).Copy().Set(ThighL, -30).Set(ShinL, 30)),
            (1f, Lying(false))));
        // The two keys roughly mirror each other: the arms swap between -150 and -100 and the bent
        // leg changes side, which makes the flailing alternate.
        Drown = Add(KeyPoseClip.Create("drown", 1.6f, Bones, true,
            (0f, P().Set(UpperArmL, -150, 0, -30).Set(UpperArmR, -100, 0, 40).Set(Head, -25).Set(ThighL, -30).Set(ShinL, 50)),
            (0.5f, P().Set(UpperArmL, -100, 0, -40).Set(UpperArmR, -150, 0, 30).Set(Head, -20).Set(ThighR, -30).Set(ShinR, 50))));
    }

    /// <summary>The bone names every clip of this set drives, by index (see the constants of <see cref="HumanoidRig"/>).</summary>
    public string[] Bones { get; }

    /// <summary>
    /// A view over the dictionary, not a copy.
    /// </summary>
    public IReadOnlyCollection<AnimationClip> All => byName.Values;

    public AnimationClip Idle { get; }
    public AnimationClip Walk { get; }
    public AnimationClip Run { get; }
    public AnimationClip Sprint { get; }
    public AnimationClip CrouchIdle { get; }
    public AnimationClip CrouchWalk { get; }
    public AnimationClip TurnLeft { get; }
    public AnimationClip TurnRight { get; }
    public AnimationClip StrafeLeft { get; }
    public AnimationClip StrafeRight { get; }
    public AnimationClip Jump { get; }
    public AnimationClip Fall { get; }
    public AnimationClip Land { get; }
    public AnimationClip Swim { get; }
    public AnimationClip Climb { get; }
    public AnimationClip Vault { get; }
    public AnimationClip Glide { get; }
    public AnimationClip Fly { get; }
    public AnimationClip FlyIdle { get; }
    public AnimationClip RopeShot { get; }
    public AnimationClip RopeFly { get; }
    public AnimationClip RopeDrag { get; }
    public AnimationClip RopeFail { get; }
    public AnimationClip Punch { get; }
    public AnimationClip Kick { get; }
    public AnimationClip MeleeSwing1 { get; }
    public AnimationClip MeleeSwing2 { get; }
    public AnimationClip Smash { get; }
    public AnimationClip Shoot { get; }
    public AnimationClip AimIdle { get; }
    public AnimationClip Reload { get; }
    public AnimationClip GetIn { get; }
    public AnimationClip GetOut { get; }
    public AnimationClip Sit { get; }
    public AnimationClip SitBike { get; }
    public AnimationClip GetUpFromBack { get; }
    public AnimationClip GetUpFromChest { get; }
    public AnimationClip Death { get; }
    public AnimationClip Drown { get; }

    /// <summary>A clip of this set by name ("walk", "rope_fly"…), or null.</summary>
    public AnimationClip? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// Registers the clip and returns it so the constructor can assign it in the same statement.
    /// Names must be unique: a duplicate would replace the earlier entry for Find and All, while
    /// the earlier property kept its own clip. Ask for footsteps only on clips from Gait, whose leg
    /// phase the two event times match.
    /// </summary>
    private AnimationClip Add(AnimationClip clip, bool footsteps = false)
    {
        if (footsteps)
        {
            // Heel strikes: the left leg is furthest forward a quarter into the cycle, the right three quarters in.
            clip.AddEvent(0.25f, "Footstep").AddEvent(0.75f, "Footstep");
        }
        byName[clip.Name] = clip;
        return clip;
    }

    /// <summary>
    /// Makes a new pose on each call, so chained edits for one key cannot leak into another. Bones
    /// a pose function leaves alone stay at rest in ClipPlayer, which starts from identity
    /// rotations and zero offsets.
    /// </summary>
    private KeyPose P() => new(Bones.Length);

    /// <summary>
    /// Thigh, shin and foot add up to zero (-80 + 110 - 30), which keeps the soles level. Keep that
    /// sum when changing the bend. The breathe value is subtracted from the spine's forward lean.
    /// </summary>
    private KeyPose Crouched(float breathe) => P().Set(Spine, 20 - breathe).Set(Head, -15)
        .Set(ThighL, -80).Set(ShinL, 110).Set(FootL, -30).Set(ThighR, -80).Set(ShinR, 110).Set(FootR, -30)
        .Set(UpperArmL, -30, 0, -10).Set(UpperArmR, -30, 0, 10).Set(ForearmL, -40).Set(ForearmR, -40)
        .With(new Vector3(0f, -0.32f, 0f));

    /// <summary>
    /// Depth only lowers the root; the leg angles are the same for every depth. They sum to zero as
    /// well (-90 + 120 - 30), so the feet stay flat.
    /// </summary>
    private KeyPose Squat(float depth) => P().Set(Spine, 25).Set(Head, -20)
        .Set(ThighL, -90).Set(ShinL, 120).Set(FootL, -30).Set(ThighR, -90).Set(ShinR, 120).Set(FootR, -30)
        .Set(UpperArmL, -40, 0, -20).Set(UpperArmR, -40, 0, 20)
        .With(new Vector3(0f, -depth, 0f));

    private KeyPose Guard() => P().Set(Chest, 0, 10)
        .Set(UpperArmL, -45, 0, -10).Set(ForearmL, -110).Set(UpperArmR, -35, 0, 10).Set(ForearmR, -120)
        .Set(ThighL, -15).Set(ShinL, 20).Set(ThighR, 10).Set(ShinR, 15);

    /// <summary>
    /// The head's -15 yaw cancels the chest's 15, so the face stays forward while the upper body is
    /// turned.
    /// </summary>
    private KeyPose Aim() => P().Set(Chest, 0, 15).Set(Head, 0, -15)
        .Set(UpperArmR, -90, 0, 0).Set(ForearmR, -5).Set(UpperArmL, -80, 0, 30).Set(ForearmL, -40);

    private KeyPose Seated() => P().Set(ThighL, -90).Set(ShinL, 85).Set(ThighR, -90).Set(ShinR, 85)
        .Set(UpperArmL, -55, 0, -10).Set(ForearmL, -30).Set(UpperArmR, -55, 0, 10).Set(ForearmR, -30)
        .With(new Vector3(0f, -0.45f, -0.05f));

    /// <summary>
    /// The hips carry the whole body, so a 90 degree pitch lays it face down and -90 lays it on its
    /// back. The offset of -0.84 then brings it down from standing hip height.
    /// </summary>
    private KeyPose Lying(bool onChest) => (onChest
            ? P().Set(Hips, 90).Set(Head, -40).Set(UpperArmL, -20, 0, -60).Set(UpperArmR, -20, 0, 60)
            : P().Set(Hips, -90).Set(Head, 20).Set(UpperArmL, 0, 0, -50).Set(UpperArmR, 0, 0, 50))
        .With(new Vector3(0f, -0.84f, 0f));

    /// <summary>
    /// The pose function and the root motion both capture the shape. Cycle must be above zero,
    /// since it is the divisor for the phase as well as the clip length.
    /// </summary>
    private AnimationClip Gait(string name, GaitShape g)
    {
        void Pose(float t, PoseWriter pose)
        {
            // Phase in radians, one full turn per cycle. The left leg is furthest forward at a
            // quarter turn and the right at three quarters, which the footstep events rely on.
            float p = MathF.Tau * t / g.Cycle;
            float s = MathF.Sin(p), c = MathF.Cos(p);
            // The thighs mirror each other around a shared crouch tilt. Walking swings them
            // between -26 and 26 degrees; the crouched walk, with 18 degrees of tilt, runs from
            // -42 to 6.
            float thighL = -g.Stride * s - g.Crouch * 60f, thighR = g.Stride * s - g.Crouch * 60f;
            // Each knee gets its extra bend only while its own leg swings forward: the left when
            // the cosine is positive, the right when it is negative. The walk's left knee peaks at
            // 6 + 45 = 51 degrees at t = 0 and is back to 6 at heel strike.
            float kneeL = g.KneeBase + g.Knee * MathF.Max(0f, c), kneeR = g.KneeBase + g.Knee * MathF.Max(0f, -c);
            pose.Euler(ThighL, thighL, 0f, 0f);
            pose.Euler(ThighR, thighR, 0f, 0f);
            pose.Euler(ShinL, kneeL, 0f, 0f);
            pose.Euler(ShinR, kneeR, 0f, 0f);
            // Feet stay roughly level with the ground.
            pose.Euler(FootL, -(thighL + kneeL) * 0.6f, 0f, 0f);
            pose.Euler(FootR, -(thighR + kneeR) * 0.6f, 0f, 0f);
            // Opposite in sign to the thigh on the same side, so the left arm goes back as the
            // left leg comes forward.
            pose.Euler(UpperArmL, g.ArmSwing * s, 0f, -6f);
            pose.Euler(UpperArmR, -g.ArmSwing * s, 0f, 6f);
            // The elbow folds up to 30 percent further while its arm is in front. For the walk
            // that is 14 degrees, rising to 18.2.
            pose.Euler(ForearmL, -g.Elbow - g.Elbow * 0.3f * MathF.Max(0f, -s), 0f, 0f);
            pose.Euler(ForearmR, -g.Elbow - g.Elbow * 0.3f * MathF.Max(0f, s), 0f, 0f);
            // Hips and spine split the lean 40 to 60 and the head takes back 80 percent of it. The
            // yaw terms from hips to head add up to zero (6 - 4 - 6 + 4), so the shoulders counter
            // the hips while the face stays ahead.
            pose.Euler(Hips, g.Lean * 0.4f, 6f * s, 0f);
            pose.Euler(Spine, g.Lean * 0.6f, -4f * s, 0f);
            pose.Euler(Chest, 0f, -6f * s, 0f);
            pose.Euler(Head, -g.Lean * 0.8f, 4f * s, 0f);
            // The squared sine peaks twice per cycle, so the body sinks at both heel strikes and
            // is highest as the legs pass each other.
            pose.Offset(Hips, new Vector3(0f, -g.Bob * s * s - g.Crouch * 0.6f * 0.5f, 0f));
        }
        return new AnimationClip(name, g.Cycle, Bones, Pose) { RootMotion = t => new RootPose(new Vector3(0f, 0f, g.Speed * t), 0f) };
    }

    /// <summary>
    /// Steps on the spot while the root yaws at a constant rate, positive to the right. With a one
    /// second cycle, 90 degrees per second makes each loop a quarter turn.
    /// </summary>
    private AnimationClip Turn(string name, float degreesPerSecond)
    {
        const float cycle = 1f;
        void Pose(float t, PoseWriter pose)
        {
            float s = MathF.Sin(MathF.Tau * t / cycle);
            pose.Euler(ThighL, -12f * s, 0f, 0f);
            pose.Euler(ThighR, 12f * s, 0f, 0f);
            pose.Euler(ShinL, 15f * MathF.Max(0f, s), 0f, 0f);
            pose.Euler(ShinR, 15f * MathF.Max(0f, -s), 0f, 0f);
            // Only the sign of the rate is used: the head looks 12 degrees into the turn however
            // fast it is.
            pose.Euler(Head, 0f, MathF.Sign(degreesPerSecond) * 12f, 0f);
            pose.Euler(UpperArmL, 0f, 0f, -6f);
            pose.Euler(UpperArmR, 0f, 0f, 6f);
        }
        return new AnimationClip(name, cycle, Bones, Pose) { RootMotion = t => new RootPose(Vector3.Zero, degreesPerSecond * t) };
    }

    /// <summary>
    /// Side is -1 for left and 1 for right; it flips the sideways leg swing and the root direction.
    /// The cosine terms lift the legs in turn, half a cycle apart. One loop moves 1.6 × 0.9 = 1.44
    /// metres.
    /// </summary>
    private AnimationClip Strafe(string name, float side)
    {
        const float cycle = 0.9f;
        void Pose(float t, PoseWriter pose)
        {
            float s = MathF.Sin(MathF.Tau * t / cycle), c = MathF.Cos(MathF.Tau * t / cycle);
            pose.Euler(ThighL, -10f * MathF.Max(0f, c), 0f, -side * 18f * s);
            pose.Euler(ThighR, -10f * MathF.Max(0f, -c), 0f, -side * 18f * s);
            pose.Euler(ShinL, 25f * MathF.Max(0f, c), 0f, 0f);
            pose.Euler(ShinR, 25f * MathF.Max(0f, -c), 0f, 0f);
            pose.Euler(UpperArmL, 0f, 0f, -8f);
            pose.Euler(UpperArmR, 0f, 0f, 8f);
            pose.Offset(Hips, new Vector3(0f, -0.03f * s * s, 0f));
        }
        return new AnimationClip(name, cycle, Bones, Pose) { RootMotion = t => new RootPose(new Vector3(side * 1.6f * t, 0f, 0f), 0f) };
    }

    private static void SwimPose(float t, PoseWriter pose)
    {
        float p = MathF.Tau * t / 1.3f;
        pose.Euler(Hips, 75f, 0f, 8f * MathF.Sin(p));
        pose.Euler(Head, -60f, 0f, 0f);
        // A crawl: each arm sweeps a whole turn, half a cycle apart.
        pose.Euler(UpperArmL, -180f + 360f * Frac(t / 1.3f), 0f, -12f);
        pose.Euler(UpperArmR, -360f * Frac(t / 1.3f + 0.5f) + 180f, 0f, 12f);
        pose.Euler(ForearmL, -20f, 0f, 0f);
        pose.Euler(ForearmR, -20f, 0f, 0f);
        // Three leg kicks per arm cycle. The factor must stay a whole number so the legs are back
        // at their starting angle when the clip loops.
        float kick = 20f * MathF.Sin(p * 3f);
        pose.Euler(ThighL, kick, 0f, 0f);
        pose.Euler(ThighR, -kick, 0f, 0f);
        pose.Euler(ShinL, 15f + 10f * MathF.Max(0f, MathF.Sin(p * 3f)), 0f, 0f);
        pose.Euler(ShinR, 15f + 10f * MathF.Max(0f, -MathF.Sin(p * 3f)), 0f, 0f);
        pose.Euler(FootL, 40f, 0f, 0f);
        pose.Euler(FootR, 40f, 0f, 0f);
    }

    /// <summary>
    /// Opposite limbs work together: at a quarter second the left arm reaches up to -175 while the
    /// right thigh rises to -80 and its knee folds to 100. Half a second later the sides have
    /// swapped. The hips are held 0.1 back throughout.
    /// </summary>
    private static void ClimbPose(float t, PoseWriter pose)
    {
        float p = MathF.Tau * t;
        float s = MathF.Sin(p);
        pose.Euler(Head, -20f, 0f, 0f);
        pose.Euler(UpperArmL, -150f - 25f * s, 0f, -15f);
        pose.Euler(UpperArmR, -150f + 25f * s, 0f, 15f);
        pose.Euler(ForearmL, -30f - 30f * MathF.Max(0f, s), 0f, 0f);
        pose.Euler(ForearmR, -30f - 30f * MathF.Max(0f, -s), 0f, 0f);
        pose.Euler(ThighL, -45f + 35f * s, 0f, -8f);
        pose.Euler(ThighR, -45f - 35f * s, 0f, 8f);
        pose.Euler(ShinL, 70f - 30f * s, 0f, 0f);
        pose.Euler(ShinR, 70f + 30f * s, 0f, 0f);
        pose.Offset(Hips, new Vector3(0f, 0f, -0.1f));
    }

    /// <summary>
    /// Rounds down rather than towards zero, so a negative input still gives a positive fraction:
    /// -0.25 becomes 0.75. When the result drops from 1 to 0, the swimming arm's angle steps by 360
    /// degrees, which is the same orientation, so no jump shows.
    /// </summary>
    private static float Frac(float x) => x - MathF.Floor(x);
}

internal static class KeyPoseExtensions
{
    /// <summary>
    /// Changes the given pose itself and returns it for chaining. Call it on a freshly built pose,
    /// since any other holder of the same object would see the new offset.
    /// </summary>
    public static KeyPose With(this KeyPose pose, Vector3 rootOffset)
    {
        pose.RootOffset = rootOffset;
        return pose;
    }
}
