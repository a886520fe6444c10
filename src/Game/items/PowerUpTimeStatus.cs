using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.GlobalComponent;
using Game.UI;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Items;

/// <summary>
/// The HUD widget of one running power-up: its icon, the time left as whole minutes ("2m") or, in the last
/// minute, two-digit seconds ("09"), and a fill of the share of one unit's time used. It counts down on its own
/// and snaps to the power-up's stock when the two drift apart by more than <see cref="MaxTimeDiff"/> seconds.
/// </summary>
public sealed class PowerUpTimeStatusItem : Behaviour
{
    public const float MaxTimeDiff = 4f;
    public const float DescriptionShowedTime = 3f;

    // The texts written once a second, made once so the countdown allocates nothing.
    private static readonly string[] SecondTexts = MakeTexts(61, static n => n.ToString("00", CultureInfo.InvariantCulture));
    private static readonly string[] MinuteTexts = MakeTexts(100, static n => n.ToString(CultureInfo.InvariantCulture) + "m");

    public Image? ShowedImage;
    public Image? Filler;
    public Text? TimerText;
    public bool ShowDescriptionOnClick = true;
    public RectTransform? myRectTransform;
    public float remainingTime;
    public int lastRemMin = -1;
    public int lastRemSec = -1;
    public GameItemPowerUp? CurrentPowerUp;

    protected override void Awake() => myRectTransform = Transform as RectTransform;

    /// <summary>Shows <paramref name="powerUp"/>: its icon and its stock as the time left.</summary>
    public void Init(GameItemPowerUp powerUp)
    {
        CurrentPowerUp = powerUp;
        if (ShowedImage is not null)
        {
            ShowedImage.Sprite = powerUp.ShopVariables.ItemIcon;
        }
        remainingTime = powerUp.RemainingDuration;
        lastRemMin = -1;
        lastRemSec = -1;
    }

    protected override void Update()
    {
        if (CurrentPowerUp is not { } powerUp)
        {
            return;
        }
        // The shop's pause holds the stock, and the widget with it.
        if (!powerUp.Paused)
        {
            remainingTime -= Engine.Time.DeltaTime;
        }
        if (MathF.Abs(remainingTime - powerUp.RemainingDuration) > MaxTimeDiff)
        {
            remainingTime = powerUp.RemainingDuration;
        }
        if (TimerText is not null)
        {
            WriteTimer(TimerText);
        }
        if (Filler is not null)
        {
            Filler.FillAmount = 1f - Math.Clamp(remainingTime / powerUp.Duration, 0f, 1f);
        }
    }

    private void WriteTimer(Text text)
    {
        int minutes = GetRemainingMinutes();
        if (minutes > 0)
        {
            if (minutes != lastRemMin)
            {
                text.Value = minutes < MinuteTexts.Length ? MinuteTexts[minutes] : minutes.ToString(CultureInfo.InvariantCulture) + "m";
                lastRemMin = minutes;
                lastRemSec = -1;
            }
            return;
        }
        int seconds = GetRemainingSeconds();
        if (seconds != lastRemSec)
        {
            text.Value = SecondTexts[seconds];
            lastRemSec = seconds;
            lastRemMin = minutes;
        }
    }

    public int GetRemainingMinutes() => (int)MathF.Floor(remainingTime / 60f);

    public int GetRemainingSeconds() => Math.Clamp((int)MathF.Floor(remainingTime % 60f), 0, 60);

    /// <summary>The power-up's description with the time left, beside the widget for 3 seconds.</summary>
    public void ShowDescription()
    {
        if (!ShowDescriptionOnClick || CurrentPowerUp is null || myRectTransform is null)
        {
            return;
        }
        string text = CurrentPowerUp.ShopVariables.Description + " ("
            + Math.Max(GetRemainingMinutes(), 0).ToString("00", CultureInfo.InvariantCulture) + ":"
            + GetRemainingSeconds().ToString("00", CultureInfo.InvariantCulture) + ")";
        UIDescriptor.Instance?.ShowInfo(myRectTransform, text, DescriptionShowedTime);
    }

