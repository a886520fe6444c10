using System.Globalization;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Shop;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>
/// A power-up switched on for a limited time: each unit bought is <see cref="Duration"/> seconds, used up in steps
/// of 3 seconds of game time while it runs (held while the shop is open); when the stock is gone a cooldown of
/// <see cref="Cooldawn"/> wall-clock seconds starts, after which the shop refills the stock. The cooldown's start
/// is kept as UTC file time, so neither a change of the device's zone nor daylight saving moves it.
/// </summary>
public class GameItemPowerUp : GameItem
{
    public const int updateCD = 3;
    public const string durationStorePrefix = "duration";
    public const string cdStartStorePrefix = "cdStart";

    private const long TicksPerSecond = 10_000_000;

    /// <summary>Seconds of effect per unit bought.</summary>
    public int Duration = 60;

    /// <summary>Seconds of cooldown after a run ends.</summary>
    public long Cooldawn = 600;

    /// <summary>When the cooldown started, as UTC file time.</summary>
    public long cdStartTime;
    public float remainingUpdateCD = updateCD;
    public bool Paused;
    public int RemainingDuration;
    public int RemainingCooldawn;
    public bool isActive;

    public string DurationKey => durationStorePrefix + ID.ToString(CultureInfo.InvariantCulture);

    public string CooldownStartKey => cdStartStorePrefix + ID.ToString(CultureInfo.InvariantCulture);

    /// <summary>While seconds are left; with none, only once the cooldown is over.</summary>
    public override bool CanBeEquiped => RemainingDuration > 0 || !TimeManager.OnCoolDown(cdStartTime, Cooldawn);

    /// <summary>Starts a run.</summary>
    public virtual void Activate()
    {
        if (isActive)
        {
            return;
        }
        isActive = true;
        StuffManager.ActivePowerUps.Add(this);
    }

    /// <summary>Stops a run: the cooldown starts now, the seconds left are kept.</summary>
    public virtual void Deactivate()
    {
        if (!isActive)
        {
            return;
        }
        cdStartTime = TimeManager.NowFileTime;
        BaseProfile.StoreValue(cdStartTime, CooldownStartKey);
        BaseProfile.StoreValue(RemainingDuration, DurationKey);
        isActive = false;
        StuffManager.ActivePowerUps.Remove(this);
    }

    public void Pause() => Paused = true;

    public void Continue() => Paused = false;

    /// <summary>One physics step of a run: every 3 seconds the stock falls by 3 and is stored; at 0 the run ends.</summary>
    public void ProceedOnFixedUpdate(float stepTime)
    {
        if (!isActive || Paused)
        {
            return;
        }
        remainingUpdateCD -= stepTime;
        if (remainingUpdateCD <= 0f)
        {
            RemainingDuration -= updateCD;
            remainingUpdateCD = updateCD;
            BaseProfile.StoreValue(RemainingDuration, DurationKey);
        }
        if (RemainingDuration <= 0)
        {
            Deactivate();
        }
    }

    /// <summary>
    /// Reads the stored stock and cooldown of a bought power-up; after the cooldown an idle one is refilled. A
    /// power-up given without its purchase step (nothing stored yet) reads as never run: no cooldown, no stock,
    /// so it is refilled at once instead of failing the shop's view.
    /// </summary>
    public override void UpdateItem()
    {
        if (ShopManager.Instance is not { } shop || !shop.BoughtAlredy(this))
        {
            return;
        }
        cdStartTime = BaseProfile.HasKey(CooldownStartKey) ? BaseProfile.ResolveValue(CooldownStartKey, 0L) : 0L;
        RemainingDuration = BaseProfile.HasKey(DurationKey) ? BaseProfile.ResolveValue(DurationKey, 0) : 0;
        RemainingCooldawn = TimeManager.RemainingCooldawn(cdStartTime, Cooldawn);
        if (!isActive && !TimeManager.OnCoolDown(cdStartTime, Cooldawn))
        {
            ResetDuration();
        }
    }

    /// <summary>The stock refilled: <see cref="Duration"/> for each unit bought.</summary>
    public void ResetDuration()
    {
        int bought = ShopManager.Instance?.GetBIValue(ID, ShopVariables.gemPrice) ?? 0;
        RemainingDuration = Duration * bought;
        BaseProfile.StoreValue(RemainingDuration, DurationKey);
    }

    /// <summary>A purchase ends any cooldown and refills the stock for every unit now owned.</summary>
    public override void OnBuy()
    {
        cdStartTime = TimeManager.NowFileTime - (Cooldawn * TicksPerSecond);
        ResetDuration();
        BaseProfile.StoreValue(cdStartTime, CooldownStartKey);
        BaseProfile.StoreValue(RemainingDuration, DurationKey);
    }
}

/// <summary>A power-up that turns the hero into another model while it runs.</summary>
public class GameItemPlayerChanger : GameItemPowerUp
{
    public Template? NewPlayerPrefab;

    /// <summary>Free space the new model needs: sideways, upward, forward, in metres.</summary>
    public Vector3 ModelSizeVector = new(1f, 2f, 1f);

    /// <summary>Not during a cooldown with no seconds left; while running, yes; otherwise only with room for the new model and a living hero.</summary>
    public override bool CanBeEquiped
    {
        get
        {
            if (RemainingDuration <= 0 && TimeManager.OnCoolDown(cdStartTime, Cooldawn))
            {
                return false;
            }
            if (isActive)
            {
                return true;
            }
            var manager = PlayerManager.Instance;
            var player = manager?.Player;
            if (player is null)
            {
                return false;
            }
            int mask = manager!.DefaulAnimationController?.ObstaclesLayerMask ?? LayerMasks.DefaultRaycastLayers;
            var t = player.Transform;
            var point = t.Position + (Vector3.UnitY * 0.05f);
            var physics = Engine.Physics;
            if (physics.Raycast(point - t.Right, t.Right, ModelSizeVector.X, mask, QueryTriggerInteraction.Ignore)
                || physics.Raycast(point, t.Up, ModelSizeVector.Y, mask, QueryTriggerInteraction.Ignore)
                || physics.Raycast(point - t.Forward, t.Forward, ModelSizeVector.Z, mask, QueryTriggerInteraction.Ignore))
            {
                return false;
            }
            return !player.Dead;
        }
    }

    /// <summary>The run starts, any other model change stops, and the hero becomes the new model.</summary>
    public override void Activate()
    {
        base.Activate();
        var running = StuffManager.ActivePowerUps;
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (i < running.Count && running[i] != this && running[i] is GameItemPlayerChanger other)
            {
                other.Deactivate();
            }
        }
        if (NewPlayerPrefab is not null)
        {
            PlayerManager.Instance?.SwitchPlayer(NewPlayerPrefab);
        }
    }

    /// <summary>The run stops and the hero is himself again (also when it was not running).</summary>
    public override void Deactivate()
    {
        base.Deactivate();
        PlayerManager.Instance?.ResetPlayer();
    }

    public override bool SameParametrWithOther(object?[] parametrs) => NewPlayerPrefab is not null && ReferenceEquals(First(parametrs), NewPlayerPrefab);
}
