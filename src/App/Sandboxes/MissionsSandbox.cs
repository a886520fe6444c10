using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Content.City;
using Game.Quests;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The boss missions and the wave fight played by a script: walking onto a boss's start mark (<c>.Start</c>), the
/// fight with the bruiser (<c>.Crusher</c>) and with the watcher (<c>.Sentinel</c>), the win and the way back
/// (<c>.Win</c>), the defeat and its try-again (<c>.Defeat</c>), and the plaza's wave quest (<c>Sandbox.Waves</c>).
/// </summary>
public static class MissionsSandbox
{
    public const string SceneName = "Sandbox.Missions";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<MissionTour>(engine, SceneName + ".Start", t => t.Play = MissionTour.Run.Start);
        CityTour.Register<MissionTour>(engine, SceneName + ".Crusher", t => t.Play = MissionTour.Run.Crusher);
        CityTour.Register<MissionTour>(engine, SceneName + ".Sentinel", t => t.Play = MissionTour.Run.Sentinel);
        CityTour.Register<MissionTour>(engine, SceneName + ".Win", t => t.Play = MissionTour.Run.Win);
        CityTour.Register<MissionTour>(engine, SceneName + ".Defeat", t => t.Play = MissionTour.Run.Defeat);
        CityTour.Register<MissionTour>(engine, "Sandbox.Waves", t => t.Play = MissionTour.Run.Waves);
    }
}

/// <summary>Plays a mission or a wave on real seconds (the windows stop game time).</summary>
public sealed class MissionTour : Behaviour
{
    public enum Run
    {
        Start,
        Crusher,
        Sentinel,
        Win,
        Defeat,
        Waves,
    }

    public Run Play;

    private int step;
    private float next;

    protected override void Update()
    {
        float t = Time.UnscaledElapsed;
        if (MissionManager.Instance is not { } missions || PlayerManager.Instance?.Player is not { } hero || t < next)
        {
            return;
        }
        var view = Engine.FindObjectOfType<MissionViewController>(true);
        if (view is null)
        {
            return;
        }
        if (Play == Run.Waves)
        {
            Waves(hero, t);
            return;
        }
        if (Play == Run.Start)
        {
            WalkOn(missions, hero, t);
            return;
        }
        int mission = Play == Run.Sentinel ? 1 : 0;
        switch (step)
        {
            case 0 when t > 1f:
                missions.PlayerStartMissionTriggerHandler(mission);
                step++;
                next = t + 0.5f;
                break;
            case 1:
                view.Confirm();
                step++;
                next = t + 6f;
                break;
            case 2:
                // Stand the hero where the camera sees the boss beyond him, as a player would turn to it.
                if (missions.m_Variables.m_CurrentBoss is { } found && Overcity.Engine.Rendering.Camera.Main is { } camera)
                {
                    var look = camera.Transform.Forward;
                    look = Vector3.Normalize(new Vector3(look.X, 0f, look.Z));
                    CheatManager.TeleportPlayerToPosition(hero, found.Transform.Position - (look * 16f), Quat.LookRotation(look, Vector3.UnitY));
                }
                step++;
                next = t + 1f;
                break;
            case 3:
                // The hero's shots: every blow shakes the bar and brings the boss after him.
                if (missions.m_Variables.m_CurrentBoss?.m_HitEntity is { Dead: false } boss)
                {
                    boss.OnHit(DamageType.Bullet, hero, Play == Run.Win ? 400f : 25f, boss.Transform.Position + Vector3.UnitY * 2f, Vector3.Zero);
                }
                if (Play == Run.Defeat && t > 14f)
                {
                    hero.Die();
                    step++;
                }
                next = t + 0.7f;
                break;
        }
    }

    private int walked;

    // Five metres short of the bruiser's start mark, facing it, then a walk onto it.
    private void WalkOn(MissionManager missions, Player hero, float t)
    {
        var start = missions.m_MissionsConfigs[0].startPosition.position;
        var input = Engine.Input.Virtual;
        switch (walked)
        {
            case 0 when t > 0.5f:
                CheatManager.TeleportPlayerToPosition(hero, start + new Vector3(0f, 0.1f, -5f), Quat.Identity);
                walked++;
                break;
            case 1 when t > 3f:
                input.SetAxis("Vertical", 1f);
                walked++;
                break;
            case 2 when missions.m_Variables.m_SelectedMission == 0 && GameplayUtilsPaused():
                input.SetAxis("Vertical", 0f);
                walked++;
                break;
        }
    }

    private bool GameplayUtilsPaused() => Time.TimeScale == 0f;

    private void Waves(Player hero, float t)
    {
        if (GameEventManager.Instance is not { } hub)
        {
            return;
        }
        switch (step)
        {
            case 0 when t > 1f:
                hub.StartQwest(hub.availableQwests.Find(q => q.Name == "PlazaBrawl")!);
                step++;
                next = t + 1f;
                break;
            case 1:
                UniversalYesNoPanel.Instance?.YesClick();
                step++;
                next = t + 9f;
                break;
            case 2:
                // The hero knocks down one thug at a time; every third falls the tide turns.
                foreach (var npc in WaveManager.Instance.Npcs)
                {
                    if (npc is { Dead: false })
                    {
                        npc.Die(hero);
                        break;
                    }
                }
                next = t + 1.5f;
                break;
        }
    }
}
