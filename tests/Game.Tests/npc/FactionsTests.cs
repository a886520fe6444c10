/*
 * Checks how FactionsManager keeps the player's standing with each faction: the thresholds between
 * hostile, neutral and friendly, the cost of crimes, the slow warming of the police, wanted stars
 * and what is stored. Manager builds a manager on the shipped relation tables, Human makes a body
 * of a given faction to hit, and Run lets game time pass. Standings are numbers that the float
 * overload of ChangePlayerRelations adds to, while the Relations overload sets them.
 */
using Game.Character.CharacterController;
using Game.Core;
using Game.Npc;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Npc;

public sealed class FactionsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Takes 60 frames as one second. Rounding keeps a product that lands just below a whole number
    /// from losing a frame.
    /// </summary>
    private void Run(float seconds) => engine.Frames((int)MathF.Round(seconds * 60f));

    private FactionsManager Manager()
    {
        // The tables are assigned before the construction scope closes; returning from inside the
        // using still disposes it.
        using (engine.BeginConstruction())
        {
            var manager = new SceneObject("Factions").AddComponent<FactionsManager>();
            manager.m_RelationManager = RelationManager.Shipped;
            return manager;
        }
    }

    /// <summary>
    /// The faction is set before Initialization runs, so the entity is initialised as a member of
    /// it.
    /// </summary>
    private HitEntity Human(Faction faction)
    {
        var h = new SceneObject(faction.ToString()).AddComponent<HitEntity>();
        h.Faction = faction;
        h.Initialization(true, false);
        return h;
    }

    /// <summary>
    /// Both limits are inclusive: -10 is already hostile and 10 already friendly, while 9.9 either
    /// way stays neutral.
    /// </summary>
    [Theory]
    [InlineData(-10f, Relations.Hostile)]
    [InlineData(-9.9f, Relations.Neutral)]
    [InlineData(9.9f, Relations.Neutral)]
    [InlineData(10f, Relations.Friendly)]
    public void AStanding_IsHostileAtMinusTen_AndFriendlyAtTen(float value, Relations expected)
    {
        var factions = Manager();
        // Puts the standing at zero first, because the next call adds its value to whatever the
        // shipped table holds.
        factions.ChangePlayerRelations(Faction.Mafia, Relations.Neutral);
        factions.ChangePlayerRelations(Faction.Mafia, value);
        Assert.Equal(expected, factions.GetRelations(Faction.Player, Faction.Mafia));
        Assert.Equal(expected, factions.GetRelations(Faction.Mafia, Faction.Player));
    }

    /// <summary>
    /// Covers a faction with itself, pairs without the player, and the player as either argument.
    /// </summary>
    [Theory]
    [InlineData(Faction.Police, Faction.Police, Relations.Friendly)]
    [InlineData(Faction.NoneFaction, Faction.Player, Relations.Neutral)]
    [InlineData(Faction.Civilian, Faction.Police, Relations.Friendly)]
    [InlineData(Faction.Gang, Faction.Police, Relations.Hostile)]
    [InlineData(Faction.Player, Faction.Gang, Relations.Hostile)]
    [InlineData(Faction.Player, Faction.Ranchers, Relations.Friendly)]
    public void Relations_ComeFromTheShippedTables(Faction a, Faction b, Relations expected) =>
        Assert.Equal(expected, Manager().GetRelations(a, b));

    [Fact]
    public void HittingAFriendOfThePoliceTenTimes_IsOneCrime_AndKillingItAnother()
    {
        var factions = Manager();
        var civilian = Human(Faction.Civilian);
        // Single hits are counted and only the tenth becomes a crime, which costs one point: 0 to
        // -1.
        for (int i = 0; i < 10; i++)
        {
            factions.PlayerAttackHuman(civilian);
        }
        Assert.Equal(-1f, factions.GetPlayerRelationsValue(Faction.Police));
        // The police's friends share each crime.
        Assert.Equal(-1f, factions.GetPlayerRelationsValue(Faction.Military));
        // Stands in for the kill: the crime is reported directly and nobody in the scene dies.
        factions.CommitedACrime();
        Assert.Equal(-2f, factions.GetPlayerRelationsValue(Faction.Police));
        // Hitting somebody the police do not befriend is no crime.
        factions.PlayerAttackHuman(Human(Faction.Gang));
        Assert.Equal(-2f, factions.GetPlayerRelationsValue(Faction.Police));
    }

    /// <summary>
    /// Timeline: the first crime takes -9.5 to -10.5, past the hostile limit, and 15 s later a
    /// second one leaves the value alone but restarts the wait.
    /// </summary>
    [Fact]
    public void OnceHostile_CrimesLowerNothing_ButEachRestartsTheWait_ThenThePoliceWarmHalfAPointASecond()
    {
        var factions = Manager();
        factions.ChangePlayerRelations(Faction.Police, -9.5f);
        factions.CommitedACrime();
        Assert.Equal(-10.5f, factions.GetPlayerRelationsValue(Faction.Police));
        Run(15f);
        factions.CommitedACrime();
        Assert.Equal(-10.5f, factions.GetPlayerRelationsValue(Faction.Police));
        // Now 34 s after the first crime but only 19 s after the second, and still no warming.
        Run(19f);
        Assert.Equal(-10.5f, factions.GetPlayerRelationsValue(Faction.Police));
        Run(6f);
        float warmed = factions.GetPlayerRelationsValue(Faction.Police);
        // 25 s after the second crime the value has risen 2 to 3 points, which is 4 to 6 s at half
        // a point a second, so the wait lasts about 20 s.
        Assert.InRange(warmed, -10.5f + (4 * 0.5f), -10.5f + (6 * 0.5f));
        // At most 8.5 points remain, about 17 s of warming; the rest of the minute shows that it
        // stops at zero.
        Run(60f);
        Assert.Equal(0f, factions.GetPlayerRelationsValue(Faction.Police));
    }

    /// <summary>
    /// For example, -7.5 halves to 3.75 and gives 3 stars, and -1.9 halves to 0.95 and gives none.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, false)]
    [InlineData(-1.9f, 0, false)]
    [InlineData(-2f, 1, true)]
    [InlineData(-7.5f, 3, true)]
    [InlineData(-10f, 5, true)]
    public void WantedStars_AreTheTruncatedHalfOfThePoliceValue_AndThePoliceComeFromMinusTwo(float value, int stars, bool hunting)
    {
        var factions = Manager();
        factions.ChangePlayerRelations(Faction.Police, value);
        Assert.Equal((stars, hunting), (factions.WantedStars, factions.PoliceHunting));
    }

    [Fact]
    public void Standings_AreStoredAsTheyChange_AndReadBackAfterARestart_WithThePoliceAndTheirFriendsNeutral()
    {
        var first = Manager();
        first.ChangePlayerRelations(Faction.Gang, 4f);
        first.ChangePlayerRelations(Faction.Yakuza, Relations.Friendly);
        first.CommitedACrime();
        // The first manager is destroyed and a frame run before the second is built, so the second
        // can know the changes only from the profile.
        engine.Destroy(first.SceneObject);
        engine.Frame();

        var second = Manager();
        // The change of 4 was added to the shipped -10, which leaves -6.
        Assert.Equal(-6f, second.GetPlayerRelationsValue(Faction.Gang));
        Assert.Equal(Relations.Friendly, second.GetPlayerRelations(Faction.Yakuza));
        Assert.Equal(0f, second.GetPlayerRelationsValue(Faction.Police));
        Assert.Equal(0f, second.GetPlayerRelationsValue(Faction.Military));
        second.ChangePlayerRelations(Faction.Mafia, -5f);
        // The normalised value is not clamped, so it can go below -1.
        Assert.Equal(-1.5f, second.GetPlayerRelationNormalized(Faction.Mafia));
        var stored = BaseProfile.ResolveArray<int>(FactionsManager.PlayerRelationsFactionsKey)!;
        Assert.DoesNotContain((int)Faction.Police, stored);
        Assert.DoesNotContain((int)Faction.Civilian, stored);
    }

    [Fact]
    public void StoredValuesForThePoliceOrCiviliansAreIgnored()
    {
        var tables = RelationManager.Shipped;
        // The two arrays run in parallel: the value at an index belongs to the faction at that
        // index. Gang takes its 3 as given, replacing the table's value instead of adding to it.
        tables.LoadPlayerRalationVariables([(int)Faction.Civilian, (int)Faction.Police, (int)Faction.Gang], [7f, -8f, 3f]);
        Assert.Equal(0f, tables.GetPlayerRelations(Faction.Civilian).RelationValue);
        Assert.Equal(0f, tables.GetPlayerRelations(Faction.Police).RelationValue);
        Assert.Equal(3f, tables.GetPlayerRelations(Faction.Gang).RelationValue);
    }
}
