/*
 * Tests a robot hero that changes into a car and back, and the siren of a police car. RobotFixture
 * swaps the usual hero for the robot and offers TransformAndWait, which runs one attempt to its
 * end whether it succeeds or is refused. The transformer tests then compare the form, parent,
 * health and models on either side of a change. The siren tests use ChaseFixture and sample the
 * lights frame by frame.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Core;
using Game.GlobalComponent;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Vehicles;

/// <summary>The vehicle fixture with the pools, and the robot hero standing in the open facing +z.</summary>
public sealed class RobotFixture : IDisposable
{
    public readonly VehicleFixture F;
    /// <summary>
    /// Filled by the callback while VehicleFixture is being constructed, so it is set before the
    /// rest of the constructor runs.
    /// </summary>
    public PoolManager Pools = null!;
    public readonly Player Robot;
    public readonly Transformer Transformer;

    public RobotFixture(Action<VehicleFixture>? scenery = null)
    {
        // The pool and faction managers are created in the beforeHero callback so that they exist
        // by the time a hero is placed.
        F = new VehicleFixture(new Vector3(-40f, 0f, 0f), beforeHero: () =>
        {
            Pools = new SceneObject("PoolManager").AddComponent<PoolManager>();
            var factions = new SceneObject("FactionsManager").AddComponent<FactionsManager>();
            factions.m_RelationManager = RelationManager.Shipped;
        });
        // Scenery goes in before the robot is placed, so obstacles are already there when he
        // settles.
        scenery?.Invoke(F);
        Robot = HeroTemplates.Place(F.Engine, F.Heroes.RobotHero, new Vector3(20f, 0f, -20f), 0f);
        // The fixture's first hero is switched off and the robot becomes the manager's Player, so
        // entering and leaving the car acts on the robot.
        F.Hero.SceneObject.SetActive(false);
        F.Interactions.Player = Robot;
        Transformer = Robot.Transformer!;
        F.Run(0.5f);
    }

    /// <summary>Tries the other form and waits out the whole transformation.</summary>
    public void TransformAndWait()
    {
        // The cooldown is waited out first, or an attempt soon after the last would be ignored.
        // The wait after DoTransform covers both phases, plus 0.3 s of margin.
        F.Run(Transformer.transformationTryCD);
        Transformer.DoTransform();
        F.Run(Transformer.timeToTPose + Transformer.timeToTransformation + 0.3f);
    }

    public void Dispose() => F.Dispose();
}

public class TransformerTests
{
    [Fact]
    public void TheRobot_TurnsIntoItsCarAndDrivesIt_ThenBackIntoTheRobotBesideWhereTheCarStood()
    {
        using var r = new RobotFixture();
        r.TransformAndWait();
        Assert.Equal(TransformerForm.Car, r.Transformer.currentForm);
        Assert.Equal(TypeOfSound.TransformationMain, r.Transformer.LastAttemptSound);
        var car = r.Transformer.CarVehicle!;
        // In car form the robot hangs under the car and travels with it; a null parent later shows
        // he was released.
        Assert.Same(car.Transform, r.Robot.Transform.Parent);
        Assert.True(r.F.Interactions.inVehicle);
        Assert.Same(car, r.F.Interactions.LastDrivableVehicle);
        Assert.True(r.Robot.InCarForm);

        // Saved now because the car goes back to the pool during the change.
        var carAt = car.Transform.Position;
        r.TransformAndWait();
        Assert.Equal(TransformerForm.Robot, r.Transformer.currentForm);
        Assert.Null(r.Robot.Transform.Parent);
        Assert.False(r.F.Interactions.inVehicle);
        // No prefab is recorded for the car any more, which shows that the pool has taken it back.
        Assert.Null(r.Pools.PrefabOf(car.SceneObject));
        // The robot stands where the car stood, on his feet.
        Assert.True(ChaseFixture.FlatDistance(r.Robot.Transform.Position, carAt) < 0.5f);
        Assert.InRange(r.Robot.Transform.Position.Y, -0.1f, 0.5f);
        Assert.True(r.Transformer.robotModel!.ActiveSelf);
        Assert.False(r.Transformer.transformationModel!.ActiveSelf);
    }

    [Fact]
    public void TheCarForm_SharesTheRobotsHealth_AndThePooledCarLetsGoOfItAfterwards()
    {
        using var r = new RobotFixture();
        r.TransformAndWait();
        var status = r.Transformer.CarVehicle!.GetVehicleStatus()!;
        float before = r.Robot.Health.Current;
        // The hit goes to the car, yet the robot's health must fall, because both hold the same
        // health object for as long as the car form lasts.
        status.OnHit(DamageType.Bullet, null, 30f, status.Transform.Position, Vector3.UnitZ);
        Assert.True(r.Robot.Health.Current < before, "the car's damage did not reach the robot");
        Assert.Equal(r.Robot.Health.Current, status.Health.Current);
        r.TransformAndWait();
        Assert.NotSame(r.Robot.Health, status.Health);
        float robot = r.Robot.Health.Current;
        // Hits the car body after it was returned; its damage must now stay off the robot.
        status.OnHit(DamageType.Bullet, null, 30f, status.Transform.Position, Vector3.UnitZ);
        Assert.Equal(robot, r.Robot.Health.Current);
        // The body's own record is made once: the next time round it takes the same one back.
        var own = status.Health;
        // The pool hands out the same car again, so this round checks that sharing and releasing
        // can be repeated on one body.
        r.TransformAndWait();
        Assert.Same(status, r.Transformer.CarVehicle!.GetVehicleStatus());
        Assert.Same(r.Robot.Health, status.Health);
        r.TransformAndWait();
        Assert.Same(own, status.Health);
        Assert.NotSame(r.Robot.Health, status.Health);
    }

    [Fact]
    public void InTooLittleSpace_TheRobotStaysARobot_AndTheAttemptFails()
    {
        // A wall a metre ahead of the robot: no room for a car four metres long.
        using var r = new RobotFixture(f => VehicleFixture.Box("Wall", new Vector3(20f, 1.5f, -18.5f), new Vector3(6f, 3f, 0.5f), GameLayers.SimpleStaticObject));
        // The robot stands at z -20 and the wall's near face is at -18.75, which leaves 1.25 m in
        // front of him.
        Assert.False(r.Transformer.EnoughSpaceForCar());
        r.TransformAndWait();
        Assert.Equal(TransformerForm.Robot, r.Transformer.currentForm);
        Assert.Equal(TypeOfSound.Fail, r.Transformer.LastAttemptSound);
        // A refused attempt must clear this flag as well, not just leave the form unchanged.
        Assert.False(r.Transformer.transformating);
        Assert.Null(r.Robot.Transform.Parent);
    }

    [Fact]
    public void UnderALowCeiling_TheCarStaysACar_AndTheAttemptFails()
    {
        using var r = new RobotFixture();
        r.TransformAndWait();
        var car = r.Transformer.CarVehicle!;
        // Something three metres over the car: too low for the robot to stand up.
        VehicleFixture.Box("Canopy", car.Transform.Position + new Vector3(0f, 3f, 0f), new Vector3(8f, 0.3f, 8f), GameLayers.SimpleStaticObject);
        // Lets the engine step with the canopy in place before the space is queried.
        r.F.Run(0.1f);
        Assert.False(r.Transformer.EnoughSpaceForRobot());
        r.TransformAndWait();
        Assert.Equal(TransformerForm.Car, r.Transformer.currentForm);
        Assert.Equal(TypeOfSound.Fail, r.Transformer.LastAttemptSound);
        // A refused change must leave the robot attached to the car, not half released.
        Assert.Same(car.Transform, r.Robot.Transform.Parent);
    }

    [Fact]
    public void TwoPressesWithinASecond_StartOneTransformationAtMost()
    {
        using var r = new RobotFixture();
        // Gets past the cooldown so that the first press counts.
        r.F.Run(1f);
        r.Transformer.DoTransform();
        float first = r.Transformer.TransformationTryTime;
        r.F.Run(0.5f);
        r.Transformer.DoTransform();
        // An unchanged try time shows that the second press, 0.5 s later, was dropped and did not
        // restart the cooldown.
        Assert.Equal(first, r.Transformer.TransformationTryTime);
        r.F.Run(Transformer.transformationTryCD + r.Transformer.timeToTransformation);
        Assert.Equal(TransformerForm.Car, r.Transformer.currentForm);
        // Still the first try's car: nothing else was started.
        Assert.Equal(1, r.F.Engine.FindObjectsOfType<DrivableCarForTransformer>().Count(c => c.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void TheGrowingBox_ReachesTheCarsSizeExactlyWhenTheTransformationEnds()
    {
        using var r = new RobotFixture();
        var box = r.Transformer.transformationCollider!;
        // The full size is read before the change starts, since the box itself is resized during
        // it.
        var full = r.Transformer.trColSize;
        r.F.Run(1f);
        r.Transformer.DoTransform();
        // Growth begins after the T-pose phase, so half the transformation time beyond it should
        // give about half the length.
        r.F.Run(r.Transformer.timeToTPose + r.Transformer.timeToTransformation * 0.5f);
        Assert.InRange(box.Size.Z / full.Z, 0.4f, 0.6f);
        // Measured 0.05 s before the end, when the box should be almost full size but no larger.
        r.F.Run(r.Transformer.timeToTransformation * 0.5f - 0.05f);
        Assert.InRange(box.Size.Z / full.Z, 0.97f, 1f);
    }
}

public class PoliceSirenTests
{
    [Fact]
    public void APoliceCarWithoutAnOfficer_StaysSilentAndDark()
    {
        using var c = new ChaseFixture();
        var car = c.Pools.GetFromPool(c.PoliceCar, new Vector3(10f, 0.45f, 0f), Quaternion.Identity);
        var siren = car.GetComponent<PoliceSiren>()!;
        // Every car the pool builds plays the one wail the engine made (not a copy of its own).
        var second = c.Pools.GetFromPool(c.PoliceCar, new Vector3(20f, 0.45f, 0f), Quaternion.Identity);
        Assert.NotSame(car, second);
        Assert.NotNull(siren.SirenSound);
        Assert.Same(siren.SirenSound, second.GetComponent<PoliceSiren>()!.SirenSound);
        // Long enough for several light switches, had the siren been running.
        c.F.Run(1.5f);
        Assert.False(siren.working);
        Assert.False(siren.RedLight!.ActiveSelf || siren.BlueLight!.ActiveSelf);
        Assert.False(siren.RedMark!.ActiveSelf || siren.BlueMark!.ActiveSelf);
        Assert.False(siren.SirenAudioSource!.IsPlaying);
    }

    /// <summary>
    /// Two separate clocks are checked: the lights by elapsed time and the marks by counted frames.
    /// Only the gaps between switches are compared, because the loop may begin partway through an
    /// interval.
    /// </summary>
    [Fact]
    public void WithAnOfficer_TheLightsTakeTurnsEveryHalfSecond_AndTheMarksEvery15Frames_UntilHeGetsOut()
    {
        using var c = new ChaseFixture();
        var autopilot = c.Chaser(new Vector3(0f, 0.45f, -10f));
        var siren = autopilot.Vehicle!.GetComponent<PoliceSiren>()!;
        c.F.Run(0.3f);
        Assert.True(siren.working);
        Assert.True(siren.SirenAudioSource!.IsPlaying);
        // The lights: one on at a time, the switch every 0.5 s of physics time.
        var changes = new List<float>();
        bool red = siren.RedLight!.ActiveSelf;
        int marks = 0;
        bool redMark = siren.RedMark!.ActiveSelf;
        int frames = 0;
        var markFrames = new List<int>();
        // In 2.6 s, switches 0.5 s apart give about five, so at least four are required below.
        for (float t = 0f; t < 2.6f; t += VehicleFixture.Step)
        {
            c.F.Engine.Frame(VehicleFixture.Step);
            frames++;
            // Unequal flags mean exactly one of the pair is on, which rules out both lit and both
            // dark in each frame.
            Assert.NotEqual(siren.RedLight.ActiveSelf, siren.BlueLight!.ActiveSelf);
            Assert.NotEqual(siren.RedMark.ActiveSelf, siren.BlueMark!.ActiveSelf);
            if (siren.RedLight.ActiveSelf != red)
            {
                red = siren.RedLight.ActiveSelf;
                changes.Add(c.F.Engine.Time.Elapsed);
            }
            if (siren.RedMark.ActiveSelf != redMark)
            {
                redMark = siren.RedMark.ActiveSelf;
                marks++;
                markFrames.Add(frames);
            }
        }
        Assert.True(changes.Count >= 4);
        // Starts at 1 so that each switch has a previous one to be measured from.
        for (int i = 1; i < changes.Count; i++)
        {
            Assert.Equal(0.5f, changes[i] - changes[i - 1], 2);
        }
        for (int i = 1; i < markFrames.Count; i++)
        {
            Assert.Equal(PoliceSiren.ChangeMarkerWaitingFrame, markFrames[i] - markFrames[i - 1]);
        }
        Assert.True(marks >= 8);

        // The officer gets out: everything goes off.
        autopilot.DropPassangers();
        // Leaves the officer time to get out before the siren is checked.
        c.F.Run(4f);
        Assert.False(siren.working);
        Assert.False(siren.RedLight.ActiveSelf || siren.BlueLight!.ActiveSelf || siren.RedMark.ActiveSelf || siren.BlueMark!.ActiveSelf);
        Assert.False(siren.SirenAudioSource.IsPlaying);
    }
}
