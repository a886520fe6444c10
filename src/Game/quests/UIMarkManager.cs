using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Quests;

/// <summary>One style of on-screen mark.</summary>
public sealed class MarkDetails
{
    public string markType = string.Empty;
    public Sprite? icon;
    public Color color = Color.White;
    public Vector3 scale = Vector3.One;

    /// <summary>Added to the target's position, in world units.</summary>
    public Vector2 offset;
    public float hideDistance = 3f;
}

/// <summary>The mark styles of the game screen.</summary>
public sealed class MarkListBase
{
    public List<MarkDetails> m_Details = [];

    public MarkDetails this[int index] => m_Details[index];

    public int Count => m_Details.Count;

    public int GetIndexByType(string type)
    {
        for (int i = 0; i < m_Details.Count; i++)
        {
            if (m_Details[i].markType == type)
            {
                return i;
            }
        }
        return -1;
    }

    public MarkDetails GetMarkByType(string type) =>
        GetIndexByType(type) is var i and >= 0 ? m_Details[i] : throw new ArgumentException($"No mark style \"{type}\"", nameof(type));
}

/// <summary>One mark: its view and the object it follows.</summary>
public sealed class MarkContainer : ISearchMark
{
    public UIMarkViewBase? mark;
    public Transform? target;

    /// <summary>Nearer than this (metres) the mark hides; 0 or less never hides by distance.</summary>
    public float MinDistanceView = 3f;
    public Vector3 offset;

    public MarkContainer()
    {
    }

    public MarkContainer(UIMarkViewBase view, Transform? target, MarkDetails style)
    {
        mark = view;
        this.target = target;
        if (view.m_Image is { } image)
        {
            image.Sprite = style.icon;
            image.Color = style.color;
        }
        view.Transform.LocalScale = style.scale;
        MinDistanceView = style.hideDistance;
        offset = new Vector3(style.offset.X, style.offset.Y, 0f);
    }

    public Transform? Target
    {
        get => target;
        set => target = value;
    }

    public void FreeResources()
    {
        target = null;
        if (mark is not null)
        {
            Overcity.Engine.Engine.Current.Destroy(mark.SceneObject);
            mark = null;
        }
    }
}

/// <summary>The view of a mark on the game screen.</summary>
public class UIMarkViewBase : Behaviour
{
    public Image? m_Image;
    public CanvasGroup? m_CanvasGroup;

    private RectTransform? m_Rect;

    public RectTransform Rect => m_Rect ??= (RectTransform)Transform;

    public float Alpha
    {
        get => m_CanvasGroup?.Alpha ?? 1f;
        set
        {
            if (m_CanvasGroup is not null)
            {
                m_CanvasGroup.Alpha = value;
            }
        }
    }
}

/// <summary>A mark with a distance label (" M") and a pulsing colour.</summary>
public sealed class UIMarkView : UIMarkViewBase
{
    public Text? m_DistanceLabel;
    public Color m_ColorA = Color.White;
    public Color m_ColorB = Color.White;

    /// <summary>The pulse's shape over unscaled time: 0 gives <see cref="m_ColorA"/>, 1 <see cref="m_ColorB"/>.</summary>
    public Func<float, float> m_Curve = static t => 0.5f + 0.5f * MathF.Sin(t * MathF.Tau);

    private int lastDistance = int.MinValue;

    // Labels made once per whole number of metres, so a mark moving every frame allocates no text.
    private readonly Dictionary<int, string> labels = [];

    public int LastDistance => lastDistance;

    /// <summary>Shows the whole number of metres followed by " M"; the text changes only when the number does.</summary>
    public void SetDistance(float distance)
    {
        int metres = (int)distance;
        if (metres == lastDistance)
        {
            return;
        }
        lastDistance = metres;
        if (!labels.TryGetValue(metres, out var text))
        {
            text = metres.ToString(CultureInfo.InvariantCulture) + " M";
            if (labels.Count < 4096)
            {
                labels[metres] = text;
            }
        }
        if (m_DistanceLabel is not null)
        {
            m_DistanceLabel.Value = text;
        }
    }

