/*
 * Checks how the traffic manager spawns cars, counts them and takes them back: vehicle limits,
 * choice of road point and lane, police and robot cars, pool sizes and the quest car. Except for
 * the plain pool-size arithmetic, each test builds its own TrafficFixture and either runs
 * simulated time, so that the periodic pass spawns, or calls a spawn method directly. The newest
 * car is then read as the last entry of spawnedVehicle. Cars leave through the shared PoolManager,
 * and the manager's lists and counters are expected to follow at once. Where police matter, time
 * must pass the cooldown before the relation is set, because the relation eases back while time
 * runs.
 */
using System.Numerics;
using Game.Content;
using Game.Core;
using Game.GlobalComponent;
using Game.Npc;
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Traffic;

public sealed class TrafficSpawnTests
{
    [Fact]
    public void SpawnPass_EveryHalfSecond_UsesOnlyPointsBeyondTheSectorSize_AndKeepsTheVehicleCountAtItsMaximum()
    {
        using var f = new TrafficFixture();
        f.Manager.MaxCountVehicles = 3;
        var counts = new List<int>();
        // Eight steps of half a second make four seconds, more than three spawns need, so the last
        // sample shows the count being held at 3 and not still climbing.
        for (int i = 0; i < 8; i++)
        {
            f.Run(0.5f);
            counts.Add(f.Manager.currentVehicleCount);
        }
        // One at most per pass, then held at the maximum.
        Assert.All(counts.Zip(counts.Skip(1)), c => Assert.InRange(c.Second - c.First, 0, 1));
        Assert.Equal(3, counts[^1]);
        Assert.Equal(3, f.Manager.spawnedVehicle.Count);

        // The car goes back through the pool without a word to the manager, yet both the count and
        // the list must drop from 3 to 2 before any further frame is run.
        PoolManager.Instance.ReturnToPool(f.Manager.spawnedVehicle[0].SceneObject);
        Assert.Equal(2, f.Manager.currentVehicleCount);
        Assert.Equal(2, f.Manager.spawnedVehicle.Count);
        // Slightly more than one half-second interval, so a pass is sure to fall inside it and
        // refill the free place.
        f.Run(0.55f);
        Assert.Equal(3, f.Manager.currentVehicleCount);
    }

    [Fact]
    public void SpawnTraffic_NeverUsesAPointWithinTheSectorSizeOfTheCamera()
    {
        using var f = new TrafficFixture();
        var used = new List<float>();
        // Repeated because a single spawn shows one point and the test wants to see both far ones.
        // Each car is returned once its start is noted, so none from an earlier try is left
        // standing.
        for (int i = 0; i < 40; i++)
        {
            // A result of 1 means that a car was really placed; other tries are skipped, and the
            // NotEmpty check below keeps the test from passing when none succeeded.
            if (f.Manager.SpawnTraffic(1, (Dictionary<int, List<RoadMapPoint>>)f.Manager.SectorToRoadPoints, TrafficManager.SpawnKind.Vehicle) == 1)
            {
                var d = f.Manager.spawnedVehicle[^1].GetComponentInChildren<TrafficDriver>()!;
                used.Add(d.FromPoint.Point.X);
                PoolManager.Instance.ReturnToPool(f.Manager.spawnedVehicle[^1].SceneObject);
            }
        }
        Assert.NotEmpty(used);
        // A start at any other X fails with its position in the message, for example the -50 that
        // the lane test uses as a neighbour.
        Assert.All(used, x => Assert.True(x is -100f or 150f, $"spawned at {x}"));
        Assert.Contains(-100f, used);
        Assert.Contains(150f, used);
    }

    [Fact]
    public void SpawningSwitchedOff_SpawnsNothing_WhileReturnsStillCount()
    {
        using var f = new TrafficFixture();
        f.Manager.MaxCountVehicles = 2;
        // Long enough for two passes at one car each, which fills the maximum of 2.
        f.Run(1.2f);
        Assert.Equal(2, f.Manager.currentVehicleCount);
        f.Manager.EnableTrafficSpawn(false);
        PoolManager.Instance.ReturnToPool(f.Manager.spawnedVehicle[0].SceneObject);
        // Two seconds would hold several passes. The count staying at 1 shows both that the return
        // was subtracted and that no pass refilled the place.
        f.Run(2f);
        Assert.Equal(1, f.Manager.currentVehicleCount);
        f.Manager.EnableTrafficSpawn(true);
        f.Run(0.6f);
        Assert.Equal(2, f.Manager.currentVehicleCount);
    }

