using System.Numerics;
using Game.Character.CharacterController;
using Game.Content.City;
using Game.Items;
using Game.Npc;
using Game.Quests;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The hero's death and return in the city: the death screen (a black fade with a typed message), the hospital,
/// police and harbour points he comes back at, and the player-value, faction, event and help managers the
/// sequence talks to when the scene does not have them yet.
/// </summary>
public static class DeathContent
{
    /// <summary>The key of the death screen's message.</summary>
    public const string DeadMessageKey = "KNOCKED OUT";

    public static PlayerDieManager Build(Scene scene, CityLayout layout)
    {
        EnsureManagers();
        var manager = new SceneObject("PlayerDieManager").AddComponent<PlayerDieManager>();
        manager.DeadMessage = DeadMessageKey;
        manager.BlackScreenLevel = 1f;
        // Slow enough that the death camera is seen circling the body while the screen goes dark.
        manager.FadeSpeed = 0.025f;
        manager.HospitalRessurectPoint = Point("HospitalRessurectPoint", layout.Place("Hospital"));
        manager.PoliceRessurectPoint = Point("PoliceRessurectPoint", layout.Place("PoliceStation"));
        manager.Ports = [Point("Port1", layout.Place("Port1")), Point("Port2", layout.Place("Port2"))];

        var game = CoreServices.GameInterface(scene);
        var screen = CoreServices.Element("DeathScreen", game);
        screen.Stretch();
        var switcher = screen.SceneObject.AddComponent<MenuPanelManager>();
        var alive = CoreServices.Element("Alive", screen);
        alive.Stretch();
        var dead = CoreServices.Element("DeadPanel", screen);
        dead.Stretch();
        var black = dead.SceneObject.AddComponent<Image>();
        black.Color = new Color(0f, 0f, 0f, 0f);
        var message = CoreServices.Label(dead, "", 56, TextAnchor.MiddleCenter);
        message.Color = new Color(0.9f, 0.15f, 0.12f);
        message.RaycastTarget = false;
        dead.SceneObject.SetActive(false);
        switcher.FirstOpen = alive.SceneObject.AddComponent<Animator>();
        manager.Links = new PlayerDieManager.UILinks
        {
            MenuManager = switcher,
            DeadPanel = dead.SceneObject.AddComponent<Animator>(),
            BlackScreen = black,
            DeadMessageText = message,
        };
        return manager;
    }

    // The sequence takes money, calms the police and announces the death; in a city without those managers it
    // would do none of it.
    private static void EnsureManagers()
    {
        if (Missing<PlayerInfoManager>())
        {
            new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        }
        if (Missing<FactionsManager>())
        {
            new SceneObject("FactionsManager").AddComponent<FactionsManager>().m_RelationManager = RelationManager.Shipped;
        }
        if (Missing<GameEventManager>())
        {
            new SceneObject("GameEventManager").AddComponent<GameEventManager>();
        }
    }

    // The city's managers are made in the same construction and are not registered until it ends: a second
    // quest hub made here would clear the tracked quest's route every frame.
    private static bool Missing<T>() where T : Component =>
        Game.Core.GameServices.Find<T>() is null && Overcity.Engine.Engine.Current.FindObjectOfType<T>(true) is null;

    private static SceneObject Point(string name, Place place)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(place.Position + Vector3.UnitY * 0.1f, Quat.Euler(0f, place.Yaw, 0f));
        return o;
    }
}
