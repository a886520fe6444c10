using System.Numerics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>
/// A stat bar floating in the world that faces the camera; it shows only while the stat is neither empty nor
/// full. The front part is scaled along x by the fill.
/// </summary>
public sealed class WorldStatBar : CharacterStatDisplay
{
    public const string ofHundredString = "/100";

    public Transform? CamTrf;
    public Transform? SpriteFrontTrf;

    /// <summary>The label: the fill in percent followed by "/100".</summary>
    public string TextMesh = string.Empty;

    public float percentage;
    public List<SceneObject> Children = [];
    private static readonly string[] Labels = MakeLabels();

    private bool isSetActive = true;

    protected override void Start()
    {
        CamTrf ??= Camera.Main?.Transform;
        if (Children.Count == 0)
        {
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                Children.Add(Transform.GetChild(i).SceneObject);
            }
        }
        // A value pushed before the children were known only switched the flag; bring them in line with it.
        foreach (var child in Children)
        {
            child.SetActive(isSetActive);
        }
        UpdateDisplayValue();
    }

    public bool Shown => isSetActive;

    public override void UpdateDisplayValue()
    {
        if (!(current > 0f) || !(current < max))
        {
            SetShown(false);
            return;
        }
        SetShown(true);
        percentage = current / max;
        if (SpriteFrontTrf is not null)
        {
            var scale = SpriteFrontTrf.LocalScale;
            SpriteFrontTrf.LocalScale = new Vector3(percentage, scale.Y, scale.Z);
        }
        // Whole percents, rounded as "F0" rounds, from a table made once: a stat ticking down by fractions (a body
        // drowning, a regeneration) makes no string.
        TextMesh = Labels[Math.Clamp((int)MathF.Round(percentage * 100f, MidpointRounding.ToEven), 0, 100)];
        if (CamTrf is not null)
        {
            Transform.Rotation = CamTrf.Rotation;
        }
    }

    public override void OnChanged(float amount)
    {
    }

    protected override void LateUpdate()
    {
        if (isSetActive && CamTrf is not null)
        {
            Transform.Rotation = CamTrf.Rotation;
        }
    }

    private void SetShown(bool shown)
    {
        if (shown == isSetActive)
        {
            return;
        }
        isSetActive = shown;
        foreach (var child in Children)
        {
            child.SetActive(shown);
        }
    }

    private static string[] MakeLabels()
    {
        var labels = new string[101];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ofHundredString;
        }
        return labels;
    }
}