    private static string[] MakeTexts(int count, Func<int, string> make)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = make(i);
        }
        return texts;
    }
}

/// <summary>
/// The HUD panel of the running power-ups: every 2 seconds it drops the widgets of power-ups that stopped and
/// takes a pooled widget for each new one, and shows its background only while it shows any.
/// </summary>
public sealed class PowerUpTimeStatusPanel : Behaviour
{
    public const float CheckActualPowerUpPeriod = 2f;

    public RectTransform? ContentContainer;
    public Template? StatusItemPrefab;
    public AspectRatioFitter? RatioFitter;
    public GridLayoutGroup? GridLayoutGroup;
    public float AdditionalAspectRatio = 0.5f;
    public int MaxShowedItemsCount;
    public int MinRemainingDurationToShow;

    private readonly List<GameItemPowerUp> trackedPowerUps = [];
    private readonly Dictionary<GameItemPowerUp, PowerUpTimeStatusItem> powerUpToStatus = [];
    private SlowUpdateProc? slowUpdateProc;
    private Image? image;
    private float lastAspectRatio;

    public IReadOnlyList<GameItemPowerUp> TrackedPowerUps => trackedPowerUps;

    public PowerUpTimeStatusItem? StatusOf(GameItemPowerUp powerUp) => powerUpToStatus.GetValueOrDefault(powerUp);

    protected override void Awake()
    {
        slowUpdateProc = new SlowUpdateProc(CheckActualPowerUp, CheckActualPowerUpPeriod);
        image = GetComponent<Image>();
        lastAspectRatio = RatioFitter?.AspectRatio ?? 0f;
    }

    protected override void OnEnable() => CheckActualPowerUp();

    protected override void FixedUpdate() => slowUpdateProc?.ProceedOnFixedUpdate();

    public void CheckActualPowerUp()
    {
        var running = StuffManager.ActivePowerUps;
        for (int i = trackedPowerUps.Count - 1; i >= 0; i--)
        {
            var powerUp = trackedPowerUps[i];
            if (running.Contains(powerUp))
            {
                continue;
            }
            if (powerUpToStatus.Remove(powerUp, out var widget) && !PoolManager.Instance.ReturnToPool(widget))
            {
                Engine.Destroy(widget.SceneObject);
            }
            trackedPowerUps.RemoveAt(i);
        }
        if (running.Count != trackedPowerUps.Count)
        {
            FillContent();
        }
        bool shown = trackedPowerUps.Count > 0;
        if (image is not null)
        {
            image.Enabled = shown;
        }
        if (GridLayoutGroup is not null)
        {
            GridLayoutGroup.Enabled = shown;
        }
        if (RatioFitter is not null)
        {
            RatioFitter.Enabled = shown;
            float wanted = trackedPowerUps.Count + AdditionalAspectRatio;
            if (shown && wanted != lastAspectRatio)
            {
                RatioFitter.AspectRatio = wanted;
            }
        }
    }

    public void FillContent()
    {
        if (StatusItemPrefab is null)
        {
            return;
        }
        foreach (var powerUp in StuffManager.ActivePowerUps)
        {
            if (MaxShowedItemsCount > 0 && trackedPowerUps.Count >= MaxShowedItemsCount)
            {
                return;
            }
            if (trackedPowerUps.Contains(powerUp) || (MinRemainingDurationToShow > 0 && powerUp.RemainingDuration > MinRemainingDurationToShow))
            {
                continue;
            }
            var widget = PoolManager.Instance.GetFromPool<PowerUpTimeStatusItem>(StatusItemPrefab);
            if (widget is null)
            {
                continue;
            }
            widget.Transform.SetParent(ContentContainer ?? Transform, false);
            widget.Transform.LocalScale = Vector3.One;
            widget.Init(powerUp);
            trackedPowerUps.Add(powerUp);
            powerUpToStatus[powerUp] = widget;
        }
    }
}
