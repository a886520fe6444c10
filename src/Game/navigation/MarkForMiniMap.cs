using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Shop;
using Game.Traffic;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Navigation;

/// <summary>The settings of a map mark, shared by marks made from one template.</summary>
public sealed class MarkMiniMapConfig
{
    public Sprite? icon;
    public Sprite? arrowIcon;
    public bool rotateArrow = true;
    public bool fullMapArrow = true;
    public float notFullMapVisibleRange;
    public Color iconColor = Color.White;
    public float iconScale = 20f;
    public float arrowScale = 90f;
    public float sortLayer;
    public bool highLight;
    public float highLightScale = 1f;
    public int scaleCounterReduction = 8;

    public Sprite? Icon => icon;
    public Sprite? ArrowIcon => arrowIcon;
    public bool RotateArrow => rotateArrow;
    public bool FullMapArrow => fullMapArrow;
    public float NotFullMapVisibleRange => notFullMapVisibleRange;
    public Color IconColor => iconColor;
    public float IconScale => iconScale;
    public float ArrowScale => arrowScale;
    public float SortLayer => sortLayer;
    public bool HighLight => highLight;
    public float HighLightScale => highLightScale;
    public int ScaleCounterReduction => scaleCounterReduction;
}

/// <summary>
/// What shows a world object on the map: a flat icon on the map layer above the object, and on the minimap, when
/// the object lies beyond the visible circle, an arrow on that circle pointing at it.
/// </summary>
public class MarkForMiniMap : Behaviour
{
    /// <summary>The layer of icons and arrows: the map's own.</summary>
    public const int MMLayer = 21;

    /// <summary>How far inside the minimap's edge the arrows run.</summary>
    public const float MarkVisibleOffset = 13f;

    public Sprite? IconImage;
    public Sprite? ArrowImage;
    public bool RotateArrow = true;
    public bool FullMapArrow = true;
    public float NotFullMapVisibleRange;
    public Color Color = Color.White;
    public float IconScale = 20f;
    public float ArrowScale = 90f;
    public float SortLayer;
    public bool highLight;
    public float highLightScale = 1f;
    public int ScaleCounterReduction = 8;

    protected SceneObject? drawedIcon;
    protected SceneObject? drawedArrow;
    protected SpriteRenderer? drawedIconSprite;
    protected SpriteRenderer? drawedArrowSprite;
    protected bool drawing;
    protected float iconY;
    protected SceneObject? target;
    protected Transform? parent;
    protected float visibleRange;
    protected MiniMap? miniMap;

    private Routine? arrowCheck;
    private readonly WaitForEndOfFrame endOfFrame = new();
    private bool inited;

    public SceneObject? DrawedIcon => drawedIcon;
    public SceneObject? DrawedArrow => drawedArrow;
    public SpriteRenderer? IconRenderer => drawedIconSprite;
    public SpriteRenderer? ArrowRenderer => drawedArrowSprite;
    public bool Drawing => drawing;

    /// <summary>Whether the arrow, rather than the icon, is what shows now.</summary>
    public bool ArrowShown => drawedArrow is not null && drawedArrow.ActiveSelf;

    /// <summary>Copies the twelve settings of a config; an icon already drawn keeps its look.</summary>
    public void Setup(MarkMiniMapConfig config)
    {
        IconImage = config.Icon;
        ArrowImage = config.ArrowIcon;
        RotateArrow = config.RotateArrow;
        FullMapArrow = config.FullMapArrow;
        NotFullMapVisibleRange = config.NotFullMapVisibleRange;
        Color = config.IconColor;
        IconScale = config.IconScale;
        ArrowScale = config.ArrowScale;
        SortLayer = config.SortLayer;
        highLight = config.HighLight;
        highLightScale = config.HighLightScale;
        ScaleCounterReduction = config.ScaleCounterReduction;
    }

    protected override void Awake() => Init();

