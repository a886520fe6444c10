using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.GlobalComponent;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with a rope demonstration: the hero is put at the foot of a tower, shoots the rope at it and flies up
/// to it, then is put on the quay and yanks a crate toward him. With --fixed-time (60 frames a second), a
/// screenshot at frame 218 shows the rope uncoiling, 240 the flight, 360 the hero on the wall, 520 the crate coming.
/// </summary>
public static class RopeSandbox
{
    public const string SceneName = "Sandbox.Rope";

    public static void Register(Engine.Engine engine) => engine.Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        var demo = new SceneObject("RopeDemo");
        demo.AddComponent<RopeDemo>();
        engine.DontDestroyOnLoad(demo);
        engine.Scenes.LoadScene(GameScenes.Game);
    }

    /// <summary>Aims the rope at a chosen world point (as a targeting service would) and presses the rope button on cue.</summary>
    private sealed class RopeDemo : Behaviour, IAutoAimTargeting, IRopeAimTargeting
    {
        // After the loading screen has faded.
        private const float FaceAt = 3f;
        private const float FlyAt = 3.5f;
        private const float MoveAt = 6.5f;
        private const float DragAt = 8.5f;
        private const float SettleAt = 10f;
        private const float CrateDistance = 18f;
        private Vector3 aimPoint;
        private int stage;
        private int releaseFrame = -1;
        private Transform? crate;

        public bool UseAutoAim => false;

        public Transform? AutoAimTarget => null;

        public Vector3 TargetLocalOffset => Vector3.Zero;

        /// <summary>The chosen world point as the view camera sees it.</summary>
        public Vector3 RopeAimPosition =>
            CameraManager.Instance?.ViewCamera is { } camera ? camera.WorldToScreenPoint(aimPoint) : Vector3.Zero;

        protected override void Update()
        {
            if (releaseFrame >= 0 && Time.FrameCount >= releaseFrame)
            {
                Engine.Input.Virtual.SetButtonUp("ShootRope");
                releaseFrame = -1;
            }
            if (PlayerManager.Instance?.Player is not { } hero)
            {
                return;
            }
            AutoAimTargeting.Current = this;
            float clock = Time.Elapsed;
            switch (stage)
            {
                case 0 when clock >= FaceAt && FindWall(hero.Transform.Position) is { } wall:
                    // Across the park to the foot of the tower the camera looks at; a jump that far would read
                    // as a fall at speed and knock him down.
                    aimPoint = wall.Point;
                    hero.RDCollInvul = true;
                    var stand = wall.Point + wall.Normal * 25f;
                    CheatManager.TeleportPlayerToPosition(hero, new Vector3(stand.X, hero.Transform.Position.Y + 0.2f, stand.Z), Quat.LookRotation(-wall.Normal));
                    stage++;
                    break;
                case 1 when clock >= FlyAt:
                    Press();
                    stage++;
                    break;
                case 2 when clock >= MoveAt && FindCrate() is { } found:
                    crate = found;
                    hero.AnimationController?.Reset();
                    // Stand where the camera, which keeps its heading, sees the crate straight ahead.
                    var ahead = CameraManager.Instance?.ViewCamera?.Transform.Forward ?? Vector3.UnitZ;
                    ahead = Vector3.Normalize(ahead with { Y = 0f });
                    // Off the wall, in the air: the teleport tells the hero's tunnelling guard, or it would stop him at the tower.
                    CheatManager.TeleportPlayerToPosition(hero, found.Position - ahead * CrateDistance + Vector3.UnitY * 0.2f, Quat.LookRotation(ahead));
                    stage++;
                    break;
                case 3 when clock >= DragAt && crate is { } target && target.SceneObject.ActiveInHierarchy:
                    aimPoint = target.Position + new Vector3(0f, 0.6f, 0f);
                    Press();
                    stage++;
                    break;
                case 4 when clock >= SettleAt:
                    hero.RDCollInvul = false;
                    stage++;
                    break;
            }
        }

        private void Press()
        {
            Engine.Input.Virtual.SetButtonDown("ShootRope");
            releaseFrame = Time.FrameCount + 3;
        }

        /// <summary>A crate on the quay (they stay put away with their sector until someone comes near).</summary>
        private Transform? FindCrate()
        {
            foreach (var prop in Engine.FindObjectsOfType<PseudoDynamicObject>(true))
            {
                if (prop.SceneObject.Name == "Crate")
                {
                    return prop.Transform;
                }
            }
            return null;
        }

        /// <summary>The nearest steep wall, 12 m up, ahead of <paramref name="from"/> as the camera (which keeps its heading) looks.</summary>
        private RaycastHit? FindWall(Vector3 from)
        {
            RaycastHit? best = null;
            float nearest = float.MaxValue;
            var origin = from + new Vector3(0f, 12f, 0f);
            var ahead = CameraManager.Instance?.ViewCamera?.Transform.Forward ?? Vector3.UnitZ;
            ahead = Vector3.Normalize(ahead with { Y = 0f });
            for (int i = 0; i < 32; i++)
            {
                var dir = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, i * 11.25f, 0f));
                if (Vector3.Dot(dir, ahead) > 0.85f && Engine.Physics.Raycast(origin, dir, out var hit, 400f, HeroRopeContent.WallsLayerMask, QueryTriggerInteraction.Ignore)
                    && hit.Distance < nearest && MathF.Abs(hit.Normal.Y) < 0.3f)
                {
                    nearest = hit.Distance;
                    best = hit;
                }
            }
            return best;
        }
    }
}
