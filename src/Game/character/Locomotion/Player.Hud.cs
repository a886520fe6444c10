using Game.Core;
using Game.Items;
using Game.UI;
using Overcity.Engine.Audio;

namespace Game.Character.CharacterController;

// What the hero shows and sounds like beyond his movement: the danger overlay while too high, the heavy
// breathing and the blinking stamina bar when he runs out of breath, his footsteps and the rush of flight.
public partial class Player
{
    /// <summary>Stamina below this share of its maximum makes the hero breathe hard.</summary>
    public const float LowStaminaShare = 0.15f;

    /// <summary>The heavy breathing at low stamina.</summary>
    public AudioSource? StaminaAduioSource;

    /// <summary>The loops of flight; the default hero's are used by every model.</summary>
    public AudioClip[] FlySounds = [];

    /// <summary>The flight sound is playing.</summary>
    public bool FlyingSound;

    private DangerIndicator? dangerIndicator;
    private bool dangerLooked;

    /// <summary>The stamina display when it is a bar.</summary>
    private StatBar? staminaStatBar => stamina.StatDisplay as StatBar;

    /// <summary>The red overlay shows while the hero is hurt for flying too high.</summary>
    private void ShowDanger(bool danger)
    {
        if (!dangerLooked)
        {
            dangerLooked = true;
            dangerIndicator = DangerIndicator.Instance;
        }
        if (dangerIndicator is null)
        {
            return;
        }
        if (danger)
        {
            dangerIndicator.Activate();
        }
        else
        {
            dangerIndicator.Deactivate();
        }
    }

    /// <summary>
    /// Out of breath (stamina under 15 %): after <see cref="TimeForStaminaSound"/> of sprinting on, the breathing
    /// plays and the stamina bar blinks; with stamina back the breathing stops.
    /// </summary>
    private void BreathSound(float dt)
    {
        var source = StaminaAduioSource;
        bool idle = source is null || !source.IsPlaying;
        if (stamina.Current < stamina.Max * LowStaminaShare)
        {
            if (inputs.sprint && idle)
            {
                timerForStaminaSound -= dt;
            }
            else
            {
                timerForStaminaSound = TimeForStaminaSound;
            }
            if (timerForStaminaSound <= 0f && idle)
            {
                // A playing sound holds the countdown back by itself; without one the next breath still waits its time.
                timerForStaminaSound = TimeForStaminaSound;
                source?.Play();
                if (staminaStatBar is { } bar)
                {
                    bar.Blink(bar.BarColor);
                }
            }
        }
        else if (!idle)
        {
            source!.Stop();
        }
    }

    /// <summary>In flight the rush of air, louder and higher the faster and higher he flies; on foot his steps.</summary>
    public override void Footsteps()
    {
        var source = AudioSource;
        float soundVolume = SoundManager.instance.GetSoundValue();
        if (defMoveState == MoveState.Fly && source is not null)
        {
            if (!source.IsPlaying)
            {
                var sounds = PlayerManager.Instance?.DefaulPlayer?.FlySounds ?? FlySounds;
                if (sounds.Length > 0)
                {
                    source.Clip = sounds[Engine.Random.Range(0, sounds.Length)];
                    source.Play();
                    FlyingSound = true;
                }
            }
            var motor = AnimationController;
            float m = motor is null ? 0f : MathF.Max(MathF.Abs(motor.GetForwardAmount()), MathF.Abs(motor.GetStrafeAmount()));
            float maxHigh = motor?.MaxHigh ?? 100f;
            float h = maxHigh > 0f ? 1f - ((maxHigh - Transform.Position.Y) / maxHigh) : 0f;
            source.Pitch = m + (0.75f * h * h);
            source.Volume = (m + (h * h)) * soundVolume;
            return;
        }
        if (FlyingSound && source is not null)
        {
            source.Stop();
            source.Pitch = 1f;
            source.Volume = soundVolume;
            FlyingSound = false;
        }
        base.Footsteps();
    }
}