    /// <summary>Takes the map and draws the icon; once per mark.</summary>
    public void Init()
    {
        if (inited)
        {
            return;
        }
        miniMap = MiniMap.Instance;
        if (miniMap is null)
        {
            return;
        }
        inited = true;
        parent = miniMap.WorldSpace;
        visibleRange = miniMap.VisibleRange;
        iconY = SortLayer + (parent?.Position.Y ?? 0f) + 1f;
        DrawIcon();
    }

    protected override void OnEnable()
    {
        Init();
        if (ArrowImage is not null)
        {
            arrowCheck = StartCoroutine(ArrowCheck());
        }
        ShowIcon();
    }

    protected override void OnDisable()
    {
        HideIcon();
        StopCoroutine(arrowCheck);
        arrowCheck = null;
    }

    protected override void OnDestroy()
    {
        Engine.Destroy(drawedIcon);
        Engine.Destroy(drawedArrow);
    }

    public void ShowIcon()
    {
        drawing = true;
        SetAlpha(1f);
    }

    public void HideIcon()
    {
        drawing = false;
        SetAlpha(0f);
    }

    private void SetAlpha(float alpha)
    {
        var color = Color.WithAlpha(alpha);
        if (drawedIconSprite is not null)
        {
            drawedIconSprite.Color = color;
        }
        if (drawedArrowSprite is not null)
        {
            drawedArrowSprite.Color = color;
        }
    }

    /// <summary>Turns the icon like the given angles about the vertical axis.</summary>
    public void RotateIcon(Vector3 angles)
    {
        if (drawedIcon is null)
        {
            Init();
            DrawIcon();
        }
        if (drawedIcon is not null)
        {
            drawedIcon.Transform.Rotation = FlatRotation(angles.Y);
        }
    }

    /// <summary>Makes the icon: a flat sprite on the map layer above the mark.</summary>
    public virtual void DrawIcon()
    {
        if (drawedIcon is not null)
        {
            return;
        }
        var p = Transform.Position;
        var icon = new SceneObject("MapIcon") { Layer = MMLayer };
        icon.Transform.SetPositionAndRotation(new Vector3(p.X, iconY, p.Z), FlatRotation(0f));
        icon.Transform.LocalScale = new Vector3(IconScale);
        if (parent is not null)
        {
            icon.Transform.SetParent(parent, true);
        }
        var renderer = icon.AddComponent<SpriteRenderer>();
        renderer.Sprite = IconImage;
        renderer.Color = Color;
        renderer.SortingOrder = 1;
        drawedIcon = icon;
        drawedIconSprite = renderer;
        drawing = true;
        AddHighlight(icon);
    }

    private void AddHighlight(SceneObject under)
    {
        if (!highLight || miniMap?.m_HighLightTemplate is not { } template)
        {
            return;
        }
        var ring = Engine.Instantiate(template);
        ring.Transform.SetParent(under.Transform, false);
        ring.Transform.LocalScale = new Vector3(highLightScale);
    }

    protected override void Update()
    {
        if (drawing && drawedIcon is not null)
        {
            var p = Transform.Position;
            var at = new Vector3(p.X, iconY, p.Z);
            // Written only on a change: a tappable icon's box is re-posed in the physics world on every write.
            if (drawedIcon.Transform.Position != at)
            {
                drawedIcon.Transform.Position = at;
            }
        }
        ScaleControll();
    }

    /// <summary>Icons grow with the full map's zoom so they stay readable.</summary>
    public void ScaleControll()
    {
        if (drawedIcon is null)
        {
            return;
        }
        float scale = IconScale;
        if (miniMap is { IsFullScreen: true, MiniMapCamera: { } camera } && ScaleCounterReduction != 0)
        {
            scale += camera.OrthographicSize / ScaleCounterReduction;
        }
        if (drawedIcon.Transform.LocalScale.X != scale)
        {
            drawedIcon.Transform.LocalScale = new Vector3(scale);
        }
    }