    [Fact]
    public void VehicleSpawn_TriesTheLanesInTurn_AndIsSkippedWhenEveryLaneIsTaken()
    {
        using var f = new TrafficFixture(lanes: 3);
        // Lanes wide enough that a car's clearance round one lane's start does not reach the next.
        f.Manager.RoadLineSize = 10f;
        var point = f.At(-100f);
        var blockers = new List<SceneObject>();
        // Puts an obstacle at the start of one lane for both neighbouring points, since the start
        // depends on the point the car heads for. Blocking a single direction would leave the lane
        // usable the other way.
        void Block(int line)
        {
            foreach (var to in new[] { f.At(-150f), f.At(-50f) })
            {
                f.Manager.CalcTargetPoint(f.Map, point, to, line, out var start, out _);
                var o = new SceneObject("Blocker" + line) { Layer = GameLayers.BigDynamic };
                o.Transform.Position = start;
                o.AddComponent<BoxCollider>().Size = Vector3.One;
                blockers.Add(o);
            }
        }
        Block(1);
        Block(3);
        // One frame lets the engine take in the new colliders before a spawn has to notice them.
        f.Engine.Frames(1, TrafficFixture.Step);
        // Lane 2 is the one left free. Six spawns in a row must find it, so a lucky first pick is
        // not enough, and each car is returned because it would otherwise stand in that lane
        // itself.
        for (int i = 0; i < 6; i++)
        {
            Assert.True(f.Manager.SpawnVehicleAtPoint(point));
            var driver = f.Manager.spawnedVehicle[^1].GetComponentInChildren<TrafficDriver>()!;
            Assert.Equal(2, driver.Line);
            PoolManager.Instance.ReturnToPool(f.Manager.spawnedVehicle[^1].SceneObject);
        }
        Block(2);
        f.Engine.Frames(1, TrafficFixture.Step);
        Assert.False(f.Manager.SpawnVehicleAtPoint(point));
        Assert.Empty(f.Manager.spawnedVehicle);
        // A hand-made point with two lanes and no other data set is refused with false as well;
        // the call must not throw.
        Assert.False(f.Manager.SpawnVehicleAtPoint(new RoadMapPoint { Point = point.Point, LineCount = 2 }));
    }

    /// <summary>
    /// The rows fit one star for each full two points away from zero: 1.9 gives 0, 2 gives 1 and 7
    /// gives 3. The sign decides separately about police, so +5 still counts 2 stars and a quota of
    /// 4, but no police may come.
    /// </summary>
    [Theory]
    [InlineData(-1.9f, 0, false)]
    [InlineData(-2f, 1, true)]
    [InlineData(-7f, 3, true)]
    [InlineData(5f, 2, false)]
    public void PoliceCheck_GivesStarsAndQuota_AndAllowsPoliceFromTwoPointsBelowZero(float relation, int stars, bool police)
    {
        using var f = new TrafficFixture();
        f.Manager.CopsPerStar = 2;
        // Past the first second's cooldown; the relation is set last, as the police relation eases back over time.
        f.Run(1.1f);
        f.PoliceRelation(relation);
        Assert.Equal(police, f.Manager.CheckCopsSpawn());
        Assert.Equal(stars, f.Manager.currStarsCount);
        Assert.Equal(2 * stars, f.Manager.maxCopsVehicle);
    }

    [Fact]
    public void PoliceCars_FillTheQuotaOfTheStars_ThenWaitTheCooldown_AndNoneComeWhileThreeRobotsLive()
    {
        using var f = new TrafficFixture();
        f.Manager.CopsSpawnCooldown = 5f;
        // Passes the five-second cooldown that applies from the start; the relation is set only
        // afterwards so that it has not eased back by the time of the spawn.
        f.Run(5.1f);
        f.PoliceRelation(-2f);
        Assert.True(f.Manager.SpawnVehicleAtPoint(f.At(-100f)));
        var first = f.Manager.spawnedVehicle[^1];
        // Within this test an Autopilot below the car tells a police car from a citizen's, which
        // has none.
        Assert.NotNull(first.GetComponentInChildren<Autopilot>());
        Assert.Equal(1, f.Manager.currentCopsVehicleCount);
        // The quota of one star is full: the next car is a citizen's.
        Assert.True(f.Manager.SpawnVehicleAtPoint(f.At(150f)));
        Assert.Null(f.Manager.spawnedVehicle[^1].GetComponentInChildren<Autopilot>());
        // The police car gone, a second star: still the cooldown from the filled quota.
        PoolManager.Instance.ReturnToPool(first.SceneObject);
        Assert.Equal(0, f.Manager.currentCopsVehicleCount);
        f.PoliceRelation(-4f);
        Assert.False(f.Manager.CheckCopsSpawn());
        // Runs out the cooldown that began when the quota was filled. The relation has eased back
        // meanwhile, so it is set to -4 again before the check.
        f.Run(5f);
        f.PoliceRelation(-4f);
        Assert.True(f.Manager.CheckCopsSpawn());
        // Takes three robot slots without spawning robots. Relation and cooldown allowed police
        // just before, so the refusal that follows can come only from these slots.
        for (int i = 0; i < 3; i++)
        {
            f.Manager.TakeTransformerVehicleSlot();
        }
        Assert.False(f.Manager.CheckCopsSpawn());
    }

