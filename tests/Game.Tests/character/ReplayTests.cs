/*
 * Plays a fixed script of movement, sprinting and jumping against a pile of crates, and checks
 * that a second run gives the same hash on each frame. Play builds the scene, steps it and hashes
 * the hero and the physics bodies after a frame; the engine it returns is the caller's to dispose.
 * A last test checks that stamina and health count towards the engine's own state hash.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Character.CharacterController.Enums;
using Game.Content;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Character;

/// <summary>The hero in the engine's state hash: what a replay of the same input must end with.</summary>
public sealed class ReplayTests
{
    private const float Step = 0.02f;

    private sealed class Scripted : GameInput
    {
        public Vector2 Move;
        public bool Sprint, Jump;

        public override InputPreset PresetType => InputPreset.ThirdPerson;

        public override void UpdateInput(global::Game.Character.Input[] inputs)
        {
            SetInput(inputs, InputType.Move, Move);
            SetInput(inputs, InputType.Sprint, Sprint);
            SetInput(inputs, InputType.Jump, Jump);
        }
    }

    /// <summary>A hero on open ground beside a pile of crates he runs into, sprinting and jumping by script.</summary>
    private static (Engine.Engine Engine, Player Hero, List<ulong> Hashes) Play(int frames, int farColliders = 0)
    {
        // A fixed seed, so both runs draw the same random numbers.
        var engine = new Engine.Engine(Engine.EngineOptions.ForTests(seed: 7));
        for (int i = 0; i < farColliders; i++)
        {
            // Far away and touching nothing, but numbered first by the physics library.
            new SceneObject("Far").AddComponent<BoxCollider>().Transform.Position = new Vector3(90f, 0.5f, 90f - i * 3f);
        }
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = Step;
        var keys = ScriptedInput.Create<Scripted>(engine);
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        for (int i = 0; i < 6; i++)
        {
            var crate = new SceneObject("Crate");
            // Two rows of three: x is -1, 0.02 and 1.04, and the whole-number division i / 3 puts
            // crates 3 to 5 in the upper row at y = 1.51.
            crate.Transform.Position = new Vector3(i % 3 * 1.02f - 1f, 0.5f + i / 3 * 1.01f, 6f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>().Mass = 5f;
        }
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        var hashes = new List<ulong>();
        for (int f = 0; f < frames; f++)
        {
            // The keys depend on the frame number alone, which makes the input of two runs
            // identical. Jump is down for single frames, at 45, 135 and 225 in a run of 300.
            keys.Move = new Vector2(MathF.Sin(f * 0.01f), 1f);
            keys.Sprint = f % 120 < 60;
            keys.Jump = f % 90 == 45;
            engine.Frame(Step);
            // A new hasher for the frame, so the first differing entry in two lists points to the
            // frame where the runs parted.
            var hash = new Engine.StateHasher();
            hero.HashState(hash);
            foreach (var body in engine.Physics.Bodies)
            {
                hash.Add(body.Position);
                hash.Add(body.Velocity);
            }
            hashes.Add(hash.Value);
        }
        return (engine, hero, hashes);
    }

    /// <summary>
    /// The second row adds two far colliders to the second run alone. They shift the physics
    /// numbering, and equal hashes show that the outcome does not depend on it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheSameInput_ReplaysTheHeroAndWhatHeKnocks_FrameByFrame(int farColliders)
    {
        var (first, _, a) = Play(300);
        // Ended before the second run starts, so the two engines are not alive together.
        first.Dispose();
        var (second, _, b) = Play(300, farColliders);
        second.Dispose();
        Assert.Equal(a, b);
    }

    [Fact]
    public void TheHerosStaminaAndHealth_AreInTheStateHash()
    {
        var (engine, hero, _) = Play(100);
        using var _ = engine;
        ulong before = engine.StateHash().Value;
        // No frame runs between the hashes, so the difference can come only from the one value
        // changed.
        hero.stamina.Current -= 1f;
        ulong tired = engine.StateHash().Value;
        Assert.NotEqual(before, tired);
        hero.Health.Current -= 1f;
        Assert.NotEqual(tired, engine.StateHash().Value);
    }
}
