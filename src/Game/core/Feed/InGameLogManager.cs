using System.Collections;
using System.Globalization;
using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.GlobalComponent;

/// <summary>The kinds of notice the feed shows; each has its text form and its colour.</summary>
public enum MessageType
{
    Money = 0,
    HealthPack = 1,
    Item = 2,
    Bullets = 3,
    QuestItem = 4,
    QuestStart = 5,
    QuestFinished = 6,
    QuestFailed = 7,
    SitInCar = 8,
    AddQuestTime = 9,
    RadioName = 10,
    Enegry = 11,
    Experience = 12,
    Gems = 13,
    Collect = 14,
    NegativeMoney = 15,
    BodyArmor = 16,
}

/// <summary>
/// Short player-facing notices on the game screen (money picked up, quest started, vehicle entered…). A notice
/// is formatted, translated and coloured when registered, queued, then shown one after another at least
/// <see cref="StartedShowTime"/> apart, each for <see cref="MessageLifeTime"/>, with the oldest pushed out
/// once <see cref="MaxMessageCount"/> lines are up.
/// </summary>
public sealed class InGameLogManager : Behaviour, IEngineService
{
    private readonly Dictionary<MessageType, string> messagePresets = new()
    {
        [MessageType.Money] = "{0} money",
        [MessageType.HealthPack] = "+{0}",
        [MessageType.Item] = "{0}",
        [MessageType.Bullets] = "{0} ammo",
        [MessageType.QuestItem] = "{0}",
        [MessageType.QuestStart] = "'{0}' starting.",
        [MessageType.QuestFinished] = "'{0}' complete!",
        [MessageType.QuestFailed] = "'{0}' failed!",
        [MessageType.SitInCar] = "{0}",
        [MessageType.AddQuestTime] = "+{0} seconds",
        [MessageType.RadioName] = "{0}",
        [MessageType.Enegry] = "+{0} enegry",
        [MessageType.Experience] = "+{0} EXP",
        [MessageType.Gems] = "+{0} Gems",
        [MessageType.Collect] = "+{0}",
        [MessageType.NegativeMoney] = "{0} money",
        [MessageType.BodyArmor] = "+{0}",
    };

    private readonly Dictionary<MessageType, Color> colorPresets = new()
    {
        [MessageType.Money] = new Color(0.8f, 1f, 0.8f),
        [MessageType.HealthPack] = new Color(1f, 0.8f, 0.8f),
        [MessageType.Item] = new Color(0.7f, 0.4f, 0.7f),
        [MessageType.Bullets] = new Color(0.8f, 0.8f, 0.8f),
        [MessageType.QuestItem] = new Color(0.8f, 0.8f, 1f),
        [MessageType.QuestStart] = new Color(1f, 1f, 0.8f),
        [MessageType.QuestFinished] = new Color(1f, 1f, 0.8f),
        [MessageType.QuestFailed] = new Color(1f, 0f, 0f),
        [MessageType.SitInCar] = new Color(1f, 0.8f, 0.1f),
        [MessageType.AddQuestTime] = new Color(1f, 0.5f, 0.5f),
        [MessageType.RadioName] = new Color(0f, 0.5f, 1f),
        [MessageType.Enegry] = new Color(1f, 0.5f, 1f),
        [MessageType.Experience] = new Color(0f, 0.8f, 0f),
        [MessageType.Gems] = new Color(1f, 1f, 1f),
        [MessageType.Collect] = new Color(1f, 1f, 1f),
        [MessageType.NegativeMoney] = new Color(1f, 0f, 0f),
        [MessageType.BodyArmor] = new Color(0f, 0.5f, 1f),
    };

    /// <summary>The template of one message line: a rectangle root with a <see cref="Text"/>.</summary>
    public Template? TextSample;

    /// <summary>The parent of the message lines.</summary>
    public SceneObject? InGameLogPanel;

    /// <summary>Where a line is first shown; the feed runs only while this object is active.</summary>
    public RectTransform? StartTextPosition;

    /// <summary>Shown lines at which the oldest is dropped.</summary>
    public int MaxMessageCount = 4;

    /// <summary>Least time between two lines appearing, seconds.</summary>
    public float StartedShowTime;

    /// <summary>How long a line stays, seconds.</summary>
    public float MessageLifeTime;

