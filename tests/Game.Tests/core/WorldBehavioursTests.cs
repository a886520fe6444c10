/*
 * Runs world and interface behaviours inside a real engine, advancing it in fixed steps and
 * checking the resulting positions, sprites, colours or events. The constructor applies the game's
 * layers and the step length before a test builds its scene. Run then turns seconds into frames,
 * and Box builds the colliders that serve as ground, walls and triggers.
 */
using System.Numerics;
using Game.Ads;
using Game.Content;
using Game.GlobalComponent;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Core;

public sealed class WorldBehavioursTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public WorldBehavioursTests()
    {
        GameLayers.Apply(engine);
        // Matches the frame length that Run passes, keeping physics steps and frames in line.
        engine.Time.FixedDeltaTime = Step;
    }

    public void Dispose() => engine.Dispose();

    private void Run(float seconds)
    {
        // Rounding matters because 0.02 has no exact float form: a quotient just under 15 would
        // lose a frame if it were only truncated.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Step);
        }
    }

    private static SceneObject Box(string name, Vector3 at, Vector3 size, int layer = GameLayers.SimpleStaticObject, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>Counts trigger entries, whoever reports them.</summary>
    private sealed class Entries : Behaviour
    {
        public readonly List<Collider> Seen = [];

        /// <summary>
        /// Repeated entries by one collider are each recorded, so a test can count them.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => Seen.Add(other);
    }

    /// <summary>
    /// Only the plain airborne jump is stopped, at z 1.2 in front of the wall at 1.5. In the other
    /// situations the body must arrive at z 5.
    /// </summary>
    [Theory]
    [InlineData("in the air", 1.2f)]
    [InlineData("on the ground", 5f)]
    [InlineData("after a teleport it was told of", 5f)]
    [InlineData("in its first step after a pause", 5f)]
    [InlineData("through a trigger", 5f)]
    [InlineData("carried as a kinematic body", 5f)]
    public void DontGoThroughThings_StopsTheBodyBeforeAWallOnItsPath_OnlyInTheAir(string situation, float expectedZ)
    {
        // Centred at -0.5 and 1 high, so its top surface lies at y = 0, where the hero is placed.
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f), GameLayers.Terrain);
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        var guard = hero.GetComponent<DontGoThroughThings>()!;
        // Takes the ground out of the layers the guard looks for, leaving the wall as the
        // obstacle.
        guard.layerMask = ~(1 << GameLayers.Terrain);
        var wall = Box("Wall", new Vector3(0f, 1f, 1.5f), new Vector3(4f, 4f, 0.05f), trigger: situation == "through a trigger");
        var entries = wall.AddComponent<Entries>();
        // Gives the motor 15 frames to settle and report ground contact before the hero is lifted.
        Run(0.3f);
        var body = hero.GetComponent<Rigidbody>()!;
        var motor = hero.AnimationController!;
        Assert.True(motor.AnimOnGround);
        bool airborne = situation != "on the ground";
        var height = airborne ? new Vector3(0f, 0.5f, 0f) : Vector3.Zero;
        if (airborne)
        {
            body.Position += height;
            // Body and transform are moved together so that they agree on the position when the
            // next frame starts.
            hero.Transform.Position = body.Position;
            Run(0.04f);
            Assert.False(motor.AnimOnGround);
        }
        if (situation == "in its first step after a pause")
        {
            // The guard is off for 20 frames and comes back just before the jump, so the jump
            // falls in its first step after the pause.
            guard.Enabled = false;
            Run(0.4f);
            guard.Enabled = true;
        }
        if (situation == "carried as a kinematic body")
        {
            body.IsKinematic = true;
        }
        // Keeps the current height, so the jump changes only z and the later check on Y is
        // meaningful.
        var to = new Vector3(0f, body.Position.Y, 5f);
        if (situation == "after a teleport it was told of")
        {
            // Hands the guard the destination, raised by 1, as its previous position, so the path
            // from the old place is not treated as movement.
            guard.SetPrevPostion(to + new Vector3(0f, 1f, 0f));
        }
        body.Position = to;
        hero.Transform.Position = to;
        engine.Frame(Step);

        Assert.Equal(expectedZ, body.Position.Z, 0.05f);
        Assert.Equal(to.Y, body.Position.Y, 0.1f);
        // A trigger must let the body pass yet still report the hero's main collider exactly once,
        // even though the jump clears the thin wall in a single frame. Other colliders are
        // filtered out of the count.
        Assert.Equal(situation == "through a trigger" ? 1 : 0, entries.Seen.Count(c => c == hero.MainCollider));
    }

    [Fact]
    public void RealFixedJoint_BendsTheArmSoTheHandReachesTheTarget()
    {
        var root = new SceneObject("Root");
        var arm = root.CreateChild("UpperArm");
        var forearm = arm.CreateChild("Forearm", new Vector3(0f, 1f, 0f));
        var hand = forearm.CreateChild("Hand", new Vector3(0f, 1f, 0f));
        var target = new SceneObject("Target");
        // The target is about 1.43 from the shoulder, and the straight arm is 2 long, so the elbow
        // has to bend.
        target.Transform.Position = new Vector3(1f, 1f, 0.2f);
        var joint = arm.AddComponent<RealFixedJoint>();
        joint.Forearm = forearm.Transform;
        joint.Hand = hand.Transform;
        joint.Target = target.Transform;
        joint.RooTransform = root.Transform;
        joint.OfsetRotation = Vector3.Zero;
        joint.ForearmOfsetRotation = Vector3.Zero;
        joint.HandOfsetRotation = Vector3.Zero;
        joint.Transition = 1f;
        engine.Frame(Step);

        Assert.True(Vector3.Distance(hand.Transform.Position, target.Transform.Position) < 0.12f,
            $"hand at {hand.Transform.Position}");
        // The upper arm must keep its length of 1: the hand gets there by rotation, not by
        // stretching, and the root stays unturned.
        Assert.Equal(1f, Vector3.Distance(arm.Transform.Position, forearm.Transform.Position), 3);
        Assert.Equal(Quaternion.Identity, root.Transform.Rotation);
    }

    [Fact]
    public void GifAnimator_ShowsEachFrameForItsDelay_InRealTime_AndStopsWhenDisabled()
    {
        var a = engine.UI.Sprites["Circle"];
        var b = engine.UI.Sprites["RoundedRect"];
        var o = new SceneObject("Gif");
        var image = o.AddComponent<Image>();
        var gif = o.AddComponent<GifAnimator>();
        gif.m_TargetImage = image;
        gif.m_Images = [new GifImage { Frame = a, Delay = 0.1f }, new GifImage { Frame = b, Delay = 0.2f }];
        // With game time stopped, only real time can advance the animation.
        engine.Time.TimeScale = 0f;
        Run(0.06f);
        Assert.Same(a, image.Sprite);
        // At 0.16 s in total the first delay of 0.1 s has passed, and the second frame lasts until
        // 0.3 s. The next run ends at 0.38 s, where the loop shows the first frame again.
        Run(0.1f);
        Assert.Same(b, image.Sprite);
        Run(0.22f);
        Assert.Same(a, image.Sprite);

        gif.Enabled = false;
        // If still running, it would be at 0.88 s, which is 0.28 s into a 0.3 s cycle, and would
        // show the second sprite.
        Run(0.5f);
        Assert.Same(a, image.Sprite);
    }

    [Fact]
    public void UIGradient_RunsTheColourThroughTheGradient_EvenWhilePaused()
    {
        var o = new SceneObject("Glow");
        var image = o.AddComponent<Image>();
        var gradient = o.AddComponent<UIGradient>();
        gradient.m_Gradient = new Gradient([new GradientColorKey(Color.Black, 0f), new GradientColorKey(Color.White, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        gradient.speed = 2f;
        engine.Time.TimeScale = 0f;
        Run(0.2f);

        // 0.2 s at speed 2 is 0.4 of the way from black to white; the range allows one frame, or
        // 0.04, either way.
        Assert.InRange(image.Color.R, 0.36f, 0.44f);
    }

    [Fact]
    public void ZhangAiWuCheck_ReportsTheLayersThatEnteredWithinASecond_ThenSwitchesOff()
    {
        List<int>? reported = null;
        // Copies the layers into a list of the test's own; null afterwards means the event has not
        // fired.
        new SceneObject("GameOsvar").AddComponent<GameOsvar>().zhangaiwuCheckEvent = layers => reported = [.. layers];
        var check = Box("GiftSpot", Vector3.Zero, new Vector3(2f, 2f, 2f), GameLayers.Default, trigger: true);
        check.AddComponent<ZhangAiWuCheck>();
        var crate = Box("Crate", new Vector3(0f, 0f, 0.5f), Vector3.One, GameLayers.SmallDynamic);
        // Being kinematic, the crate stays inside the trigger instead of falling out of it.
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        Run(0.9f);
        Assert.Null(reported);
        Assert.True(check.ActiveSelf);

        // Brings the total to 1.1 s, past the one-second window that was still open at 0.9 s.
        Run(0.2f);

        Assert.Equal([GameLayers.SmallDynamic], reported);
        Assert.False(check.ActiveSelf);
    }
}
