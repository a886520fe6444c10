using System.Collections;
using System.Numerics;
using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// The tooltip: placed beside what was touched, on the side that has room (below an anchor in the upper half,
/// left of one in the right half), and hidden again after its time in real seconds.
/// </summary>
public sealed class UIDescriptor : Behaviour, IEngineService
{
    public SceneObject? Container;
    public Text? DescriptionText;

    private RectTransform? rect;

    /// <summary>The scene's tooltip, set when it is created.</summary>
    public static UIDescriptor? Instance => GameServices.Find<UIDescriptor>();

    protected override void Awake()
    {
        rect = Transform as RectTransform;
    }


    protected override void OnDisable() => HideInfo();

    public void ShowInfo(RectTransform anchor, string description, float shownTime)
    {
        Container?.SetActive(true);
        Transform.SetParent(anchor, false);
        Transform.LocalPosition = Vector3.Zero;
        var screen = Engine.Screen;
        var at = Transform.Position;
        float vertical = at.Y > screen.Height * 0.5f ? -1f : 1f;
        float horizontal = at.X > screen.Width * 0.5f ? -1f : 1f;
        var own = rect?.Rect.Size ?? Vector2.Zero;
        var other = anchor.Rect.Size;
        var local = Transform.LocalPosition;
        local.Y += vertical * (own.Y * 0.5f + other.Y * 0.5f);
        local.X += horizontal * (own.X * 0.5f + other.X * 0.5f);
        Transform.LocalPosition = local;
        Transform.LocalScale = Vector3.One;
        if (DescriptionText is not null)
        {
            DescriptionText.Value = description;
        }
        StopAllCoroutines();
        StartCoroutine(HideAfter(shownTime));
    }

    private IEnumerator HideAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        HideInfo();
    }

    public void HideInfo()
    {
        Container?.SetActive(false);
        StopAllCoroutines();
    }
}

/// <summary>
/// Repeats its button's click while a pointer holds it: the first repeat <see cref="m_repeatDelay"/> after the
/// press, the next ones at the interval the curve gives for the time held so far.
/// </summary>
public sealed class ButtonRepeat : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float m_repeatDelay = 1f;

    /// <summary>Seconds between repeats, by seconds held.</summary>
    public AnimationCurve m_RepeatRetriggerIntervalCurve = AnimationCurve.Constant(0f, 1f, 0.2f);

    public float repeatActivetime;

    private Button? button;
    private PointerEventData? heldEvent;
    private float m_lastTrigger;

    /// <summary>How many times holding has clicked the button.</summary>
    public int Repeats { get; private set; }

    protected override void Awake() => button = GetComponent<Button>();

    public void OnPointerDown(PointerEventData eventData)
    {
        heldEvent = eventData;
        m_lastTrigger = Time.RealtimeSinceStartup;
        repeatActivetime = 0f;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        heldEvent = null;
        m_lastTrigger = 0f;
        repeatActivetime = 0f;
    }

    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        if (heldEvent is null || now - m_lastTrigger < m_repeatDelay)
        {
            return;
        }
        // Set the last trigger back so that the next one comes the curve's interval from now.
        m_lastTrigger = now - (m_repeatDelay - m_RepeatRetriggerIntervalCurve.Evaluate(repeatActivetime));
        if (button is not null)
        {
            ExecuteEvents.Execute(button.SceneObject, heldEvent, ExecuteEvents.SubmitHandler);
        }
        Repeats++;
        repeatActivetime += Time.UnscaledDeltaTime;
    }
}

/// <summary>A badge that polls a counter and fades and slides in while the counter has something to show.</summary>
public sealed class SimpleCountView : Behaviour
{
    public CountScriptable? m_Counter;
    public Text? m_CountLabel;
    public CanvasGroup? m_CanvasGroup;
    public Transform? m_ViewHolder;
    public AnimationCurve m_AlphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float m_AnimationSpeed = 1f;

    private float progress;
    private float nextPoll;
    private bool visible;

    public bool Visible => visible;

    protected override void OnEnable()
    {
        nextPoll = Time.RealtimeSinceStartup + (m_Counter?.UpdateDelay ?? 0f);
        progress = 0f;
        if (m_CanvasGroup is not null)
        {
            m_CanvasGroup.Alpha = 0f;
        }
        visible = false;
    }

    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        if (m_Counter is not null && now >= nextPoll)
        {
            nextPoll = now + m_Counter.UpdateDelay;
            visible = m_Counter.NeedShow();
            if (m_CountLabel is not null)
            {
                m_CountLabel.Value = m_Counter.GetValue();
            }
        }
        float step = m_AnimationSpeed * Time.UnscaledDeltaTime;
        if (visible && progress <= 1f)
        {
            progress += step;
        }
        else if (!visible && progress >= 0f)
        {
            progress -= step;
        }
        float v = m_AlphaCurve.Evaluate(progress);
        if (m_CanvasGroup is not null)
        {
            m_CanvasGroup.Alpha = v;
        }
        if (m_ViewHolder is not null)
        {
            m_ViewHolder.LocalPosition = new Vector3((1f - v) * 50f, 0f, 0f);
        }
    }
}