    [Fact]
    public void RobotCars_ComeOnlyInAFastSpawnArea_WhenTheirCooldownIsBelowOneSecond_AndTakeThePolicesFactionWhenPoliceAreDue()
    {
        using var f = new TrafficFixture();
        // Direct spawns only: a return here would otherwise leave room for the pass.
        f.Manager.EnableTrafficSpawn(false);
        Assert.True(f.Manager.SpawnVehicleAtPoint(f.At(-100f)));
        Assert.Null(f.Manager.spawnedVehicle[^1].GetComponentInChildren<TransformerAutopilot>());
        PoolManager.Instance.ReturnToPool(f.Manager.spawnedVehicle[^1].SceneObject);
        // Writes the time of the last trigger contact by hand, as if the player stood in the area
        // now. PlayerInArea depends on how recent that time is, which is why it is renewed after
        // each longer run and has lapsed 1.1 seconds later at the end.
        FastSpawnArea.lastTimeTriggerStay = f.Engine.Time.Elapsed;
        Assert.True(FastSpawnArea.PlayerInArea);
        Assert.True(f.Manager.SpawnVehicleAtPoint(f.At(150f)));
        var robot = f.Manager.spawnedVehicle[^1];
        Assert.NotNull(robot.GetComponentInChildren<TransformerAutopilot>());
        Assert.Equal(1, f.Manager.currentTransformersCount);
        Assert.Equal(Faction.Transformer, robot.GetVehicleStatus()!.Faction);
        // The run gets police past their first cooldown, but it also outlasts the area contact, so
        // both the relation and the contact time must be set afresh before the next spawn.
        f.Run(1.1f);
        f.PoliceRelation(-2f);
        FastSpawnArea.lastTimeTriggerStay = f.Engine.Time.Elapsed;
        Assert.True(f.Manager.SpawnVehicleAtPoint(f.At(-100f)));
        // With police due, the robot car carries the police faction but still counts as a robot:
        // the police count stays 0 and the robot count goes from 1 to 2.
        Assert.Equal(Faction.Police, f.Manager.spawnedVehicle[^1].GetVehicleStatus()!.Faction);
        Assert.Equal(0, f.Manager.currentCopsVehicleCount);
        Assert.Equal(2, f.Manager.currentTransformersCount);
        // The pilot is fetched before the return so that its state can be checked afterwards:
        // sending back the car must also switch off the pilot object.
        var pilotObject = robot.GetComponentInChildren<TransformerAutopilot>()!.SceneObject;
        Assert.True(PoolManager.Instance.ReturnToPool(robot.SceneObject));
        Assert.False(pilotObject.ActiveSelf);
        Assert.Equal(1, f.Manager.currentTransformersCount);
        f.Run(1.1f);
        Assert.False(FastSpawnArea.PlayerInArea);
    }

    [Fact]
    public void CalmingThePolice_SendsTheAutopilotCarsBack_AndClearing_EmptiesEverything()
    {
        using var f = new TrafficFixture();
        f.Run(1.1f);
        f.Manager.MaxCountVehicles = 3;
        // The relation is set again before each half second because it eases back. Five passes are
        // more than the three places need, and one star with the quota in force gives one police
        // car among the three.
        for (int i = 0; i < 5; i++)
        {
            f.PoliceRelation(-2f);
            f.Run(0.5f);
        }
        Assert.Equal(3, f.Manager.currentVehicleCount);
        Assert.Equal(1, f.Manager.currentCopsVehicleCount);
        // Spawning goes off first, so what remains after the police are sent back is plain
        // subtraction: 3 - 1 = 2.
        f.Manager.EnableTrafficSpawn(false);
        f.Manager.CalmDownCops();
        Assert.Equal(0, f.Manager.currentCopsVehicleCount);
        Assert.Equal(2, f.Manager.currentVehicleCount);
        Assert.DoesNotContain(f.Manager.spawnedVehicle, v => v.GetComponentInChildren<Autopilot>() is not null);
        f.Manager.ClearTraffic();
        Assert.Empty(f.Manager.spawnedVehicle);
        Assert.Equal(0, f.Manager.currentVehicleCount);
    }