    private float lastMessageShowedTime;
    private readonly Dictionary<Text, Routine> removalRoutines = [];
    private readonly List<Text> messageStack = [];
    private readonly List<Text> showedMessage = [];

    /// <summary>The registered feed; fails with "InGameLogManager is not initialized" when there is none.</summary>
    public static InGameLogManager Instance =>
        GameServices.Find<InGameLogManager>() ?? throw new InvalidOperationException("InGameLogManager is not initialized");

    /// <summary>True when a queued line could appear now.</summary>
    public bool LogFree => Time.Elapsed > lastMessageShowedTime + StartedShowTime;

    /// <summary>Lines registered and not shown yet, oldest first.</summary>
    public IReadOnlyList<Text> Queued => messageStack;

    /// <summary>Lines on screen, oldest first.</summary>
    public IReadOnlyList<Text> Shown => showedMessage;


    /// <summary>Queues one notice of <paramref name="type"/> with its detail (an amount or a name, as text).</summary>
    public void RegisterNewMessage(MessageType type, string detail)
    {
        if (TextSample is null || InGameLogPanel is null)
        {
            Engine.Log.Error("InGameLogManager: no line template or panel; skipping message: " + detail);
            return;
        }
        var format = messagePresets[type];
        SceneObject o;
        try
        {
            o = PoolManager.Instance.GetFromPool(TextSample);
        }
        catch (PoolExhaustedException)
        {
            // A burst of notices while the feed is hidden must not fail the pickup or reward that sent one.
            Engine.Log.Warning("InGameLogManager: every message line is in use, skipping message: " + detail);
            return;
        }
        o.Transform.SetParent(InGameLogPanel.Transform, false);
        o.Transform.LocalScale = System.Numerics.Vector3.One;
        var line = o.GetComponent<Text>() ?? throw new InvalidOperationException("InGameLogManager: the line template has no text");
        line.Value = Format(format, detail);
        line.Color = colorPresets[type];
        if (LocalizationManager.Instance is { } localization)
        {
            line.Font = localization.GetFontForCurrentLanguage();
        }
        o.SetActive(false);
        messageStack.Add(line);
    }

    // The whole notice is looked up first, so a table may word a particular one its own way; otherwise the
    // translated form takes the detail, so that amounts and names read in every language.
    private static string Format(string format, string detail)
    {
        string whole = string.Format(CultureInfo.InvariantCulture, format, detail);
        var localization = LocalizationManager.Instance;
        if (localization is null || localization.HasTranslation(whole) || !localization.HasTranslation(format))
        {
            return localization?.Translate(whole) ?? whole;
        }
        return localization.Translate(format).Replace("{0}", detail, StringComparison.Ordinal);
    }

    protected override void Update()
    {
        if (StartTextPosition is null || !StartTextPosition.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (messageStack.Count > 0 && LogFree)
        {
            var line = messageStack[0];
            if (line.Transform is RectTransform rect)
            {
                rect.AnchoredPosition = StartTextPosition.AnchoredPosition;
            }
            line.SceneObject.SetActive(true);
            messageStack.RemoveAt(0);
            showedMessage.Add(line);
            var routine = StartCoroutine(RemoveAfter(line, MessageLifeTime));
            if (!removalRoutines.TryAdd(line, routine))
            {
                Engine.Log.Warning("InGameLogManager: Unexpected logic, skipping message: " + line.Value);
            }
            else
            {
                lastMessageShowedTime = Time.Elapsed;
            }
        }
        if (showedMessage.Count >= MaxMessageCount)
        {
            var oldest = showedMessage[0];
            if (removalRoutines.TryGetValue(oldest, out var routine))
            {
                StopCoroutine(routine);
            }
            RemoveMessageImmediate(oldest);
        }
    }

    private IEnumerator RemoveAfter(Text line, float seconds)
    {
        if (!showedMessage.Contains(line))
        {
            yield break;
        }
        yield return new WaitForSeconds(seconds);
        RemoveMessageImmediate(line);
    }

    /// <summary>Takes a shown line off the screen at once and gives it back to its pool.</summary>
    public void RemoveMessageImmediate(Text line)
    {
        showedMessage.Remove(line);
        removalRoutines.Remove(line);
        PoolManager.Instance.ReturnToPool(line.SceneObject);
    }
}
