using System.Numerics;
using Game.GlobalComponent;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// Turns a horizontal scroll view into a row of pages that snaps to the page nearest the centre once the player
/// lets go and the fling slows, and scales each page by its distance from the snap point (the centred page is
/// the largest). It sits on the scroll view's content.
/// </summary>
public sealed class SnapScrolling : Behaviour, IInitable
{
    /// <summary>The fling speed (canvas units per second) below which the content snaps.</summary>
    public const float SnapVelocity = 400f;

    public int panCount;

    /// <summary>The gap between pages, in canvas units; also the distance unit of the scaling.</summary>
    public int panOffset = 40;

    public float snapSpeed = 10f;
    public float scaleOffset = 1f;
    public float scaleSpeed = 10f;

    /// <summary>The page width, taken from the page template's rectangle.</summary>
    public float pageWidth = 300f;

    public ScrollRect? scrollRect;

    private SceneObject[] instPans = [];
    private Vector2[] pansPos = [];
    private Vector2[] pansScale = [];
    private RectTransform? contentRect;
    private Vector2 contentVector;
    private int selectedPanId;
    private bool isScrolling;
    private bool isInited;

    public bool IsInited => isInited;

    public void SetPanCount(int count) => panCount = count;

    public void SetInstPans(SceneObject[] pans) => instPans = pans;

    public SceneObject[] GetInstPans() => instPans;

    public int GetSelectedPanId() => selectedPanId;

    /// <summary>Lays the pages out side by side and records where the content must stand to centre each.</summary>
    public void Init()
    {
        contentRect = Transform as RectTransform;
        pansPos = new Vector2[panCount];
        pansScale = new Vector2[panCount];
        for (int i = 1; i < panCount && i < instPans.Length; i++)
        {
            var previous = (RectTransform)instPans[i - 1].Transform;
            var page = (RectTransform)instPans[i].Transform;
            page.AnchoredPosition = new Vector2(previous.AnchoredPosition.X + pageWidth + panOffset, page.AnchoredPosition.Y);
            pansPos[i] = -page.AnchoredPosition;
        }
        isInited = true;
    }

    /// <summary>Stops snapping; the pages stay where and as large as they are.</summary>
    public void DeInit() => isInited = false;

    /// <summary>Bound to the scroll view's drag start (true) and end (false).</summary>
    public void Scrolling(bool scroll)
    {
        isScrolling = scroll;
        if (scroll && scrollRect is not null)
        {
            scrollRect.Inertia = true;
        }
    }

    /// <summary>The scale a page aims at, <paramref name="distance"/> away from the snap point: 0.8 to 1.3.</summary>
    public float TargetScale(float distance) =>
        Math.Clamp(scaleOffset * (1f / (distance / panOffset)), 0.5f, 1f) + 0.3f;

    protected override void Update()
    {
        if (!isInited || contentRect is null || pansPos.Length == 0)
        {
            return;
        }
        // The scroll view's drag start and end, as the binding to its drag events.
        if (scrollRect is not null && scrollRect.IsDragging != isScrolling)
        {
            Scrolling(scrollRect.IsDragging);
        }
        float x = contentRect.AnchoredPosition.X;
        if (!isScrolling && scrollRect is not null && (x >= pansPos[0].X || x <= pansPos[^1].X))
        {
            scrollRect.Inertia = false;
        }
        // The per-frame easing is paced by the physics step, as tuned.
        float step = Time.FixedDeltaTime;
        float nearest = float.MaxValue;
        for (int i = 0; i < pansPos.Length && i < instPans.Length; i++)
        {
            float d = MathF.Abs(x - pansPos[i].X);
            if (d < nearest)
            {
                nearest = d;
                selectedPanId = i;
            }
            float target = TargetScale(d);
            var scale = instPans[i].Transform.LocalScale;
            pansScale[i] = new Vector2(SmoothStep(scale.X, target, scaleSpeed * step), SmoothStep(scale.Y, target, scaleSpeed * step));
            instPans[i].Transform.LocalScale = new Vector3(pansScale[i].X, pansScale[i].Y, 0f);
        }
        float v = MathF.Abs(scrollRect?.Velocity.X ?? 0f);
        if (v < SnapVelocity && !isScrolling && scrollRect is not null)
        {
            scrollRect.Inertia = false;
        }
        if (v > SnapVelocity || isScrolling)
        {
            return;
        }
        contentVector.X = SmoothStep(x, pansPos[selectedPanId].X, snapSpeed * step);
        contentRect.AnchoredPosition = contentVector;
    }

    /// <summary>The Hermite ease from <paramref name="a"/> to <paramref name="b"/>, <paramref name="t"/> clamped to 0..1.</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return a + ((b - a) * ((3f * t * t) - (2f * t * t * t)));
    }
}