    protected override void Update()
    {
        if (m_Image is not null)
        {
            m_Image.Color = Color.Lerp(m_ColorA, m_ColorB, Math.Clamp(m_Curve(Time.UnscaledElapsed), 0f, 1f));
        }
    }
}

/// <summary>
/// Marks on the game screen over world targets: the static mark on the tracked quest's target, with its
/// distance, and the dynamic marks of the nearest-target searches. A target off screen or behind the camera
/// pins its mark to the border of <see cref="m_RectView"/> toward it.
/// </summary>
public sealed class UIMarkManager : Behaviour, IEngineService, ISearchMarkManager
{
    public static readonly Vector3 CenterViewPort = new(0.5f, 0.5f, 0f);

    public Camera? m_Camera;
    public MarkContainer m_StaticMark = new();

    /// <summary>The view rectangle in viewport units: x, y, width, height.</summary>
    public Vector4 m_RectView = new(0.1f, 0.1f, 0.8f, 0.8f);
    public SceneObject? m_DialogWindow;
    public MarkListBase m_MarksData = new();
    public SceneObject? m_MarkParent;
    public Template? m_MarkTemplate;

    private readonly List<MarkContainer?> m_DinamicMarks = [];

    public static UIMarkManager? Instance => GameServices.Find<UIMarkManager>();

    public static bool InstanceExist => Instance is not null;

    public IReadOnlyList<MarkContainer?> DinamicMarks => m_DinamicMarks;

    public bool IsCanViewMark => m_DialogWindow is null || !m_DialogWindow.ActiveInHierarchy;

    public Transform? TargetStaticMark
    {
        get => m_StaticMark.Target;
        set => m_StaticMark.Target = value;
    }

    protected override void Awake() => SearchServices.Current.MarkManager = this;

    protected override void OnDestroy()
    {
        if (SearchServices.Current.MarkManager == this)
        {
            SearchServices.Current.MarkManager = null;
        }
    }

    public void ActivateStaticMark(bool shown)
    {
        if (m_StaticMark.mark is { } view && view.SceneObject.ActiveSelf != shown)
        {
            view.SceneObject.SetActive(shown);
        }
    }

    public ISearchMark AddDinamicMark(Transform? target, string markType)
    {
        var style = m_MarksData.GetMarkByType(markType);
        var template = m_MarkTemplate ?? throw new InvalidOperationException("UIMarkManager: no mark template");
        var o = Overcity.Engine.Engine.Current.Instantiate(template);
        if (m_MarkParent is not null)
        {
            o.Transform.SetParent(m_MarkParent.Transform, false);
        }
        var view = o.GetComponent<UIMarkViewBase>() ?? throw new InvalidOperationException("UIMarkManager: the mark template has no view");
        var container = new MarkContainer(view, target, style);
        m_DinamicMarks.Add(container);
        return container;
    }

    public void RemoveDinamicMarks(ISearchMark? mark)
    {
        if (mark is not MarkContainer container)
        {
            return;
        }
        int i = m_DinamicMarks.IndexOf(container);
        if (i >= 0)
        {
            container.FreeResources();
            m_DinamicMarks[i] = null;
        }
    }

    public static void HideMark(MarkContainer container, bool hidden)
    {
        if (container.mark is { } view)
        {
            view.Alpha = hidden ? 0f : 1f;
        }
    }

    public float GetDistance(MarkContainer container)
    {
        if (container.target is not { } target)
        {
            return 0f;
        }
        Vector3 from;
        if (PlayerInteractionsManager.Instance is { } interactions)
        {
            from = interactions.GetPlayerPosition();
        }
        else
        {
            var camera = m_Camera ?? Engine.Rendering.Main;
            from = camera is null ? Vector3.Zero : camera.Transform.Position + camera.Transform.Forward * 0.5f;
        }
        return Vector3.Distance(from, target.Position);
    }

