using System.Numerics;
using Game.Ads;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Game.Quests;
using Game.UI;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.Character.CharacterController;

/// <summary>
/// What follows the hero's death: the screen darkens, the hero comes back at a hospital, the police station or a
/// harbour depending on how he died, a typed message shows and goes, the cost is taken (or waived for a watched
/// ad), the screen clears and the kind of death is announced. There is no game over.
/// </summary>
public sealed class PlayerDieManager : Behaviour, IEngineService
{
    public delegate void PlayerDied(float time);

    public delegate void PlayerResurrect(float time);

    /// <summary>Seconds between the end of the fade-out and the death announcement.</summary>
    public const float DeadEventDelay = 2f;

    /// <summary>Radius around the body within which enemies are taken away.</summary>
    public const int ClearAroundRadius = 160;

    /// <summary>The interface parts of the death screen.</summary>
    public sealed class UILinks
    {
        public MenuPanelManager? MenuManager;
        public Animator? DeadPanel;
        public Image? BlackScreen;
        public Text? DeadMessageText;
    }

    /// <summary>Where and at what cost the running sequence brings the hero back.</summary>
    public struct RessurectInfo
    {
        public Transform? RessurectTransform;
        public int RessurectCost;
        public bool WeaponLost;
    }

    /// <summary>A ragdoll used in place of a human's own when the last hit was of this kind.</summary>
    public sealed class RagdolChanger
    {
        public DamageType LastHitDamageType;
        public Template? ChangedRagdoll;
    }

    public UILinks Links = new();

    /// <summary>Alpha at which the fade-in stops.</summary>
    public float BlackScreenLevel = 1f;

    /// <summary>Alpha added per frame while fading in; twice that is removed per frame while fading out.</summary>
    public float FadeSpeed = 0.1f;

    /// <summary>The key of the message typed on the death screen, translated at every death.</summary>
    public string DeadMessage = "";

    /// <summary>Real-time seconds after each typed character.</summary>
    public float TextTypingDelay = 0.2f;

    /// <summary>Real-time seconds with the whole message shown.</summary>
    public float WaitingTime = 1f;

    public bool LostWeaponAfterDead = true;
    public int HospitalRessurectCost = 500;
    public SceneObject? HospitalRessurectPoint;
    public int PoliceRessurectCost = 1000;
    public SceneObject? PoliceRessurectPoint;
    public List<SceneObject> Ports = [];
    public bool dieInCar;
    public List<RagdolChanger> RagdolChangers = [];
    public PlayerDied? PlayerDiedEvent;

    /// <summary>Holds one handler: the hero's surface sensor assigns itself.</summary>
    public PlayerResurrect? PlayerResurrectEvent;

    public bool deadEventTriggered;
    public RessurectInfo currentRessurectInfo;
    public GameEvent? OnPlayerDieEvent;

    private Routine? deathRoutine;
    private SuicideAchievment.DethType deathKind;
    private Animator? panelBeforeDeath;
    private bool sequenceRunning;

    /// <summary>The scene's manager: the one that woke first, else the first active one found.</summary>
    public static PlayerDieManager? Instance => GameServices.Find<PlayerDieManager>();

    public Player? player => PlayerManager.Instance?.Player ?? PlayerInteractionsManager.Instance?.Player;

    /// <summary>True from a death until the announcement at the end of its sequence.</summary>
    public bool SequenceRunning => sequenceRunning;


    /// <summary>Starts the death sequence; ignored while one has not yet settled the cost.</summary>
    public void OnPlayerDie()
    {
        if (deadEventTriggered)
        {
            return;
        }
        deadEventTriggered = true;
        ResetPanel();
        PlayerDiedEvent?.Invoke(Time.Elapsed);
        PlayerInteractionsManager.Instance?.SwitchInOutVehicleButtons(false, false, false);
        CalmThePolice();
        if (PlayerManager.Instance?.Player is { IsTransformer: true, Transformer: { } transformer })
        {
            transformer.DeInit();
        }
        // A death while the last sequence still fades out replaces that sequence instead of running beside it,
        // so each death brings the hero back once and one routine fades the screen; the replaced death is
        // announced at once.
        if (sequenceRunning)
        {
            StopCoroutine(deathRoutine);
            Announce(deathKind);
        }
        else
        {
            panelBeforeDeath = Links.MenuManager?.GetCurrentPanel();
        }
        // The kind is taken now: a hit after the return must not change how this death is counted.
        deathKind = DeathKind();
        sequenceRunning = true;
        deathRoutine = StartCoroutine(DeathRoutine());
    }

