/*
 * Holds the time limit of one quest at a time, so a new StartCountdown replaces whatever was
 * running. While the countdown flag is set, each FixedUpdate takes off one fixed step and
 * refreshes the label. The first step that begins with no time left reports the quest to
 * GameEventManager and then calls EndCountdown, which QwestCanceled also uses to stop without a
 * failure. TimerText may be null; the countdown then runs unseen.
 */
using System.Globalization;
using Game.Ads;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Quests;

/// <summary>Counts down the running time quest's limit, shows it as "mm:ss", offers more time near the end and fails the quest at 0.</summary>
public sealed class QwestTimerManager : Behaviour, IEngineService
{
    /// <summary>Below this many seconds left, the help of more time is offered.</summary>
    public const float HelpOfferSeconds = 5f;

    public Text? TimerText;

    private bool countdown;
    private float currentTimerValue;
    /// <summary>
    /// The limit given at the start, kept as the base for fractional bonuses; added time does not
    /// raise it.
    /// </summary>
    private float maxTimerValue;
    private Qwest? currentQwest;
    /// <summary>
    /// Minutes and seconds last put on the label, compared in RefreshDisplay so that the text is
    /// rebuilt only when one of them changes.
    /// </summary>
    private float displayedMin;
    private float displayedSec;

    /// <summary>The scene's timer; a missing one is an error.</summary>
    public static QwestTimerManager Instance =>
        GameServices.Find<QwestTimerManager>() ?? throw new InvalidOperationException("Qwest Timer Manager not found!");

    public static QwestTimerManager? InstanceOrNull => GameServices.Find<QwestTimerManager>();

    public bool Counting => countdown;

    public float TimeLeft => currentTimerValue;

    public Qwest? TimedQwest => currentQwest;

    public void StartCountdown(float seconds, Qwest quest)
    {
        currentTimerValue = maxTimerValue = seconds;
        countdown = true;
        currentQwest = quest;
        // Forces the first refresh to write the text.
        displayedMin = displayedSec = -1f;
        RefreshDisplay();
        SetShown(true);
    }

    public void EndCountdown()
    {
        countdown = false;
        if (TimerText is not null)
        {
            TimerText.Value = string.Empty;
        }
        currentTimerValue = 0f;
        currentQwest = null;
        displayedMin = displayedSec = 0f;
        SetShown(false);
    }

    public void AddAdditionalTime(float seconds) => currentTimerValue += seconds;

    /// <summary>
    /// The bonus is a share of the starting limit, not of the time left. With a limit of 90 and a
    /// fraction of 0.25, 22.5 seconds are added, while the message, cut to whole seconds, says 22.
    /// </summary>
    public void AddAdditionalTimeOfProcentMaxTime(float fraction)
    {
        float added = maxTimerValue * fraction;
        currentTimerValue += added;
        Qwest.Feed(MessageType.AddQuestTime, ((int)added).ToString(CultureInfo.InvariantCulture));
    }

    public void QwestCanceled(Qwest quest)
    {
        if (quest == currentQwest)
        {
            EndCountdown();
        }
    }

    protected override void FixedUpdate()
    {
        if (!countdown)
        {
            return;
        }
        // The step that reaches 0 still returns below; failure waits for the next one, so time
        // added in between keeps the quest alive.
        if (currentTimerValue > 0f)
        {
            currentTimerValue -= Time.FixedDeltaTime;
            if (currentTimerValue < HelpOfferSeconds && HelpfullAdsManager.Instance is { } help)
            {
                help.OfferAssistance(HelpfullAdsType.Time, null);
            }
            RefreshDisplay();
            return;
        }
        if (currentQwest is not null)
        {
            GameEventManager.Instance?.QwestFailed(currentQwest);
        }
        EndCountdown();
    }

    private void RefreshDisplay()
    {
        // The last step can overshoot below 0, which Floor would turn into -1. As an example, 65.4
        // gives 1 and 5, shown as 01:05.
        float left = MathF.Max(currentTimerValue, 0f);
        float minutes = MathF.Floor(left / 60f);
        float seconds = MathF.Floor(left % 60f);
        if (minutes == displayedMin && seconds == displayedSec)
        {
            return;
        }
        displayedMin = minutes;
        displayedSec = seconds;
        if (TimerText is not null)
        {
            TimerText.Value = Format((int)minutes, (int)seconds);
        }
    }

    /// <summary>Minutes and seconds, each with at least two digits: 05:07.</summary>
    public static string Format(int minutes, int seconds) =>
        minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);

    private void SetShown(bool shown)
    {
        if (TimerText is not null)
        {
            TimerText.SceneObject.SetActive(shown);
        }
    }
}