    protected override void LateUpdate()
    {
        bool canView = IsCanViewMark;
        var s = m_StaticMark;
        if (s.mark is { } view && view.SceneObject.ActiveSelf)
        {
            float d = GetDistance(s);
            if (canView && s.target is not null && !(d < s.MinDistanceView && s.MinDistanceView > 0f))
            {
                HideMark(s, false);
                UpdateMarkPosition(s);
                (view as UIMarkView)?.SetDistance(d);
            }
            else
            {
                HideMark(s, true);
            }
        }
        for (int i = 0; i < m_DinamicMarks.Count; i++)
        {
            if (m_DinamicMarks[i] is not { } c)
            {
                continue;
            }
            if (canView && c.target is { } t && t.SceneObject.ActiveInHierarchy && !(c.MinDistanceView > GetDistance(c) && c.MinDistanceView > 0f))
            {
                HideMark(c, false);
                UpdateMarkPosition(c);
            }
            else
            {
                HideMark(c, true);
            }
        }
        m_DinamicMarks.RemoveAll(static c => c is null);
    }

    /// <summary>Places the mark's view over its target, or on the view rectangle's border toward it.</summary>
    public void UpdateMarkPosition(MarkContainer container)
    {
        var camera = m_Camera ?? Engine.Rendering.Main;
        if (container.target is not { } target || camera is null || container.mark is not { } view)
        {
            return;
        }
        var p = camera.WorldToViewportPoint(target.Position + container.offset);
        var q = p.Z < 0f ? camera.WorldToViewportPoint(target.Position) : p;
        var at = PinToView(p, q, m_RectView);
        view.Rect.AnchorMin = view.Rect.AnchorMax = new Vector2(at.X, at.Y);
        view.Rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Where a mark goes for viewport point <paramref name="p"/> (of the target with its offset; <paramref name="q"/>
    /// is the target's own, used when behind the camera): p itself when in front and inside the rectangle (its
    /// borders included), else the first crossing of the line from the centre with the right, left, top or bottom edge.
    /// </summary>
    public static Vector3 PinToView(Vector3 p, Vector3 q, Vector4 rect)
    {
        float left = rect.X, bottom = rect.Y, right = rect.X + rect.Z, top = rect.Y + rect.W;
        if (p.Z >= 0f && p.X >= left && p.X <= right && p.Y >= bottom && p.Y <= top)
        {
            return new Vector3(p.X, p.Y, 0f);
        }
        Vector2 end;
        if (p.Z < 0f)
        {
            var dir = new Vector2(CenterViewPort.X - q.X, CenterViewPort.Y - q.Y);
            float len = dir.Length();
            dir = len > 1e-6f ? dir / len * 20f : new Vector2(0f, -20f);
            end = new Vector2(CenterViewPort.X, CenterViewPort.Y) + dir;
        }
        else
        {
            end = new Vector2(p.X, p.Y);
        }
        var c = new Vector2(CenterViewPort.X, CenterViewPort.Y);
        if (Cross(c, end, new Vector2(right, bottom), new Vector2(right, top), out var hit)
            || Cross(c, end, new Vector2(left, bottom), new Vector2(left, top), out hit)
            || Cross(c, end, new Vector2(left, top), new Vector2(right, top), out hit)
            || Cross(c, end, new Vector2(left, bottom), new Vector2(right, bottom), out hit))
        {
            return new Vector3(hit.X, hit.Y, 0f);
        }
        return Vector3.Zero;
    }

    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 hit)
    {
        var r = b - a;
        var s = d - c;
        float denominator = r.X * s.Y - r.Y * s.X;
        hit = default;
        if (MathF.Abs(denominator) < 1e-12f)
        {
            return false;
        }
        var ac = c - a;
        float t = (ac.X * s.Y - ac.Y * s.X) / denominator;
        float u = (ac.X * r.Y - ac.Y * r.X) / denominator;
        if (t < 0f || t > 1f || u < 0f || u > 1f)
        {
            return false;
        }
        hit = a + r * t;
        return true;
    }
}