    private IEnumerator ArrowCheck()
    {
        while (true)
        {
            yield return endOfFrame;
            CheckArrow();
        }
    }

    /// <summary>Chooses between the icon and an arrow on the minimap's circle; runs at the end of every frame.</summary>
    public void CheckArrow()
    {
        target = miniMap?.Target;
        if (target is null || miniMap is null)
        {
            return;
        }
        var tp = target.Transform.Position;
        var mp = Transform.Position;
        var t = new Vector3(tp.X, iconY, tp.Z);
        var m = new Vector3(mp.X, iconY, mp.Z);
        float d2 = Vector3.DistanceSquared(m, t);
        if (d2 <= visibleRange * visibleRange || miniMap.IsFullScreen)
        {
            DrawArrow(Vector3.Zero, false);
        }
        else if (FullMapArrow || d2 < NotFullMapVisibleRange * NotFullMapVisibleRange)
        {
            DrawArrow(t + Vector3.Normalize(m - t) * visibleRange, true);
        }
        else
        {
            DrawArrow(Vector3.Zero, false);
        }
    }

    /// <summary>Moves the arrow to a point of the circle (draw true) or puts the icon back (draw false).</summary>
    public void DrawArrow(Vector3 position, bool draw)
    {
        if (!drawing || ArrowImage is null)
        {
            return;
        }
        if (drawedArrow is null)
        {
            var arrow = new SceneObject("ArrowIcon") { Layer = MMLayer };
            arrow.Transform.Rotation = Quat.Euler(-90f, 0f, 0f);
            arrow.Transform.LocalScale = new Vector3(ArrowScale);
            if (parent is not null)
            {
                arrow.Transform.SetParent(parent, true);
            }
            var renderer = arrow.AddComponent<SpriteRenderer>();
            renderer.Sprite = ArrowImage;
            renderer.Color = Color;
            renderer.SortingOrder = 1;
            drawedArrow = arrow;
            drawedArrowSprite = renderer;
            AddHighlight(arrow);
        }
        if (draw)
        {
            var at = new Vector3(position.X, iconY, position.Z);
            drawedArrow.Transform.Position = at;
            if (RotateArrow)
            {
                var mp = Transform.Position;
                var towards = new Vector3(mp.X, iconY, mp.Z) - at;
                float yaw = MathF.Atan2(towards.X, towards.Z) * Quat.Rad2Deg;
                drawedArrow.Transform.Rotation = FlatRotation(yaw);
            }
            else
            {
                var e = drawedArrow.Transform.EulerAngles;
                drawedArrow.Transform.Rotation = Quat.Euler(90f, e.Y, e.Z);
            }
        }
        drawedArrow.SetActive(draw);
        drawedIcon?.SetActive(!draw);
    }

    /// <summary>
    /// Lying flat, face up to the map camera, with the sprite's top towards a heading (degrees from north,
    /// clockwise seen from above).
    /// </summary>
    public static Quaternion FlatRotation(float heading)
    {
        float r = heading * Quat.Deg2Rad;
        return Quat.LookRotation(-Vector3.UnitY, new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)));
    }

    /// <summary>A tap on the mark's icon on the full map; nothing for a plain mark.</summary>
    public virtual void MarckOnClick()
    {
    }

    /// <summary>Makes the icon tappable: a box around it and the button that leads back to this mark.</summary>
    protected void MakeTappable()
    {
        if (drawedIcon is null || drawedIcon.GetComponent<MarkButton>() is not null)
        {
            return;
        }
        var box = drawedIcon.AddComponent<BoxCollider>();
        var size = IconImage?.WorldSize ?? Vector2.One;
        box.Size = new Vector3(2f * size.X, 2f * size.Y, 0.01f);
        box.IsTrigger = true;
        drawedIcon.AddComponent<MarkButton>().Init(this);
    }
}