    /// <summary>The damage-specific ragdoll of the first matching entry, or null.</summary>
    public Template? GetSpecificRagdoll(DamageType lastDamageType)
    {
        foreach (var changer in RagdolChangers)
        {
            if (changer.LastHitDamageType == lastDamageType)
            {
                return changer.ChangedRagdoll;
            }
        }
        return null;
    }

    /// <summary>A clear screen and no message.</summary>
    public void ResetPanel()
    {
        if (Links.BlackScreen is not null)
        {
            Links.BlackScreen.Color = new Color(0f, 0f, 0f, 0f);
        }
        if (Links.DeadMessageText is not null)
        {
            Links.DeadMessageText.Value = "";
        }
    }

    private static void CalmThePolice()
    {
        var factions = GameServices.Find<FactionsManager>();
        if (factions is null)
        {
            return;
        }
        factions.ResetPoliceRelations();
    }

    private IEnumerator<object?> DeathRoutine()
    {
        var links = Links;
        if (links.MenuManager is not null && links.DeadPanel is not null)
        {
            links.MenuManager.OpenPanel(links.DeadPanel);
        }
        var endOfFrame = new WaitForEndOfFrame();
        while (links.BlackScreen is not null && links.BlackScreen.Color.A < BlackScreenLevel)
        {
            links.BlackScreen.Color = new Color(0f, 0f, 0f, links.BlackScreen.Color.A + FadeSpeed);
            yield return endOfFrame;
        }
        if (player is { } body)
        {
            Game.Combat.EntityManager.Instance.ReturnToPoolAllEnemiesAroundPoint(body.Transform.Position, ClearAroundRadius);
        }
        SectorManager.InstanceOrNull?.PlayerDieEvent();
        Game.Npc.LocationsManager.Instance?.PlayerDieEvent();
        ChangeRessurectInfo();
        RessurectPlayer();
        if (PlayerManager.Instance?.Player is { IsTransformer: true, Transformer: { } robot })
        {
            robot.Init(Game.Vehicle.TransformerForm.Robot);
            robot.mainController?.ExitAnimEnd();
        }
        // Translated from its key at every death, so a language change shows and nothing is translated twice.
        string message = LocalizationManager.Instance?.Translate(DeadMessage) ?? DeadMessage;
        var typing = new WaitForSecondsRealtime(TextTypingDelay);
        for (int i = 0; i < message.Length; i++)
        {
            if (links.DeadMessageText is not null)
            {
                links.DeadMessageText.Value = message[..(i + 1)];
            }
            yield return typing;
        }
        yield return new WaitForSecondsRealtime(WaitingTime);
        var erasing = new WaitForSecondsRealtime(TextTypingDelay * 0.5f);
        while (links.DeadMessageText is { Value.Length: > 0 } text)
        {
            text.Value = text.Value[..^1];
            yield return erasing;
        }
        DecideCost();
        deadEventTriggered = false;
        while (links.BlackScreen is not null && links.BlackScreen.Color.A > 0f)
        {
            links.BlackScreen.Color = new Color(0f, 0f, 0f, MathF.Max(links.BlackScreen.Color.A - 2f * FadeSpeed, 0f));
            yield return endOfFrame;
        }
        if (links.MenuManager is not null && panelBeforeDeath is not null)
        {
            links.MenuManager.OpenPanel(panelBeforeDeath);
        }
        if (ControlsPanelManager.Instance is not null)
        {
            Controls.SetControlsSubPanel(ControlsType.Character, 0);
        }
        yield return new WaitForSeconds(DeadEventDelay);
        sequenceRunning = false;
        deathRoutine = null;
        Announce(deathKind);
    }

    private void Announce(SuicideAchievment.DethType kind)
    {
        OnPlayerDieEvent?.Raise();
        GameEventManager.Instance?.Event.PlayerDeadEvent(kind);
    }

    private void DecideCost()
    {
        int cost = currentRessurectInfo.RessurectCost;
        var values = PlayerInfoManager.InstanceOrNull;
        int money = values?.GetInfoValue(PlayerInfoType.Money) ?? 0;
        var help = HelpfullAdsManager.Instance;
        if (cost <= 0 || money < cost / 2 || help is null)
        {
            PayRessurectCost(false);
            return;
        }
        help.OfferAssistance(HelpfullAdsType.Ressurect, PayRessurectCost);
    }