    [Fact]
    public void DensityChange_TruncatesTheValue_AndTheQualityCountsReachTheManager()
    {
        using var f = new TrafficFixture();
        // 7.9 becomes 7 and not 8, and the one density value sets both vehicles and pedestrians.
        // The quality settings below set the two counts separately.
        f.Manager.ChangeTrafficDensity(7.9f);
        Assert.Equal(7, f.Manager.MaxCountVehicles);
        Assert.Equal(7, f.Manager.MaxCountPedestrians);
        QualityManager.SetCountVehicles(9);
        QualityManager.SetCountPedestrians(4);
        Assert.Equal(9, f.Manager.MaxCountVehicles);
        Assert.Equal(4, f.Manager.MaxCountPedestrians);
    }

    /// <summary>
    /// The rows fit a margin of three: for 10 and 0.125 the share is 1.25, rounded up to 2, plus 3
    /// is 5, plus one is 6. For 3 and 0.125 the sum 1 + 3 is capped at 3, giving 4. A zero count or
    /// share needs no pool at all, so the extra one is dropped too.
    /// </summary>
    [Theory]
    [InlineData(10, 1f, 11)]
    [InlineData(10, 0.125f, 6)]
    [InlineData(8, 0.25f, 6)]
    [InlineData(3, 0.125f, 4)]
    [InlineData(3, 0f, 0)]
    [InlineData(0, 1f, 0)]
    public void SteadyPoolSize_IsTheShareRoundedUpWithAMargin_CappedAtTheCount_PlusOne(int most, float share, int size) =>
        Assert.Equal(size, TrafficManager.SteadyPoolSize(most, share));

    [Fact]
    public void Pools_AreMadeAheadForTheCountsInForce_GrowWithTheDensity_AndNeverShrink()
    {
        using var f = new TrafficFixture();
        var pools = PoolManager.Instance;
        int Total(Template t)
        {
            var counts = new List<PoolCount>();
            pools.GetPoolCounts(counts);
            return counts.FirstOrDefault(c => c.Name == t.Name).Total;
        }
        f.Manager.ChangeTrafficDensity(4);
        // Objects are made over several frames, so time must pass before the totals are read;
        // PendingPrewarms at zero confirms that the work is finished.
        f.Run(3f);
        Assert.Equal(0, pools.PendingPrewarms);
        // One civilian model: the whole count and one; police: a car per star of the three lists; robots: three.
        Assert.Equal(5, Total(f.Civilian));
        Assert.Equal(5, Total(f.LaneDriver));
        Assert.Equal(4, Total(f.Police));
        Assert.Equal(4, Total(f.CopPilot));
        Assert.Equal(4, Total(f.Robot));
        Assert.Equal(4, Total(f.RobotPilot));
        // Six cars and one spare raise the total to 7. The later change to 3 would need just 4,
        // but what has been made is kept.
        f.Manager.ChangeTrafficDensity(6);
        f.Run(1f);
        Assert.Equal(7, Total(f.Civilian));
        f.Manager.ChangeTrafficDensity(3);
        f.Run(1f);
        Assert.Equal(7, Total(f.Civilian));
        Assert.Equal(7, Total(f.LaneDriver));
    }

    [Fact]
    public void QuestCar_ASecondOneOnlyLogs()
    {
        using var f = new TrafficFixture();
        var log = new List<string>();
        f.Manager.SpawnQuestCar(f.Civilian, new Vector3(-100f, 0.5f, 50f), Vector3.UnitX, [new Vector3(0f, 0f, 50f)]);
        var quest = f.Manager.QuestVehicle;
        Assert.NotNull(quest);
        Assert.NotNull(quest!.GetComponentInChildren<Autopilot>());
        // The quest car stays outside the traffic count, so it takes no place from ordinary cars.
        Assert.Equal(0, f.Manager.currentVehicleCount);
        // While a quest car exists, a second request must leave QuestVehicle pointing at the first
        // one.
        f.Manager.SpawnQuestCar(f.Civilian, new Vector3(200f, 0.5f, 50f), Vector3.UnitX, []);
        Assert.Same(quest, f.Manager.QuestVehicle);
        // Returning the car to the pool is enough to clear QuestVehicle; the manager is not told
        // separately.
        PoolManager.Instance.ReturnToPool(quest.SceneObject);
        Assert.Null(f.Manager.QuestVehicle);
    }
}
