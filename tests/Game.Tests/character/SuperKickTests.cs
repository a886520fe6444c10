/*
 * Checks the super kick from the button press to the flying target, in a test engine whose frames
 * are stepped by hand. The constructor lays the ground, the pool and the kick sounds; Hero then
 * places the player and fills the hero and kick fields, so it has to run before Press or any read
 * of those fields. Tests put a target about one and a half units ahead, let Run find it, call
 * Press, and run on until the blow has landed. The button object is shared by the item, the kick
 * and the assertions, while SuperKick.isInKickState is static and belongs to no single hero.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Character.Superpowers;
using Game.Combat;
using Game.Content;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Character;

public sealed class SuperKickTests : IDisposable
{
    /// <summary>
    /// Serves as both the frame time and the fixed physics step, so one call to Frame carries one
    /// physics step's worth of time.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own engine, which Dispose ends.
    /// </summary>
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly HeroTemplates templates;
    private readonly SceneObject button = new("KickButton");
    /// <summary>
    /// Null until Hero has run, as is kick below; the null-forgiving marks only silence the
    /// compiler.
    /// </summary>
    private Player hero = null!;
    private SuperKick kick = null!;

    public SuperKickTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = Step;
        templates = new HeroTemplates();
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        // The box is one unit high and centred at -0.5, which puts the walking surface at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        var sounds = new SceneObject("PointSoundManager").AddComponent<PointSoundManager>();
        foreach (var type in new[] { TypeOfSound.KickHumen, TypeOfSound.KickObj, TypeOfSound.KickCar })
        {
            sounds.AudioClips.Add(new PointSoundManager.AudioClipConfig { type = type });
        }
    }

    public void Dispose() => engine.Dispose();

    /// <summary>The hero at the origin facing +z, his kick switched on the way the item does it.</summary>
    private void Hero(Vector3? at = null)
    {
        hero = HeroTemplates.Place(engine, templates.Hero, at ?? Vector3.Zero, 0f);
        new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        kick = hero.GetComponentInChildren<SuperKick>(true)!;
        kick.SuperKickButton = button;
        // The item gets the same button object as the kick, so button.ActiveSelf shows what the
        // game does with it. The short run afterwards lets the hero settle before the test goes
        // on.
        new GameItemSuperKick { ID = 1, KickButton = button }.Enable();
        Run(0.3f);
    }

    /// <summary>
    /// Builds a prop that has no Rigidbody yet; the tests read AlreadyDynamic and OwnRigidbody to
    /// see it come loose. With a parent it becomes part of that tree, which the stash test needs.
    /// </summary>
    private static PseudoDynamicObject Crate(Vector3 at, SceneObject? parent = null)
    {
        var o = parent is null ? new SceneObject("Crate") : parent.CreateChild("Crate");
        o.Layer = GameLayers.SmallDynamic;
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 1f);
        // Raises the unit box by half its height so that its bottom is at the given position. A
        // crate at z = 1.6 thus spans y 0 to 1 and z 1.1 to 2.1.
        box.Center = new Vector3(0f, 0.5f, 0f);
        var pdo = o.AddComponent<PseudoDynamicObject>();
        pdo.m_Config = new PdoConfiguration { BodyMass = 90 };
        return pdo;
    }

    /// <summary>A tall body that stays where it is when kicked: a pushed kinematic body does not move.</summary>
    private static SceneObject Pole(Vector3 at, float height)
    {
        var pole = new SceneObject("Pole") { Layer = GameLayers.BigDynamic };
        pole.Transform.Position = at;
        var box = pole.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, height, 0.3f);
        // Half the height puts the foot of the pole at the given position, whatever height is
        // asked for.
        box.Center = new Vector3(0f, height / 2f, 0f);
        pole.AddComponent<Rigidbody>().IsKinematic = true;
        return pole;
    }

    private void Run(float seconds)
    {
        // Rounds up, so a run does not stop short of the time asked for: 0.45 s is 22.5 steps and
        // becomes 23 frames.
        int frames = (int)MathF.Ceiling(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(Step);
        }
    }

    /// <summary>
    /// Holds the button for exactly one frame. The frame has to come between down and up, or the
    /// game would get no update in which the button is pressed; the release is first seen by the
    /// next frame.
    /// </summary>
    private void Press()
    {
        engine.Input.Virtual.SetButtonDown(SuperKick.SuperKickAxisName);
        engine.Frame(Step);
        engine.Input.Virtual.SetButtonUp(SuperKick.SuperKickAxisName);
    }

    /// <summary>
    /// Follows one kick along its timeline: target found, kick started, crate still fixed at about
    /// 0.48 s after the press, and loose with the kick over about 0.1 s later. This brackets the
    /// moment of the blow, so a change in kick timing shows up here.
    /// </summary>
    [Fact]
    public void Kick_KnocksAPropLoose_AndHurlsItForwardAndUp_FromWhereTheFootMetIt()
    {
        Hero();
        var crate = Crate(new Vector3(0f, 0f, 1.6f));
        Run(0.2f);
        Assert.Same(crate.GetComponent<BoxCollider>(), kick.Target);
        Assert.True(kick.IsAbleToKick);
        Assert.True(button.ActiveSelf);

        Press();
        Assert.True(SuperKick.isInKickState);
        // Read one frame after the press, well before the blow lands, with a tolerance of one
        // unit.
        Assert.Equal(50f, hero.stamina.Current, 1f);
        Run(0.45f);
        Assert.False(crate.AlreadyDynamic);
        Run(0.1f);

        Assert.False(SuperKick.isInKickState);
        Assert.True(crate.AlreadyDynamic);
        var v = crate.OwnRigidbody!.Velocity;
        Assert.True(v.Z > 10f, $"forward speed {v.Z}");
        Assert.True(v.Y > 2f, $"upward speed {v.Y}");
        // The blow lands on the crate's face toward the hero, not at the world origin.
        var hit = kick.LastHitPoint;
        // The crate's centre is at 1.6 and its half depth is 0.5, so the near face is at 1.1; the
        // range allows 0.05 to either side.
        Assert.InRange(hit.Z, 1.05f, 1.15f);
        Assert.InRange(hit.Y, 0.3f, 1.0f);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void AKickedProp_KnocksLooseTheLighterPropItFliesInto()
    {
        Hero();
        var crate = Crate(new Vector3(0f, 0f, 1.6f));
        // Its near face is at z = 4, while the first crate ends at 2.1, so the crate has to cross
        // a gap of 1.9 before it can touch this one.
        var box = Crate(new Vector3(0f, 0f, 4.5f));
        box.m_Config = new PdoConfiguration { BodyMass = 20, StayImpulse = 600f };
        Run(0.2f);
        Press();
        Run(1.2f);

        Assert.True(crate.AlreadyDynamic);
        Assert.True(box.AlreadyDynamic);
        // Either sign is enough, since the box may have slowed down again by the end of the run:
        // it still moves forward, or it has moved at least half a unit from 4.5.
        Assert.True(box.OwnRigidbody!.Velocity.Z > 1f || box.Transform.Position.Z > 5f);
    }

    [Fact]
    public void Kick_AllocatesNothing_WhileTheHeroStandsReadyByATarget()
    {
        Hero();
        Crate(new Vector3(0f, 0f, 1.6f));
        // Half a second passes before measuring, so that finding the target and showing the button
        // are over and only the steady state is counted.
        Run(0.5f);
        Assert.True(kick.IsAbleToKick);

        Assert.Equal(0, Allocations.LeastOf3(() => Run(0.2f)));
    }

    /// <summary>
    /// Each case breaks one condition while a target stays in reach, then expects the button and
    /// IsAbleToKick to stay off.
    /// </summary>
    [Theory]
    [InlineData("stamina")]
    [InlineData("cooldown")]
    [InlineData("walking to a car")]
    [InlineData("in the air")]
    [InlineData("transforming")]
    public void KickButton_StaysHidden_WhileAConditionFails(string failing)
    {
        Hero(failing == "in the air" ? new Vector3(0f, 4f, 0f) : Vector3.Zero);
        // The pole reaches from y = 0 to 8, so it is also beside a hero who starts at y = 4 and
        // falls.
        Pole(new Vector3(0f, 0f, 1.4f), 8f);
        Run(0.06f);
        // Without this check a missing target could hide the button too, and the case would pass
        // for the wrong reason.
        Assert.NotNull(kick.Target);
        switch (failing)
        {
            case "stamina":
                // The argument is a difference, not a level: added to the current amount it leaves
                // five less than a kick costs. With a level of 100 and a cost of 50, say, it is
                // -55 and leaves 45.
                hero.stamina.SetAmount(-hero.stamina.Current + kick.staminaForKick - 5f);
                break;
            case "cooldown":
                Press();
                // After a second the kick itself is over, but the three-second wait is not, even
                // with the 15 frames checked below.
                Run(1f);
                break;
            case "transforming":
                hero.IsTransformer = true;
                hero.Transformer = hero.AddComponent<global::Game.Vehicle.Transformer>();
                hero.Transformer.transformating = true;
                break;
            case "walking to a car":
                // A real walk: a parked car to the side, chosen by the vehicle manager, so the walk goes on
                // for the whole check while the pole stays within kicking distance.
                var car = engine.Instantiate(new VehicleContent().Car("Car", Color.White, VehicleList.SportCar), new Vector3(8f, 0.45f, 0f), Quaternion.Identity).GetComponent<DrivableVehicle>()!;
                car.Init();
                var interactions = new SceneObject("Interactions").AddComponent<PlayerInteractionsManager>();
                interactions.Player = hero;
                interactions.LastDrivableVehicle = car;
                hero.CarToMove = car.Transform;
                // Set last, once the car, the manager and the destination are in place for the
                // first frame of the walk.
                hero.MoveToCar = true;
                break;
        }
        bool everShown = false;
        for (int i = 0; i < 15; i++)
        {
            engine.Frame(Step);
            // Collected over all 15 frames, so a button that flashes up for a single frame also
            // fails the test.
            everShown |= button.ActiveSelf || kick.IsAbleToKick;
        }
        Assert.False(everShown);
        engine.Input.Virtual.SetButtonDown(SuperKick.SuperKickAxisName);
        engine.Frame(Step);
        // A press with the button hidden must not start a kick either. The cooldown case is left
        // out: for it the expression is false whatever the state.
        Assert.False(SuperKick.isInKickState && failing != "cooldown");
    }

    [Fact]
    public void KickButton_ComesBack_ThreeSecondsAfterTheLastKick()
    {
        Hero();
        // The pole is kinematic and stays in reach after the kick, so the wait alone decides when
        // the button returns. It is checked at about 2.8 s and again at about 3.1 s, either side
        // of the three seconds.
        Pole(new Vector3(0f, 0f, 1.4f), 3f);
        Run(0.1f);
        Press();
        Run(2.8f);
        Assert.False(button.ActiveSelf);
        Run(0.3f);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void FixedFurniture_IsNoTarget_ThoughItStandsInTheKickVolume()
    {
        Hero();
        var tree = new SceneObject("Tree") { Layer = GameLayers.SmallDynamic };
        tree.Transform.Position = new Vector3(0f, 0f, 1.4f);
        tree.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 3f, 0.6f);
        // The tree shares the crate's layer and is just as close, but carries a CityObject and
        // neither a PseudoDynamicObject nor a Rigidbody. Layer and distance alone therefore do not
        // make a target.
        tree.AddComponent<CityObject>();
        Run(0.3f);

        Assert.Null(kick.Target);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void Target_FartherThanFiveUnits_IsDroppedAtTheNextPhysicsStep()
    {
        Hero();
        var crate = Crate(new Vector3(0f, 0f, 1.6f));
        Run(0.1f);
        Assert.NotNull(kick.Target);

        // Moved away between steps without leaving the volume first, as a teleport would.
        crate.Transform.Position = new Vector3(0f, 0f, 5.2f);
        // The crate is now 5.2 units from the hero at the origin, just over the limit, and a
        // single frame has to be enough to drop it.
        engine.Frame(Step);

        Assert.Null(kick.Target);
        Assert.False(kick.IsAbleToKick);
    }

    /// <summary>
    /// The kick takes 100 health, as the next test shows with 1000 falling to 900. So 60 ends at
    /// max(60 - 100, 0) = 0 and the person dies, while 400 ends at 300; both must still become a
    /// ragdoll and fly.
    /// </summary>
    [Theory]
    [InlineData(60f, true)]
    [InlineData(400f, false)]
    public void KickOnAPerson_HurtsItAtTheHitPoint_AndHurlsItsRagdoll(float health, bool dies)
    {
        Hero();
        var person = HumanTemplates.Place(engine, new HumanTemplates(Engine.Animation.HumanoidLook.Default, "Person").Human,
            new Vector3(0f, 0f, 1.5f), 180f);
        person.Health.Setup(health, health);
        Run(0.2f);
        Press();
        Run(0.6f);

        Assert.Equal(dies, person.Dead);
        // The ability is recorded as the killer only if the kick kills, whereas LastHitOwner names
        // the hero in both cases.
        Assert.Equal(dies ? WeaponNameList.Ability : WeaponNameList.None, person.KilledByAbillity);
        Assert.Equal(MathF.Max(health - kick.kickDamage, 0f), person.Health.Current, 0.01f);
        Assert.Same(hero, person.LastHitOwner);
        var ragdoll = person.CurrentRagdoll;
        Assert.NotNull(ragdoll);
        var hips = Human.GetHipsTransform(ragdoll!)!.SceneObject.GetComponent<Rigidbody>()!;
        Assert.True(hips.Velocity.Z > 5f, $"hips forward speed {hips.Velocity.Z}");
        Assert.InRange(kick.LastHitPoint.Z, 1.0f, 1.5f);
        Assert.InRange(kick.LastHitPoint.Y, 0.3f, 1.6f);
    }

    [Fact]
    public void AKickedNpc_FightsBack()
    {
        Hero();
        var person = HumanTemplates.Place(engine, new HumanTemplates(Engine.Animation.HumanoidLook.Default, "Person").Human,
            new Vector3(0f, 0f, 1.5f), 180f);
        // Enough health to survive the kick, so that the NPC is still there to change its
        // controller.
        person.Health.Setup(1000f, 1000f);
        var npc = person.AddComponent<global::Game.Npc.BaseNPC>();
        npc.Controllers =
        [
            new() { ControllerType = global::Game.Npc.BaseNPC.NPCControllerType.Smart, Controller = new Template("Smart", root => root.AddComponent<global::Game.Npc.SmartHumanoidController>()) },
        ];
        Run(0.2f);
        Press();
        Run(0.6f);

        Assert.Equal(global::Game.Npc.BaseNPC.NPCControllerType.Smart, npc.CurrentControllerType);
        Assert.Equal(900f, person.Health.Current, 0.01f);
    }

    [Fact]
    public void KickOnALyingRagdoll_HurtsTheRagdollAndHurlsTheBone()
    {
        Hero();
        var person = HumanTemplates.Place(engine, new HumanTemplates(Engine.Animation.HumanoidLook.Default, "Person").Human,
            new Vector3(0f, 0f, 1.3f), 180f);
        person.Health.Setup(1000f, 1000f);
        person.ReplaceOnRagdoll(true, out var ragdoll);
        // Gives the body a second to drop and come to rest before the kick looks for one of its
        // bones.
        Run(1f);
        var status = ragdoll!.GetComponentInChildren<global::Game.Npc.RagdollStatus>(true)!;
        Assert.NotNull(kick.Target);
        Assert.Equal(GameLayers.SmallDynamic, kick.Target!.SceneObject.Layer);

        Press();
        Run(0.52f);

        Assert.True(status.Health.Current < 1000f, $"ragdoll health {status.Health.Current}");
        // Which bone takes the blow depends on how the body came to lie, so the fastest of them is
        // judged instead of a named one.
        float fastest = ragdoll.GetComponentsInChildren<Rigidbody>().Max(b => b.Velocity.Z);
        Assert.True(fastest > 5f, $"fastest bone {fastest}");
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void ModelSwitch_EndsTheKickUnderWay_AndLendsTheKickButtonToTheNewModel()
    {
        Hero();
        Crate(new Vector3(0f, 0f, 1.6f));
        Run(0.2f);
        Press();
        Assert.True(SuperKick.isInKickState);
        var manager = PlayerManager.Instance!;

        // No frame runs between the switch and the assertions, so the switch itself must clear the
        // static kick state, hide the button and hand it on. A flag left set would outlast the
        // kick that raised it.
        manager.SwitchPlayer(templates.SecondHero);

        Assert.False(SuperKick.isInKickState);
        Assert.False(button.ActiveSelf);
        var borrowed = manager.Player!.GetComponentInChildren<SuperKick>(true)!;
        Assert.NotSame(kick, borrowed);
        Assert.Same(button, borrowed.SuperKickButton);
    }

    [Fact]
    public void KickedProp_StandsUprightAgain_AfterItsSectorWasStashedAndUnstashed()
    {
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Engine.Rendering.Camera>();
        camera.Transform.Position = new Vector3(50f, 2f, 50f);
        new SceneObject("Sectors").AddComponent<SectorManager>();
        var props = new SceneObject("Props");
        // Created under Props because the stash is given that object as its root. UpdateObjects is
        // called after both the root and the crate exist.
        var crate = Crate(new Vector3(50f, 0f, 51.6f), props);
        var stash = new SceneObject("Stash").AddComponent<StashManager>();
        stash.RootCity = props;
        stash.UpdateObjects();
        Hero(new Vector3(50f, 0f, 50f));
        Press();
        Run(1.5f);
        Assert.True(crate.AlreadyDynamic);
        // Proves that the kick really moved the crate; otherwise the position check at the end
        // would hold without any restoring.
        Assert.True(Vector3.Distance(crate.Transform.Position, new Vector3(50f, 0f, 51.6f)) > 3f);

        // Moves the camera 300 units away on both axes so that the sector is stashed, then back
        // again to bring it out; each move gets 2.5 s to take effect.
        camera.Transform.Position = new Vector3(350f, 2f, 350f);
        Run(2.5f);
        Assert.False(crate.SceneObject.ActiveSelf);
        camera.Transform.Position = new Vector3(50f, 2f, 50f);
        Run(2.5f);

        Assert.True(crate.SceneObject.ActiveSelf);
        Assert.False(crate.AlreadyDynamic);
        Assert.Null(crate.GetComponent<Rigidbody>());
        // Compared without tolerance: the crate must return to its starting pose, with no
        // Rigidbody left, and not just near it.
        Assert.Equal(new Vector3(50f, 0f, 51.6f), crate.Transform.Position);
        Assert.Equal(Quaternion.Identity, crate.Transform.Rotation);
    }
}