public enum MoveAxis
{
    X = 0,
    Y = 1,
}

/// <summary>How a panel presents itself: an alpha curve, its speed, and a slide along one axis.</summary>
public sealed class PresentationConfig
{
    public sealed class Config
    {
        public AnimationCurve alphaCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        public float animationSpeed = 3f;
        public MoveAxis axis = MoveAxis.Y;
        public float deltaPosition = -40f;
    }

    public Config config = new();

    public float DeltaPosition => config.deltaPosition;

    public MoveAxis Axis => config.axis;

    public float IncreaseAnimationProgress(float progress, float delta) => progress + config.animationSpeed * delta;

    public float DecreaseAnimationProgress(float progress, float delta) => progress - config.animationSpeed * delta;

    public float EvaluateAnimation(float progress) => config.alphaCurve.Evaluate(progress);
}

/// <summary>Fades a panel in and slides it to its place each time it is shown, after an optional delay.</summary>
public sealed class PresentationUIComponent : Behaviour
{
    public CanvasGroup? m_AnimationTarget;
    public PresentationConfig? m_Config;
    public float m_AnimationProgress;
    public float m_Delay;

    protected override void OnEnable()
    {
        m_AnimationTarget ??= GetComponent<CanvasGroup>();
        m_AnimationProgress = 0f;
        m_Delay = 0f;
        if (m_AnimationTarget is not null)
        {
            m_AnimationTarget.Alpha = 0f;
        }
    }

    public void SetActivationDelay(float seconds) => m_Delay = seconds;

    protected override void Update()
    {
        if (m_Config is null || m_AnimationTarget is null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        if (m_Delay > 0f)
        {
            m_Delay -= dt;
            m_AnimationTarget.Alpha = 0f;
            return;
        }
        if (m_AnimationProgress <= 1f)
        {
            m_AnimationProgress = m_Config.IncreaseAnimationProgress(m_AnimationProgress, dt);
        }
        float v = m_Config.EvaluateAnimation(m_AnimationProgress);
        m_AnimationTarget.Alpha = v;
        float shift = (1f - v) * m_Config.DeltaPosition;
        m_AnimationTarget.Transform.LocalPosition = m_Config.Axis == MoveAxis.X ? new Vector3(shift, 0f, 0f) : new Vector3(0f, shift, 0f);
    }
}

/// <summary>
/// A short message on screen. Its age grows by the physics step's length each frame (not by the frame's time),
/// so its life in seconds follows the frame rate; past 1.5 it removes itself.
/// </summary>
public sealed class PanelTips : Behaviour
{
    public const float LifeTime = 1.5f;

    public Text? TipContentTx;

    private float age;

    public float Age => age;

    public void InitView(string message, bool flag)
    {
        if (TipContentTx is not null)
        {
            TipContentTx.Value = message;
        }
        age = 0f;
    }

    protected override void Update()
    {
        age += Time.FixedDeltaTime;
        if (age > LifeTime)
        {
            Engine.Destroy(SceneObject);
        }
    }

    /// <summary>Makes a toast from the scene's "PanelTips" template under the object named "UI".</summary>
    public static PanelTips? Show(string message)
    {
        var engine = Overcity.Engine.Engine.Current;
        var template = GameServices.Current.Get<Templates>().PanelTipsTemplate;
        var parent = engine.Find("UI");
        if (template is null || parent is null)
        {
            engine.Log.Warning("PanelTips: no toast template or no \"UI\" object in the scene.");
            return null;
        }
        var tip = engine.Instantiate(template, parent.Transform).GetComponent<PanelTips>();
        tip?.InitView(message, false);
        return tip;
    }

    /// <summary>The packaged toast template of the running scenes.</summary>
    public sealed class Templates
    {
        public Template? PanelTipsTemplate;
    }
}

/// <summary>The bonus list panel; it only clears its rows (the quest and daily views fill their own).</summary>
public sealed class BonusInfoPanelManager : Behaviour, IEngineService
{
    public Transform? ContentContainer;
    public Template? RowTemplate;
    public SceneObject? GetBonusButton;

    public static BonusInfoPanelManager? Instance => GameServices.Find<BonusInfoPanelManager>();

    public void ShowInfo(IReadOnlyDictionary<string, int> bonus, bool available) => ContentContainer?.DestroyChildrens();
}
