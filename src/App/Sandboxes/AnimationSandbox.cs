/*
 * Builds a stage from primitives and generated sounds, then lets a few behaviours run it. Build
 * creates the scene objects and the animator graphs; SandboxHero then turns input into parameters
 * of the hero's graph, DoorCycler drives the car's door parameter, and FollowCamera trails the
 * hero. Graphs, clips and behaviours meet through plain names: parameters, state paths such as
 * "Base Layer.Show.walk", and child objects such as "door_left", so a rename has to be made on
 * both sides. SandboxSounds is shared by the hero and the car, and its mixer groups must exist
 * before any source is routed to them.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The animator and sound on show: a hero driven by keys through a locomotion graph (walk, run, sprint, turn,
/// crouch, jump, punch, kick, death and get-up) and a showcase of every clip, a ring of people each playing a clip,
/// a car whose wheels spin and door swings on a second layer, a rotor, footsteps, swings, music and an engine hum.
/// </summary>
public static class AnimationSandbox
{
    public const string SceneName = "Sandbox.Animation";

    public static void Register(Engine.Engine engine) => engine.Scenes.Register(SceneName, Build);

    /// <summary>
    /// The hero comes before the camera and the music because both are tied to him: the camera
    /// takes his transform as its target, and the driver is handed the music source so that a key
    /// can pause it.
    /// </summary>
    private static void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        var primitives = engine.Rendering.Primitives;
        var clips = engine.Animation.HumanoidClips;

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.Rotation = Quat.Euler(55f, -35f, 0f);
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Plane);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.42f, 0.47f, 0.4f));
        ground.Transform.LocalScale = new Vector3(6f, 1f, 6f);
        for (int i = 0; i < 8; i++)
        {
            // Eight posts stand 45 degrees apart at radius 18, just outside the radius of 16 at
            // which SandboxHero moves the hero back. Sine goes to X and cosine to Z, so post 0 is
            // at (0, 18) and post 2 at (18, 0).
            float a = i * MathF.Tau / 8f;
            var post = new SceneObject("Post " + i);
            post.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
            post.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#2D3047"));
            post.Transform.Position = new Vector3(MathF.Sin(a) * 18f, 0.5f, MathF.Cos(a) * 18f);
        }

        var sounds = new SandboxSounds(engine);

        // The hero.
        var hero = new SceneObject("Hero") { Tag = Tags.Player };
        var animator = HumanoidRig.BuildAnimated(hero, HumanoidLook.Default, HeroController(clips));
        animator.ApplyRootMotion = true;
        var voice = hero.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        voice.MinDistance = 2f;
        voice.MaxDistance = 60f;
        voice.OutputAudioMixerGroup = sounds.Effects;
        // The driver looks up the animator and the audio source on its own object in Start, so
        // both are added to the hero first.
        var driver = hero.AddComponent<SandboxHero>();
        driver.Sounds = sounds;
        engine.Animation.Watched = animator;

        // A ring of people, each showing one clip in place.
        string[] shown = ["idle", "walk", "run", "sprint", "crouch_walk", "swim", "climb", "glide", "fly", "rope_drag", "shoot", "melee_swing_1", "sit", "drown"];
        for (int i = 0; i < shown.Length; i++)
        {
            float a = i * MathF.Tau / shown.Length;
            var person = new SceneObject("Person " + shown[i]);
            // The angle that places a person on the circle also sets the yaw, and the extra 180
            // degrees turns the person to face the centre: person 0 stands at (0, 0, 9) with a yaw
            // of 180.
            person.Transform.SetPositionAndRotation(new Vector3(MathF.Sin(a) * 9f, 0f, MathF.Cos(a) * 9f), Quat.Euler(0f, a * Quat.Rad2Deg + 180f, 0f));
            var look = new HumanoidLook(HumanoidLook.Default.Skin, Shirt(i / (float)shown.Length), HumanoidLook.Default.Trousers, HumanoidLook.Default.Shoes);
            // Each person gets a controller of one state, so the clip plays with no parameters and
            // no transitions out of it.
            var single = new AnimatorController("Show " + shown[i]);
            single.AddLayer("Base Layer").StateMachine.AddState(shown[i], clips.Find(shown[i]));
            var a2 = HumanoidRig.BuildAnimated(person, look, single);
            // Speeds climb from 0.8 for the first person to 1.45 for the fourteenth, so that the
            // ring does not move in step.
            a2.Speed = 0.8f + 0.05f * i;
        }

        BuildCar(engine, sounds);
        BuildRotor(engine);

        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FarClipPlane = 300f;
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent<FollowCamera>().Target = hero.Transform;

        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.Clip = sounds.Music;
        music.Loop = true;
        music.Volume = 0.5f;
        music.OutputAudioMixerGroup = sounds.MusicGroup;
        music.PlayOnAwake = true;
        music.Play();
        driver.Music = music;
    }

    /// <summary>The hero's graph: locomotion blends, crouch, the jump arc, attacks, death and a showcase of every clip.</summary>
    public static AnimatorController HeroController(HumanoidClips clips)
    {
        // The parameter names here are the ones SandboxHero sets. Crouch is a Bool because it is
        // held until toggled, while the others below it are triggers, each used up by the
        // transition it starts.
        var c = new AnimatorController("Hero");
        foreach (var name in new[] { "Forward", "Turn" })
        {
            c.AddParameter(name, AnimatorControllerParameterType.Float);
        }
        c.AddParameter("Crouch", AnimatorControllerParameterType.Bool);
        foreach (var name in new[] { "Jump", "Punch", "Kick", "Die", "Reset" })
        {
            c.AddParameter(name, AnimatorControllerParameterType.Trigger);
        }
        var layer = c.AddLayer("Base Layer");
        // Asks for the IK pass on this layer, in which SandboxHero.OnAnimatorIK aims the head.
        layer.IKPass = true;
        var m = layer.StateMachine;
        // Each child's position is (Turn, Forward). The Forward values 0, 0.33 and 0.66 match
        // SandboxHero.Paces and 1 is its sprint, so a settled pace lands on one clip and a change
        // of pace blends through the clips between.
        var move = new BlendTree("Move", BlendTreeType.FreeformCartesian2D, "Turn", "Forward")
            .AddChild(clips.Idle, new Vector2(0f, 0f))
            .AddChild(clips.Walk, new Vector2(0f, 0.33f))
            .AddChild(clips.Run, new Vector2(0f, 0.66f))
            .AddChild(clips.Sprint, new Vector2(0f, 1f))
            .AddChild(clips.TurnLeft, new Vector2(-1f, 0f))
            .AddChild(clips.TurnRight, new Vector2(1f, 0f));
        var grounded = m.AddState("Grounded", move);
        // Uses the same Forward value on a shorter scale: walking pace, 0.33, is about two thirds
        // of the way from the idle to the crouched walk at 0.5, and faster paces lie beyond the
        // last clip.
        var crouch = m.AddState("Crouching", new BlendTree("Crouch", BlendTreeType.Simple1D, "Forward").AddChild(clips.CrouchIdle, 0f).AddChild(clips.CrouchWalk, 0.5f));
        var jump = m.AddState("Jump", clips.Jump);
        var fall = m.AddState("Fall", clips.Fall);
        var land = m.AddState("Land", clips.Land);
        var punch = m.AddState("Punch", clips.Punch);
        var kick = m.AddState("Kick", clips.Kick);
        var death = m.AddState("Death", clips.Death);
        var getUp = m.AddState("GetUp", clips.GetUpFromBack);
        m.DefaultState = grounded;

        grounded.AddTransition(crouch).When("Crouch").Duration = 0.2f;
        crouch.AddTransition(grounded).WhenNot("Crouch").Duration = 0.2f;
        grounded.AddTransition(jump).When("Jump").Duration = 0.1f;
        // The jump runs on time alone, with no test for ground: Jump leads to Fall near its end,
        // Fall lasts one and a half clip lengths, and Land leads back to Grounded.
        Exit(jump, fall, 0.95f);
        Exit(fall, land, 1.5f);
        Exit(land, grounded, 0.9f);
        grounded.AddTransition(punch).When("Punch").Duration = 0.1f;
        Exit(punch, grounded, 0.9f);
        grounded.AddTransition(kick).When("Kick").Duration = 0.1f;
        Exit(kick, grounded, 0.9f);
        // Starting from any state lets the hero fall while crouching, attacking or showing a clip,
        // with no transition needed from each of them.
        m.AddAnyStateTransition(death).When("Die").Duration = 0.15f;
        // Death has no timed way out, so the hero stays down until Reset is set.
        death.AddTransition(getUp).When("Reset").Duration = 0.2f;
        Exit(getUp, grounded, 0.95f);

        // No transition leads into these states; SandboxHero cross-fades to them by the path "Base
        // Layer.Show." plus the clip name. Reset is their way out.
        var show = m.AddStateMachine("Show");
        foreach (var clip in clips.All)
        {
            show.AddState(clip.Name, clip).AddExitTransition().When("Reset").Duration = 0.2f;
        }
        return c;
    }

    // A hue round the colour wheel, fairly saturated.
    private static Color Shirt(float hue)
    {
        // Three cosine waves a third of a turn apart keep each channel between 0.1 and 0.9. Hue 0
        // gives (0.9, 0.3, 0.3), a soft red, and hue 1/3 moves the peak to green. Hue 1 would
        // equal hue 0, but the caller's i / count stays below 1.
        float r = 0.5f + 0.4f * MathF.Cos(MathF.Tau * hue), g = 0.5f + 0.4f * MathF.Cos(MathF.Tau * (hue - 1f / 3f)), b = 0.5f + 0.4f * MathF.Cos(MathF.Tau * (hue - 2f / 3f));
        return new Color(r, g, b);
    }

    /// <summary>
    /// Adds a transition with no condition, taken once the state has played for exitTime clip
    /// lengths and blended over 0.15 seconds.
    /// </summary>
    private static void Exit(AnimatorState from, AnimatorState to, float exitTime)
    {
        var t = from.AddTransition(to, hasExitTime: true);
        t.ExitTime = exitTime;
        t.Duration = 0.15f;
    }

    private static void BuildCar(Engine.Engine engine, SandboxSounds sounds)
    {
        var primitives = engine.Rendering.Primitives;
        var car = new SceneObject("Car");
        car.Transform.SetPositionAndRotation(new Vector3(5f, 0f, 6f), Quat.Euler(0f, -60f, 0f));
        var paint = new Material(Color.FromHex("#C8553D"));
        var tyre = new Material(new Color(0.08f, 0.08f, 0.08f));
        var bodyShape = Piece(car, "body_mesh", primitives.Get(PrimitiveType.Cube), paint);
        bodyShape.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        bodyShape.Transform.LocalScale = new Vector3(1.8f, 0.7f, 4f);
        var cabin = Piece(car, "cabin_mesh", primitives.Get(PrimitiveType.Cube), new Material(Color.FromHex("#8FB8DE")));
        cabin.Transform.LocalPosition = new Vector3(0f, 1.35f, -0.2f);
        cabin.Transform.LocalScale = new Vector3(1.6f, 0.5f, 2f);
        string[] wheels = ["wheel_FL", "wheel_FR", "wheel_RL", "wheel_RR"];
        for (int i = 0; i < 4; i++)
        {
            // Even indices are on the left and the first two at the front, matching the order of
            // the names: wheel_FL is at (-0.95, 0.38, 1.3) and wheel_RR at (0.95, 0.38, -1.3). The
            // height, 0.38, is half the tyre's 0.76 diameter, so the tyre rests on the ground.
            var w = car.CreateChild(wheels[i], new Vector3(i % 2 == 0 ? -0.95f : 0.95f, 0.38f, i < 2 ? 1.3f : -1.3f));
            var shape = Piece(w, wheels[i] + "_mesh", primitives.Get(PrimitiveType.Cylinder), tyre);
            // Lays the cylinder's axis along X, the axle. The tilt sits on this child and not on
            // the wheel object, whose rotation the roll clip overwrites.
            shape.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
            shape.Transform.LocalScale = new Vector3(0.76f, 0.12f, 0.76f);
            // A plain round tyre would look still while turning; this oblong bar makes the spin
            // visible.
            var hub = Piece(w, wheels[i] + "_hub_mesh", primitives.Get(PrimitiveType.Cube), paint);
            hub.Transform.LocalScale = new Vector3(0.26f, 0.5f, 0.12f);
        }
        // The empty hinge object stands at the door's front edge: the door is 1.2 long and its
        // centre lies 0.6 behind. Turning the hinge swings the door about that edge instead of its
        // middle.
        var hinge = car.CreateChild("door_left", new Vector3(-0.92f, 0.8f, 0.6f));
        var door = Piece(hinge, "door_mesh", primitives.Get(PrimitiveType.Cube), paint);
        door.Transform.LocalPosition = new Vector3(-0.03f, 0f, -0.6f);
        door.Transform.LocalScale = new Vector3(0.06f, 0.6f, 1.2f);

        var controller = new AnimatorController("Car");
        controller.AddParameter("LeftOpen", AnimatorControllerParameterType.Bool);
        // The clip's tracks follow the order of the wheels array, so index i in the pose is
        // wheels[i]. The angle is 180 degrees at 0.3 seconds and a full turn at 0.6, where the
        // pose equals the start and the loop shows no jump. The length and the divisor must change
        // together.
        var roll = new AnimationClip("roll", 0.6f, wheels, (t, pose) =>
        {
            var q = Quat.AngleAxis(360f * t / 0.6f, Vector3.UnitX);
            for (int i = 0; i < 4; i++)
            {
                pose.Rotate(i, q);
            }
        });
        controller.AddLayer("Base Layer").StateMachine.AddState("Roll", roll);
        var doors = controller.AddLayer("Doors");
        // Gives the door layer its full effect. The two layers do not compete, since the roll clip
        // turns only the wheels and the door clips only the hinge.
        doors.DefaultWeight = 1f;
        var closed = doors.StateMachine.AddState("Closed", PropClips.Hold("door_closed", "door_left", Vector3.UnitY, 0f));
        var open = doors.StateMachine.AddState("Open", PropClips.Swing("door_open", "door_left", Vector3.UnitY, 0f, -65f, 0.6f));
        // No blend is needed to open, because the swing clip itself starts at the closed angle of
        // 0.
        closed.AddTransition(open).When("LeftOpen").Duration = 0f;
        var shut = open.AddTransition(closed).WhenNot("LeftOpen");
        // There is no closing clip: this half-second blend from the open pose to the held closed
        // pose is what moves the door shut.
        shut.Duration = 0.5f;
        var animator = car.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        var hum = car.AddComponent<AudioSource>();
        hum.Clip = sounds.EngineHum;
        hum.Loop = true;
        hum.SpatialBlend = 1f;
        hum.MinDistance = 3f;
        hum.MaxDistance = 40f;
        hum.Volume = 0.6f;
        hum.OutputAudioMixerGroup = sounds.Effects;
        hum.PlayOnAwake = true;
        hum.Play();
        car.AddComponent<DoorCycler>();
    }

    private static void BuildRotor(Engine.Engine engine)
    {
        var primitives = engine.Rendering.Primitives;
        var mast = new SceneObject("Mast");
        mast.Transform.Position = new Vector3(-6f, 0f, -5f);
        var pole = Piece(mast, "pole_mesh", primitives.Get(PrimitiveType.Cylinder), new Material(Color.FromHex("#588B8B")));
        // Position and scale suit a cylinder two units tall: scaled by 1.5 and centred at 1.5 it
        // reaches from 0 to 3, just under the rotor at 3.05.
        pole.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        pole.Transform.LocalScale = new Vector3(0.2f, 1.5f, 0.2f);
        var rotor = mast.CreateChild("rotor", new Vector3(0f, 3.05f, 0f));
        var blade = Piece(rotor, "blade_mesh", primitives.Get(PrimitiveType.Cube), new Material(Color.FromHex("#FFC914")));
        blade.Transform.LocalScale = new Vector3(4f, 0.05f, 0.25f);
        var controller = new AnimatorController("Rotor");
        // The clip turns the child called "rotor", and the blade follows as that object's child
        // while the pole stays still.
        controller.AddLayer("Base Layer").StateMachine.AddState("Spin", PropClips.Spin("spin", "rotor", Vector3.UnitY, 540f));
        mast.AddComponent<Animator>().RuntimeAnimatorController = controller;
    }

    /// <summary>
    /// Makes a visible child under a parent. Moving parts hang from a parent that a clip turns, so
    /// the piece keeps its own offset and scale.
    /// </summary>
    private static SceneObject Piece(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}

/// <summary>The sandbox's generated sounds and mixer groups.</summary>
public sealed class SandboxSounds
{
    public SandboxSounds(Engine.Engine engine)
    {
        Effects = engine.Audio.CreateGroup("Effects");
        MusicGroup = engine.Audio.CreateGroup("Music");
        // This level comes on top of the 0.5 that Build sets on the music source itself.
        MusicGroup.Volume = 0.6f;
    }

    public AudioMixerGroup Effects { get; }
    public AudioMixerGroup MusicGroup { get; }
    /// <summary>
    /// SandboxHero.Footstep steps through these in turn and takes its count from the array's
    /// length, so sounds can be added or removed here as long as one remains.
    /// </summary>
    public AudioClip[] Footsteps { get; } = [AudioClips.Footstep("step_1", 1), AudioClips.Footstep("step_2", 2), AudioClips.Footstep("step_3", 3)];
    public AudioClip Whoosh { get; } = AudioClips.NoiseBurst("whoosh", 0.3f, 0.12f, 0.85f, 4);
    public AudioClip Gunshot { get; } = AudioClips.Gunshot("gunshot", 5);
    public AudioClip Explosion { get; } = AudioClips.Explosion("explosion", 6);
    public AudioClip Splash { get; } = AudioClips.Splash("splash", 7);
    public AudioClip Blip { get; } = AudioClips.Click("blip");
    public AudioClip EngineHum { get; } = AudioClips.EngineHum("engine", 48f, 8);
    public AudioClip Music { get; } = AudioClips.MusicLoop("theme", 112f, 8, 9);
}

/// <summary>Turns keys into the hero's parameters and plays the hero's sounds from its clip events.</summary>
public sealed class SandboxHero : Behaviour
{
    private const string Keys = "Up/Down: pace  Left/Right: turn  Shift: sprint  C: crouch  Space: jump  P: punch  K: kick  X: die  R: reset/get up\n"
        + "N/B: next/previous clip  L: look-at  T: root motion  M: music";

    /// <summary>
    /// Chosen by the pace index; the values are the Forward positions of idle, walk and run in the
    /// hero's blend tree and must change with them.
    /// </summary>
    private static readonly float[] Paces = [0f, 0.33f, 0.66f];

    private Animator animator = null!;
    private AudioSource voice = null!;
    // The hero sets off walking, so the stage moves from the first frame.
    private int pace = 1;
    /// <summary>
    /// Index into showcase of the clip on show, or -1 while the hero is in locomotion.
    /// </summary>
    private int showIndex = -1;
    private string lastEvent = "-";
    private bool lookAt = true;
    private int forwardHash, turnHash;
    private int stepCount;
    private AnimationClip[] showcase = [];
    private float idleTime;
    /// <summary>
    /// Seconds left for the current demo clip. It starts at 0, so the first demo clip begins as
    /// soon as the idle wait is over.
    /// </summary>
    private float demoTimer;
    private bool demo;

    public SandboxSounds Sounds { get; set; } = null!;
    public AudioSource? Music { get; set; }

    /// <summary>
    /// Looks up the hashes once because Update sets both floats every frame. Caption comes last, as
    /// it reads the animator.
    /// </summary>
    protected override void Start()
    {
        animator = GetComponent<Animator>()!;
        voice = GetComponent<AudioSource>()!;
        forwardHash = Animator.StringToHash("Forward");
        turnHash = Animator.StringToHash("Turn");
        showcase = [.. Engine.Animation.HumanoidClips.All];
        Caption();
    }

    protected override void Update()
    {
        var input = Input;
        // Runs before the keys are handled, so a key that ends the demo still does its own work in
        // the same frame.
        Demo(input);
        if (input.GetKeyDown(Key.Up))
        {
            pace = Math.Min(pace + 1, Paces.Length - 1);
        }
        if (input.GetKeyDown(Key.Down))
        {
            pace = Math.Max(pace - 1, 0);
        }
        // Shift overrides the chosen pace without changing it, so letting go returns to the
        // earlier pace. Left and Right held together cancel out below.
        float forward = input.GetKey(Key.LeftShift) ? 1f : Paces[pace];
        float turn = (input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f);
        // The 0.1 second damping eases the value towards its target, so that a change of pace or
        // direction blends instead of snapping.
        animator.SetFloat(forwardHash, forward, 0.1f, Time.DeltaTime);
        animator.SetFloat(turnHash, turn * 0.6f, 0.1f, Time.DeltaTime);
        if (input.GetKeyDown(Key.C))
        {
            // The animator holds the only copy of the crouch state, so the toggle reads it back
            // from there.
            animator.SetBool("Crouch", !animator.GetBool("Crouch"));
        }
        Trigger(Key.Space, "Jump", Sounds.Blip);
        Trigger(Key.P, "Punch", Sounds.Whoosh);
        Trigger(Key.K, "Kick", Sounds.Whoosh);
        if (input.GetKeyDown(Key.X))
        {
            // A reset pressed earlier must not stand the hero up the moment he falls.
            animator.ResetTrigger("Reset");
        }
        Trigger(Key.X, "Die", Sounds.Gunshot);
        if (input.GetKeyDown(Key.R))
        {
            animator.SetTrigger("Reset");
            showIndex = -1;
            Caption();
        }
        if (input.GetKeyDown(Key.N) || input.GetKeyDown(Key.B))
        {
            // Adding the length less one steps back without going negative: with 10 clips, B leads
            // from 3 to 2 and from 0 to 9. N leads from -1 to the first clip, and wins if both
            // keys go down together.
            showIndex = (showIndex + (input.GetKeyDown(Key.N) ? 1 : showcase.Length - 1)) % showcase.Length;
            animator.CrossFadeInFixedTime("Base Layer.Show." + showcase[showIndex].Name, 0.2f, 0, 0f);
            if (showcase[showIndex].Name == "swim")
            {
                voice.PlayOneShot(Sounds.Splash);
            }
            Caption();
        }
        if (input.GetKeyDown(Key.L))
        {
            lookAt = !lookAt;
        }
        if (input.GetKeyDown(Key.T))
        {
            animator.ApplyRootMotion = !animator.ApplyRootMotion;
            Caption();
        }
        if (input.GetKeyDown(Key.M) && Music is not null)
        {
            if (Music.IsPlaying)
            {
                Music.Pause();
            }
            else
            {
                // Pausing and resuming keeps the place in the tune, where a fresh start would
                // begin it again.
                Music.UnPause();
            }
        }
        // Keep the hero on the stage.
        var p = Transform.Position;
        if (new Vector2(p.X, p.Z).Length() > 16f)
        {
            // Moves the hero to the far side at nine tenths of his distance, so (16.1, 0) becomes
            // about (-14.5, 0). His heading is kept, so he walks back across the stage, and the
            // shorter distance keeps the test from firing again at once.
            Transform.Position = new Vector3(-p.X * 0.9f, 0f, -p.Z * 0.9f);
        }
    }

    // Left alone for a while, the hero shows his clips one after another until a key is pressed.
    private void Demo(InputState input)
    {
        // Any key restarts the idle wait, but Reset is sent only if the demo was running, so
        // ordinary key presses do not set it here.
        if (input.AnyKeyDown)
        {
            idleTime = 0f;
            if (demo)
            {
                demo = false;
                showIndex = -1;
                animator.SetTrigger("Reset");
                Caption();
            }
            return;
        }
        idleTime += Time.DeltaTime;
        if (idleTime < 8f)
        {
            return;
        }
        demo = true;
        demoTimer -= Time.DeltaTime;
        if (demoTimer > 0f)
        {
            return;
        }
        // Each clip gets 2.5 seconds whatever its own length. The next index wraps to 0 after the
        // last clip and carries on from a clip picked earlier with N or B.
        demoTimer = 2.5f;
        showIndex = (showIndex + 1) % showcase.Length;
        animator.CrossFadeInFixedTime("Base Layer.Show." + showcase[showIndex].Name, 0.2f, 0, 0f);
        Caption();
    }

    /// <summary>
    /// The sound goes with the key press and not with the animator's change of state.
    /// </summary>
    private void Trigger(Key key, string parameter, AudioClip sound)
    {
        if (Input.GetKeyDown(key))
        {
            animator.SetTrigger(parameter);
            voice.PlayOneShot(sound, 0.8f);
        }
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (!lookAt)
        {
            return;
        }
        // The head follows a point circling in front of the hero.
        float a = Time.Elapsed * 0.8f;
        // The offset is in the hero's own frame, so the point turns with him: up to 3 to either
        // side, between 1.1 and 2.1 high and always 2 ahead. The height runs at 1.7 times the
        // sideways rate, which varies the path from sweep to sweep.
        var target = Transform.Position + Transform.Rotation.Rotate(new Vector3(MathF.Sin(a) * 3f, 1.6f + MathF.Sin(a * 1.7f) * 0.5f, 2f));
        animator.SetLookAtWeight(1f, 0.2f, 1f, 0f, 0.5f);
        animator.SetLookAtPosition(target);
    }

    /// <summary>
    /// Builds the text only when called, so code that changes the clip, the root motion or the last
    /// event calls it afterwards.
    /// </summary>
    private void Caption()
    {
        string clip = (showIndex >= 0 ? showcase[showIndex].Name : "locomotion") + (demo ? " (demo: press a key)" : "");
        Engine.Animation.DebugCaption = $"{Keys}\nclip: {clip}   root motion: {(animator.ApplyRootMotion ? "on" : "off")}   last event: {lastEvent}   steps: {stepCount}";
    }

    // Clip events.
    public void Footstep()
    {
        stepCount++;
        voice.PlayOneShot(Sounds.Footsteps[stepCount % Sounds.Footsteps.Length], 0.7f);
        // Refreshes the caption on every fourth step only, which spares rebuilding the text at
        // each footfall.
        if (stepCount % 4 == 0)
        {
            lastEvent = "Footstep";
            Caption();
        }
    }

    public void Smash() => Event("Smash", Sounds.Explosion);

    public void ClimbStart() => Event("ClimbStart", Sounds.Blip);

    public void ClimbEnd() => Event("ClimbEnd", Sounds.Blip);

    public void StartTweak() => Event("StartTweak", Sounds.Blip);

    public void ExitAnimStart() => Event("ExitAnimStart", Sounds.Blip);

    public void ExitAnimEnd() => Event("ExitAnimEnd", Sounds.Blip);

    /// <summary>
    /// Shared by the rarer events, which show in the caption at once.
    /// </summary>
    private void Event(string name, AudioClip sound)
    {
        lastEvent = name;
        voice.PlayOneShot(sound);
        Caption();
    }
}

/// <summary>Opens and shuts the car's door every two seconds, and revs its engine with the door.</summary>
public sealed class DoorCycler : Behaviour
{
    private float timer;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < 2f)
        {
            return;
        }
        // Starting again from 0 drops any overshoot, so the door moves at most once a frame even
        // after a long one.
        timer = 0f;
        var animator = GetComponent<Animator>()!;
        // The state is read back from the animator, whose flag starts false, so the first change,
        // two seconds in, opens the door.
        bool open = !animator.GetBool("LeftOpen");
        animator.SetBool("LeftOpen", open);
        GetComponent<AudioSource>()!.Pitch = open ? 0.8f : 1.2f;
    }
}

/// <summary>Orbits the camera around a moving target: drag to turn, wheel to zoom.</summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? Target { get; set; }
    public float Distance { get; set; } = 4.5f;
    public float Yaw { get; set; } = 215f;
    public float Pitch { get; set; } = 15f;

    /// <summary>
    /// Runs after the Update calls, so the camera follows the position the hero was given in this
    /// frame, including his jump across the stage.
    /// </summary>
    protected override void LateUpdate()
    {
        var input = Input;
        if (input.GetMouseButton(MouseButton.Left) || input.GetMouseButton(MouseButton.Right))
        {
            Yaw += input.MouseDelta.X * 0.3f;
            // A drag of 100 units turns the view 30 degrees. The pitch stops at 80, short of
            // looking straight down, while the yaw may grow freely because it goes round.
            Pitch = Math.Clamp(Pitch - input.MouseDelta.Y * 0.3f, -10f, 80f);
        }
        // Zoom is proportional to the distance: one wheel step takes 4.5 to 4.05 and the next to
        // about 3.65. The clamp also catches a large wheel value that would turn the factor
        // negative.
        Distance = Math.Clamp(Distance * (1f - input.MouseWheel * 0.1f), 2f, 40f);
        // Aims 1.1 above the target's origin, which for the hero is at his feet; with no target
        // the camera circles the world's centre.
        var focus = (Target is null ? Vector3.Zero : Target.Position) + new Vector3(0f, 1.1f, 0f);
        var rotation = Quat.Euler(Pitch, Yaw, 0f);
        // Stepping back from the focus along the view direction and using that same rotation keeps
        // the focus in the middle of the picture.
        Transform.SetPositionAndRotation(focus - rotation.Rotate(Vector3.UnitZ) * Distance, rotation);
    }
}
