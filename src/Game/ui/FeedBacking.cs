using System.Numerics;
using Game.GlobalComponent;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// A dark strip behind the lines of the message feed, so that its coloured notices read on a bright sky or a grey
/// street alike: it spans the lines on screen and fades with the most opaque of them.
/// </summary>
public sealed class FeedBacking : Behaviour
{
    public InGameLogManager? Feed;
    public Image? Backing;

    /// <summary>Room around the lines, in reference pixels.</summary>
    public Vector2 Padding = new(18f, 4f);

    /// <summary>Opacity of the strip behind fully opaque lines.</summary>
    public float MaxAlpha = 0.55f;

    protected override void LateUpdate()
    {
        if (Feed is null || Backing is null)
        {
            return;
        }
        var shown = Feed.Shown;
        float top = float.MinValue, bottom = float.MaxValue, width = 0f, alpha = 0f;
        for (int i = 0; i < shown.Count; i++)
        {
            var line = shown[i];
            if (line.Transform is not RectTransform rect || !line.SceneObject.ActiveSelf)
            {
                continue;
            }
            float half = rect.SizeDelta.Y / 2f;
            top = MathF.Max(top, rect.AnchoredPosition.Y + half);
            bottom = MathF.Min(bottom, rect.AnchoredPosition.Y - half);
            width = MathF.Max(width, line.PreferredWidth);
            alpha = MathF.Max(alpha, line.Color.A);
        }
        bool any = width > 0f;
        if (Backing.Enabled != any)
        {
            Backing.Enabled = any;
        }
        if (!any)
        {
            return;
        }
        var backing = (RectTransform)Backing.Transform;
        backing.SizeDelta = new Vector2(width + 2f * Padding.X, top - bottom + 2f * Padding.Y);
        backing.AnchoredPosition = new Vector2(0f, (top + bottom) / 2f);
        Backing.Color = Backing.Color.WithAlpha(MaxAlpha * alpha);
    }
}