/// <summary>Put on a tappable icon: leads a tap back to its mark.</summary>
public sealed class MarkButton : Behaviour
{
    public MarkForMiniMap? mark;

    public void Init(MarkForMiniMap owner) => mark = owner;

    public void OnMarkClick() => mark?.MarckOnClick();
}

/// <summary>A property's mark: a tap opens the property panel on it.</summary>
public sealed class MarkForProperty : MarkForMiniMap
{
    public GameItem? GameItemProperty;
    public SceneObject? PropertyPanel;
    public SceneObject? InteracitvePanel;
    public Overcity.Engine.Animation.Animator? PropertyPanelAnimator;
    public CheckInternet? CheckInternet;
    public Game.Shop.InteractivePanelContainer? Container;

    /// <summary>How many times the mark opened the panel, for the property screen and tests.</summary>
    public int Opened { get; private set; }

    public override void DrawIcon()
    {
        base.DrawIcon();
        MakeTappable();
    }

    public override void MarckOnClick()
    {
        if (ConnectInternet())
        {
            return;
        }
        Engine.Log.Info("MarkForProperty");
        if (PropertyPanel is not null && (Container is null || Container.CurrentProperty is null))
        {
            PropertyPanelAnimator?.SetBool("OpenPanelState", true);
            PropertyPanel.SetActive(true);
        }
        InteracitvePanel?.SetActive(true);
        if (Container is not null && GameItemProperty is Game.Items.GameItemProperty property)
        {
            Container.SetValues(property, SceneObject);
        }
        Opened++;
    }

    /// <summary>Shows the no-connection panel and answers true when the device has no network.</summary>
    public bool ConnectInternet()
    {
        if (Game.Core.CheckInternet.CheckInternetConnection())
        {
            return false;
        }
        CheckInternet?.InternetConnectionPanel?.SetActive(true);
        return true;
    }
}

/// <summary>A metro station's mark: in the metro a tap chooses the station, a second tap rides there.</summary>
public sealed class MetroMarkForMiniMap : MarkForMiniMap
{
    public const float ColliderScaleRate = 2.0f;

    public Metro? MainMetro;

    public static readonly Color SelectedColor = new(0f, 1f, 0f, 1f);
    public static readonly Color CurrentColor = new(2f, 0.9215686f, 0.0156863f, 2f);

    public override void DrawIcon()
    {
        base.DrawIcon();
        MakeTappable();
    }

    public override void MarckOnClick()
    {
        var manager = MetroManager.InstanceOrNull;
        if (manager is null || !manager.InMetro || MainMetro is null)
        {
            return;
        }
        if (manager.TerminusMetro == MainMetro)
        {
            manager.TakeTheSubway();
        }
        else
        {
            manager.SetTerminus(MainMetro);
        }
        manager.MetroPanel?.CheckSelected();
    }

    public void Select() => SetIconColor(SelectedColor);

    public void SetCurrent() => SetIconColor(CurrentColor);

    public void DisableSelected() => SetIconColor(Color.White);

    public void SetNormalSprite(Sprite? sprite)
    {
        _ = sprite;
        if (drawedIconSprite is null || drawedIcon is null)
        {
            return;
        }
        drawedIconSprite.Sprite = IconImage;
        drawedIcon.Transform.LocalScale = new Vector3(IconScale);
        drawedIconSprite.Color = Color.White;
    }

    public void SetMetroSprite(Sprite? sprite)
    {
        if (drawedIconSprite is not null)
        {
            drawedIconSprite.Sprite = sprite;
        }
    }

    /// <summary>The drawn icon's colour (white before it is drawn).</summary>
    public Color DrawnIconColor => drawedIconSprite?.Color ?? Color.White;

    public void SetIconColor(Color color)
    {
        if (drawedIconSprite is not null)
        {
            drawedIconSprite.Color = color;
        }
    }
}
