using System.Numerics;
using Game.Character.Superpowers;
using Game.Core;
using Game.Items;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The hero's superpowers in the city: the kick volume on every hero model, the kick and landing animations,
/// the catalogue entries of the powers and the set-up that fills the power slots from the saved loadout.
/// </summary>
public static class SuperpowersContent
{
    public const int SuperKickId = 501;
    public const int SuperLandingId = 502;
    public const int SuperLandingExplosionId = 503;

    /// <summary>The path of the kick button on the walking panel.</summary>
    public const string KickButtonPath = "UI/Canvas/Game/Controls/Character/KICK";

    /// <summary>Radius of the kick volume in front of the hero, metres.</summary>
    public const float KickVolumeRadius = 1.1f;

    /// <summary>The kick volume: in front of the hero at knee to chest height, switched off until the power is equipped.</summary>
    public static SuperKick AddToHero(SceneObject hero)
    {
        var volume = hero.CreateChild("SuperKick", new Vector3(0f, 0.9f, 0.8f));
        volume.Layer = GameLayers.CollisionSensor;
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.Radius = KickVolumeRadius;
        sphere.IsTrigger = true;
        var kick = volume.AddComponent<SuperKick>();
        kick.CharacterLayerIndex = GameLayers.Character;
        kick.SmallDynamicLayerIndex = GameLayers.SmallDynamic;
        kick.BigDynamicLayerIndex = GameLayers.BigDynamic;
        kick.Enabled = false;
        return kick;
    }

    /// <summary>
    /// The kick, played from the ground, and the superhero landing, which takes the place of every plain landing
    /// from the air or a glide while "UseSuperheroLandings" is on. Call once the graph holds all its states.
    /// </summary>
    public static void AddToGraph(AnimatorController c, HumanoidClips clips)
    {
        c.AddParameter("DoAbility", AnimatorControllerParameterType.Trigger);
        c.AddParameter("UseSuperheroLandings", AnimatorControllerParameterType.Bool);
        var m = c.Layers[0].StateMachine;
        var grounded = m.DefaultState!;
        var kick = m.AddState("SuperKick", clips.Kick);
        grounded.AddTransition(kick).When("DoAbility").Duration = 0.08f;
        var back = kick.AddTransition(grounded, hasExitTime: true);
        back.ExitTime = 0.9f;
        back.Duration = 0.15f;
        var landing = m.AddState("SuperLanding", clips.Land);
        var up = landing.AddTransition(grounded, hasExitTime: true);
        up.ExitTime = 0.85f;
        up.Duration = 0.15f;
        foreach (var state in m.States)
        {
            if (state.Name is not ("Airborne" or "Gliding"))
            {
                continue;
            }
            if (state.Name == "Airborne")
            {
                kick.AddTransition(state).WhenNot("OnGround").Duration = 0.1f;
            }
            foreach (var t in state.Transitions)
            {
                if (t.DestinationState == grounded && IsOnGroundLanding(t))
                {
                    t.WhenNot("UseSuperheroLandings");
                }
            }
            state.AddTransition(landing).When("OnGround").When("UseSuperheroLandings").Duration = 0.05f;
        }
    }

    private static bool IsOnGroundLanding(AnimatorStateTransition t)
    {
        foreach (var condition in t.Conditions)
        {
            if (condition.Parameter == "OnGround" && condition.Mode == AnimatorConditionMode.If)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The city's catalogue (with the powers' entries), its outfit manager and the slot set-up of the city.</summary>
    public static void Build(HeroTemplates heroes)
    {
        var kickButton = FindPath(KickButtonPath);
        kickButton?.SetActive(false);
        var catalogue = ItemCatalogueContent.Build(heroes);
        var o = catalogue.SceneObject;
        var kick = o.GetComponentInChildren<GameItemSuperKick>()!;
        var setup = o.AddComponent<SuperpowersSetup>();
        // The landing waits in the catalogue: with it on, falls neither hurt nor kill, and a first game should
        // still teach that a fall from a tower does.
        setup.StartingPowers = [(kick, 0)];
        setup.KickButton = kickButton;
    }

    private static SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = path[..slash];
        foreach (var root in Overcity.Engine.Engine.Current.Scenes.ActiveScene.Roots)
        {
            if (root.Name == rootName && root.Transform.Find(path[(slash + 1)..]) is { } found)
            {
                return found.SceneObject;
            }
        }
        return null;
    }
}

/// <summary>
/// Fills the power slots from the loadout once the hero is set up and switches them on. A player who never
/// saved a loadout starts with the kick, so the city shows it from the first game.
/// </summary>
public sealed class SuperpowersSetup : Behaviour
{
    public (GameItemAbility Ability, int Slot)[] StartingPowers = [];
    public SceneObject? KickButton;

    protected override void Start()
    {
        bool firstGame = !BaseProfile.HasKey(PlayerStoreProfile.LoadoutKey);
        // The catalogue first, then the outfit from the saved loadout, then the power slots from it.
        ItemsManager.Instance?.Init();
        StuffManager.Instance?.Init();
        var kick = Character.CharacterController.PlayerManager.Instance?.Player?.GetComponentInChildren<SuperKick>(true);
        if (kick is not null)
        {
            kick.SuperKickButton = KickButton;
        }
        PlayerAbilityManager.LoadAbilities();
        PlayerAbilityManager.EnableEbilities();
        if (firstGame)
        {
            foreach (var (ability, slot) in StartingPowers)
            {
                PlayerAbilityManager.AddAbility(ability, slot);
            }
        }
    }
}