    /// <summary>The kind of the death just handled: a vehicle accident, else by the last damage type.</summary>
    public SuicideAchievment.DethType DeathKind()
    {
        if (dieInCar)
        {
            dieInCar = false;
            return SuicideAchievment.DethType.CarAccident;
        }
        return DeathKindOf(player?.LastDamageType ?? DamageType.Instant);
    }

    public static SuicideAchievment.DethType DeathKindOf(DamageType type) => type switch
    {
        DamageType.Water => SuicideAchievment.DethType.Drowing,
        DamageType.Explosion => SuicideAchievment.DethType.Explosion,
        DamageType.Collision => SuicideAchievment.DethType.Falling,
        DamageType.Bullet => SuicideAchievment.DethType.Shooting,
        _ => SuicideAchievment.DethType.None,
    };

    /// <summary>Chooses where and at what cost the hero comes back, from his last hit.</summary>
    public void ChangeRessurectInfo()
    {
        var hero = player;
        currentRessurectInfo.RessurectCost = HospitalRessurectCost;
        if (hero is null)
        {
            currentRessurectInfo.RessurectTransform = HospitalRessurectPoint?.Transform;
            return;
        }
        var position = hero.Transform.Position;
        if (hero.LastDamageType == DamageType.Water)
        {
            if (LostWeaponAfterDead)
            {
                currentRessurectInfo.WeaponLost = true;
            }
            currentRessurectInfo.RessurectTransform = NearestPort(position) ?? NearestPoint(position);
            return;
        }
        if (hero.LastHitOwner is { } owner && owner && owner.Faction == Faction.Police)
        {
            if (LostWeaponAfterDead)
            {
                currentRessurectInfo.WeaponLost = true;
            }
            currentRessurectInfo.RessurectTransform = PoliceRessurectPoint?.Transform;
            currentRessurectInfo.RessurectCost = PoliceRessurectCost;
            return;
        }
        currentRessurectInfo.RessurectTransform = HospitalRessurectPoint?.Transform;
    }

    // The first port, replaced only by one strictly nearer, so a tie keeps the one listed first.
    private Transform? NearestPort(Vector3 position)
    {
        Transform? best = null;
        float bestDistance = float.MaxValue;
        foreach (var port in Ports)
        {
            if (port is null || !port.IsAlive)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(port.Transform.Position, position);
            if (best is null || d < bestDistance)
            {
                best = port.Transform;
                bestDistance = d;
            }
        }
        return best;
    }

    // With no port listed the drowned hero comes back at the nearer of the hospital and the police station.
    private Transform? NearestPoint(Vector3 position)
    {
        var hospital = HospitalRessurectPoint?.Transform;
        var police = PoliceRessurectPoint?.Transform;
        if (hospital is null || police is null)
        {
            return hospital ?? police;
        }
        return Vector3.DistanceSquared(police.Position, position) < Vector3.DistanceSquared(hospital.Position, position) ? police : hospital;
    }

    /// <summary>Brings the hero back at the chosen point.</summary>
    public void RessurectPlayer()
    {
        var hero = player;
        if (hero is null)
        {
            return;
        }
        hero.Resurrect(true);
        if (currentRessurectInfo.WeaponLost)
        {
            hero.LostCurrentWeapon();
            currentRessurectInfo.WeaponLost = false;
        }
        var point = currentRessurectInfo.RessurectTransform;
        if (point is null || !point.SceneObject.IsAlive)
        {
            Engine.Log.Error("Variable RessurectTransform is not assigned.");
            point = HospitalRessurectPoint?.Transform;
        }
        if (point is not null)
        {
            hero.GetComponent<DontGoThroughThings>()?.SetPrevPostion(point.Position);
            hero.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        }
        currentRessurectInfo.RessurectTransform = null;
        PlayerResurrectEvent?.Invoke(Time.Elapsed);
    }

    /// <summary>
    /// Takes the resurrection cost unless the ad was watched (<paramref name="answer"/> true); with no money or no
    /// cost nothing is taken. Also the rewarded ad offer's answer.
    /// </summary>
    public void PayRessurectCost(bool answer)
    {
        if (!answer)
        {
            int cost = currentRessurectInfo.RessurectCost;
            var values = PlayerInfoManager.InstanceOrNull;
            int money = values?.GetInfoValue(PlayerInfoType.Money) ?? 0;
            if (cost == 0 || money <= 0 || values is null)
            {
                return;
            }
            int shown = Math.Min(money, cost);
            values.SetInfoValue(PlayerInfoType.Money, money - cost);
            GameServices.Find<InGameLogManager>()?.RegisterNewMessage(MessageType.NegativeMoney, (-shown).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        currentRessurectInfo.RessurectCost = 0;
    }
}
