/*
 * Checks who is alarmed when someone is struck, and what clearing an area does to the bodies in
 * it. The Npc helpers build characters that start with a quiet controller and can change to a
 * smart one; an alarm shows either as that change, read through Fighting, or as a count in
 * CountingStatus. Alarms come from OnHit or straight from EntityManager.OverallAlarm, and depend
 * on faction, temperament, distance, sight and the time since the last alarm. Relations between
 * factions are held by the FactionsManager made in the constructor, and single tests may add to
 * them.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

/// <summary>Alarms that reach the NPCs around a blow, and the clearing of an area.</summary>
public sealed class AreaAlarmTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly Template smart = new("Smart", root => root.AddComponent<SmartHumanoidController>());
    private readonly Template quiet = new("Simple", root => root.AddComponent<QuietController>());

    public AreaAlarmTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 0.02f;
        var factions = new SceneObject("Factions").AddComponent<FactionsManager>();
        // Makes gang and civilians enemies, which gives the thug's attacks on civilians their
        // sides.
        factions.NpcRelationsList.Add(new NpcRelations { FirstFaction = Faction.Gang, SecondFaction = Faction.Civilian, TheirRelations = Relations.Hostile });
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Adds nothing to the base controller, so an NPC that has not been alarmed stays passive and
    /// is easy to tell from a smart one.
    /// </summary>
    private sealed class QuietController : BaseControllerNPC
    {
    }

    /// <summary>A status that counts the alarms it gets.</summary>
    private sealed class CountingStatus : BaseStatusNPC
    {
        public int Alarms;

        public override void OnStatusAlarm(HitEntity disturber)
        {
            Alarms++;
            // Passes the alarm on, so that counting does not replace the normal reaction.
            base.OnStatusAlarm(disturber);
        }
    }

    private BaseStatusNPC Npc(string name, Vector3 at, Faction faction, ActionType temperament = ActionType.Neutral) => Npc<BaseStatusNPC>(name, at, faction, temperament);

    /// <summary>
    /// Puts together an NPC with both controllers and a status of type T. Links, controllers,
    /// faction and status are all in place before Init is called at the end, since the NPC takes up
    /// its first controller from them.
    /// </summary>
    private T Npc<T>(string name, Vector3 at, Faction faction, ActionType temperament = ActionType.Neutral) where T : BaseStatusNPC, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var npc = o.AddComponent<BaseNPC>();
        npc.SpecificNpcLinks = o.AddComponent<SpecificNPCLinks>();
        npc.SpecificNpcLinks.SmartActionType = temperament;
        npc.Controllers.Add(new BaseNPC.NPCControllerLink { ControllerType = BaseNPC.NPCControllerType.Simple, Controller = quiet });
        npc.Controllers.Add(new BaseNPC.NPCControllerLink { ControllerType = BaseNPC.NPCControllerType.Smart, Controller = smart });
        var status = o.AddComponent<T>();
        status.Faction = faction;
        npc.StatusNpc = status;
        status.Initialization(true, true);
        npc.Init();
        return status;
    }

    /// <summary>
    /// The cast gives null while the quiet controller is active, so null means not alarmed, and a
    /// result gives access to the targets.
    /// </summary>
    private static SmartHumanoidController? Fighting(BaseStatusNPC npc) => npc.BaseNPC!.CurrentController as SmartHumanoidController;

    /// <summary>
    /// Three are alarmed, each for a different reason: the coward by temperament, the officer by
    /// faction, the friend by sharing the victim's faction. The bystander at 12 m is near enough
    /// but has none of these reasons, and the far friend has one but stands at 25 m, beyond the
    /// limit of 20.
    /// </summary>
    [Fact]
    public void AHitOnAHuman_AlarmsCowardsPoliceAndTheVictimsFriendsWithinTwentyMetres()
    {
        var thug = Npc("Thug", new Vector3(0f, 0f, -5f), Faction.Gang);
        var victim = HumanTemplates.Place(engine, new HumanTemplates(HumanoidLook.Default).Human, Vector3.Zero, 0f);
        victim.Faction = Faction.Civilian;
        var coward = Npc("Coward", new Vector3(10f, 0f, 0f), Faction.Military, ActionType.Coward);
        var officer = Npc("Officer", new Vector3(-10f, 0f, 0f), Faction.Police);
        var friend = Npc("Friend", new Vector3(0f, 0f, 15f), Faction.Civilian);
        var bystander = Npc("Bystander", new Vector3(0f, 0f, 12f), Faction.Military);
        var farFriend = Npc("FarFriend", new Vector3(0f, 0f, 25f), Faction.Civilian);

        victim.OnHit(DamageType.MeleeHit, thug, 5f, Vector3.Zero, Vector3.UnitZ, 0f);

        Assert.Equal([thug], Fighting(coward)!.PersonalTargets);
        Assert.Equal([thug], Fighting(officer)!.PersonalTargets);
        Assert.Equal([thug], Fighting(friend)!.PersonalTargets);
        Assert.Null(Fighting(bystander));
        Assert.Null(Fighting(farFriend));
        Assert.Null(Fighting(thug));

        // A second blow within two seconds raises no second alarm.
        coward.BaseNPC!.ChangeController(BaseNPC.NPCControllerType.Simple);
        victim.OnHit(DamageType.MeleeHit, thug, 5f, Vector3.Zero, Vector3.UnitZ, 0f);
        Assert.Null(Fighting(coward));

        // Two seconds on, the same disturber is heard again.
        for (int i = 0; i < 101; i++)
        {
            engine.Frame(0.02f);
        }
        victim.OnHit(DamageType.MeleeHit, thug, 5f, Vector3.Zero, Vector3.UnitZ, 0f);
        Assert.Equal([thug], Fighting(coward)!.PersonalTargets);
    }

    [Fact]
    public void AnOfficerWhoIsAlsoTheVictimsFriend_IsAlarmedOnce()
    {
        var factions = FactionsManager.Instance;
        // Adds a friendship, so the officer, who is also a coward here, qualifies on three grounds
        // at once. An alarm sent once for each ground would count 3 instead of 1.
        factions.NpcRelationsList.Add(new NpcRelations { FirstFaction = Faction.Police, SecondFaction = Faction.Civilian, TheirRelations = Relations.Friendly });
        var thug = Npc("Thug", new Vector3(0f, 0f, -5f), Faction.Gang);
        var victim = Npc("Victim", Vector3.Zero, Faction.Civilian);
        var officer = Npc<CountingStatus>("Officer", new Vector3(5f, 0f, 0f), Faction.Police, ActionType.Coward);
        // Confirms that the new relation is in force; without it the test would no longer cover
        // the overlap with friends.
        Assert.Equal(Relations.Friendly, factions.GetRelations(Faction.Police, Faction.Civilian));

        Assert.True(EntityManager.Instance.OverallAlarm(thug, victim, Vector3.Zero, 20f));

        Assert.Equal(1, officer.Alarms);
    }

    [Fact]
    public void ADisturberNoPoolOwns_LeavesTheAlarmCallersWhenItIsDestroyed()
    {
        var registry = EntityManager.Instance;
        var thug = Npc("Thug", new Vector3(0f, 0f, -5f), Faction.Gang);
        // The victim may be null: the alarm then has no friends to look for, but the disturber is
        // still recorded as a caller.
        registry.OverallAlarm(thug, null, Vector3.Zero, 20f);
        Assert.True(registry.IsAlarmCaller(thug));

        engine.Destroy(thug.SceneObject);
        // Gives the engine a frame to carry out the destruction before the registry is asked
        // again.
        engine.Frames(1);

        Assert.False(registry.IsAlarmCaller(thug));
    }

    [Fact]
    public void AnNpcTheHeroCannotSee_IsNotAlarmed()
    {
        var heroes = new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        var hero = new SceneObject("Hero").AddComponent<Player>();
        hero.Transform.Position = new Vector3(0f, 0f, -10f);
        heroes.Player = hero;
        var wall = new SceneObject("Wall") { Layer = GameLayers.Terrain };
        // The wall spans x 7.5 to 8.5 and z -9 to -1. The line from the hero at (0, -10) to the
        // hidden officer at (12, -5) crosses x = 8 at z of about -6.7, inside the wall, while the
        // other officer stands on the open side.
        wall.Transform.Position = new Vector3(8f, 1f, -5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 8f);
        var thug = Npc("Thug", new Vector3(0f, 0f, -5f), Faction.Gang);
        var seen = Npc<CountingStatus>("Seen", new Vector3(-5f, 0f, 0f), Faction.Police);
        var hidden = Npc<CountingStatus>("Hidden", new Vector3(12f, 0f, -5f), Faction.Police);
        engine.Frame(0.02f);

        EntityManager.Instance.OverallAlarm(thug, null, Vector3.Zero, 20f);

        // Both are police within 20 units of the alarm, at 5 and 13, so distance and faction do
        // not explain the difference.
        Assert.Equal((1, 0), (seen.Alarms, hidden.Alarms));
    }

    [Fact]
    public void ClearingAnArea_EndsTheBodiesLyingInItAsDeadAfterAFifthOfASecond()
    {
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // Reaches 200 units to each side, so the far body at x = 150 also has ground under it.
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var templates = new HumanTemplates(HumanoidLook.Default);
        var near = HumanTemplates.Place(engine, templates.Human, new Vector3(5f, 0f, 0f), 0f);
        var far = HumanTemplates.Place(engine, templates.Human, new Vector3(150f, 0f, 0f), 0f);
        engine.Frames(1);
        near.ReplaceOnRagdoll(true, false);
        far.ReplaceOnRagdoll(true, false);
        engine.Frame(0.02f);

        // The radius of 100 takes in the body at 5 and leaves out the one at 150.
        EntityManager.Instance.ReturnToPoolAllEnemiesAroundPoint(Vector3.Zero, 100f);
        // One long frame of 0.1 s is only half the delay, so the near body must not count as dead
        // yet. The eight frames that follow bring the total to 0.26 s, past the fifth of a second.
        engine.Frame(0.1f);
        Assert.False(near.IsDead);
        for (int i = 0; i < 8; i++)
        {
            engine.Frame(0.02f);
        }

        Assert.True(near.IsDead);
        Assert.False(far.IsDead);
    }
}
