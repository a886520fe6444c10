using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with its police and the robot (<c>Sandbox.Chase</c>): at 1 s a police car with its officer comes
/// down the street for the hero with siren and lights, seen over his shoulder; it pulls up beside him and lets
/// the officer out. <c>Sandbox.Robot</c>: the hero becomes the robot at
/// 1 s, turns into his car at 2 s, drives off, and at 9 s stands up as the robot again.
/// </summary>
public static class PoliceSandbox
{
    public const string ChaseScene = "Sandbox.Chase";
    public const string RobotScene = "Sandbox.Robot";

    public static void Register(Engine.Engine engine)
    {
        engine.Scenes.Register(ChaseScene, scene => Build(scene, false));
        engine.Scenes.Register(RobotScene, scene => Build(scene, true));
    }

    private static void Build(Scene scene, bool robot)
    {
        CityTour.BuildCity(scene);
        var o = new SceneObject("Police Camera");
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 800f;
        camera.Depth = 10f;
        o.AddComponent<PoliceTour>().Robot = robot;
    }
}

/// <summary>Plays the sandbox's steps and keeps its camera above and behind the action.</summary>
public sealed class PoliceTour : Behaviour
{
    public bool Robot;

    private int step;
    private Autopilot? chaser;

    protected override void LateUpdate()
    {
        float t = Time.Elapsed;
        var keys = Engine.FindObjectOfType<PoliceDebugKeys>();
        var hero = PlayerManager.Instance?.Player;
        if (keys is null || hero is null)
        {
            return;
        }
        if (Robot)
        {
            RobotSteps(t, keys, hero);
        }
        else if (step == 0 && t > 1f)
        {
            chaser = keys.StartChase();
            Engine.Log.Info(chaser is null ? "Sandbox.Chase: no street for the police car" : $"Sandbox.Chase: the police car sets off from {chaser.Root?.Transform.Position}");
            step++;
        }
        var focus = hero.Transform.Position;
        if (hero.Transform.Parent is { } car)
        {
            focus = car.Position;
        }
        // Over the hero's shoulder towards the police car, or behind the robot.
        var toward = chaser?.Vehicle is { } police ? police.Transform.Position - focus : hero.Transform.Forward * 10f;
        toward.Y = 0f;
        var way = toward.LengthSquared() > 1f ? Vector3.Normalize(toward) : Vector3.UnitZ;
        Transform.Position = focus - way * 6f + new Vector3(0f, 3.5f, 0f) + Vector3.Cross(Vector3.UnitY, way) * 3f;
        Transform.LookAt(focus + way * MathF.Min(toward.Length() * 0.5f, 15f));
    }

    private void RobotSteps(float t, PoliceDebugKeys keys, Player hero)
    {
        if (step == 0 && t > 1f)
        {
            keys.SwitchRobot();
            step++;
        }
        else if (step == 1 && t > 2f && hero.Transformer is { } transformer)
        {
            transformer.DoTransform();
            step++;
        }
        else if (step == 2 && t > 9f && hero.Transformer is { } back)
        {
            back.DoTransform();
            step++;
        }
    }
}
