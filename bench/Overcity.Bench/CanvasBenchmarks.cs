/*
 * Measures whole frames of a crowded canvas under a mouse that never rests. Setup builds four
 * groups under one root: a column of buttons, a column of sliders, a scrolling icon grid and loose
 * labels that bring the count to 300. It then hands the scripted mouse to the engine and runs 120
 * frames, so that Frame starts with the first layouts and pool growth behind it. The mouse keeps
 * its own counter, which carries on from the warm-up into the measured frames.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Engine;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;
using Overcity.Engine.UI;

namespace Overcity.Bench;

/// <summary>
/// A canvas of 300 widgets (buttons with labels, sliders, a grid of icons, rich-text labels, a scroll view)
/// laid out, hit by a moving mouse and painted every frame. Goal: no allocation in steady state.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    private Engine.Engine engine = null!;
    private readonly MovingMouse mouse = new();

    /// <summary>
    /// Derives position and button from a poll counter alone, so the same sequence of polls gives
    /// the same input in each run.
    /// </summary>
    private sealed class MovingMouse : IInputSource
    {
        public int Frame;

        public void Poll(InputState input)
        {
            Frame++;
            // The products are taken before the remainders, so x stays in 100 to 1099 and y in 100
            // to 599. Poll 200 gives x = 100 + 1400 % 1000 = 500 and y = 100 + 600 % 500 = 200.
            input.SetMousePosition(new Vector2(100 + Frame * 7 % 1000, 100 + Frame * 3 % 500));
            // Held for 20 polls, then released for 20, so presses and releases keep occurring at
            // changing positions.
            input.SetMouseButton(MouseButton.Left, Frame % 40 < 20);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        engine.Screen.Width = 1920;
        engine.Screen.Height = 1080;
        var atlas = engine.UI.Sprites;
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // 1920 / 1280 and 1080 / 720 are both 1.5, so width and height ask for the same scale.
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var root = (RectTransform)canvasObject.Transform;
        // Counts the elements made so far, leaving out the canvas and the two column containers;
        // the last loop fills up to 300 from it.
        int widgets = 0;

        var column = Element("Column", root);
        column.AnchorMin = Vector2.Zero;
        column.AnchorMax = new Vector2(0f, 1f);
        column.Pivot = new Vector2(0f, 0.5f);
        column.SizeDelta = new Vector2(300f, 0f);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 2f;
        // Without forced expansion the rows can keep their preferred height: 40 rows of 14 and 39
        // gaps of 2 take 638 of the 720 reference units.
        group.ChildForceExpandHeight = false;
        for (int i = 0; i < 40; i++)
        {
            var row = Element("Button " + i, column);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 14f;
            var image = row.SceneObject.AddComponent<Image>();
            image.Sprite = atlas["RoundedRect"];
            image.Type = ImageType.Sliced;
            // The empty handler gives a click a listener to call without adding work of its own.
            row.SceneObject.AddComponent<Button>().OnClick.AddListener(() => { });
            var label = Element("Label", row);
            label.Stretch();
            var text = label.SceneObject.AddComponent<Text>();
            text.Value = "Button number " + i;
            text.FontSize = 12;
            widgets += 2;
        }

        var sliders = Element("Sliders", root);
        sliders.AnchorMin = sliders.AnchorMax = new Vector2(0.5f, 1f);
        sliders.Pivot = new Vector2(0.5f, 1f);
        sliders.SizeDelta = new Vector2(300f, 600f);
        var sliderGroup = sliders.SceneObject.AddComponent<VerticalLayoutGroup>();
        sliderGroup.ChildForceExpandHeight = false;
        for (int i = 0; i < 30; i++)
        {
            var row = Element("Slider " + i, sliders);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 18f;
            row.SceneObject.AddComponent<Image>().Color = Color.Gray;
            var fill = Element("Fill", row);
            fill.SizeDelta = Vector2.Zero;
            fill.SceneObject.AddComponent<Image>().Color = Color.Blue;
            var slider = row.SceneObject.AddComponent<Slider>();
            slider.FillRect = fill;
            // Dividing by a float avoids integer division, so the fills differ from row to row,
            // from 0 up to 29 / 30.
            slider.Value = i / 30f;
            widgets += 2;
        }

        var view = Element("Scroll", root);
        view.AnchorMin = view.AnchorMax = new Vector2(1f, 0.5f);
        view.Pivot = new Vector2(1f, 0.5f);
        view.SizeDelta = new Vector2(400f, 500f);
        view.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.4f);
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = Element("Content", view);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40f, 40f);
        grid.Spacing = new Vector2(4f, 4f);
        // The height follows from what the grid prefers, so adding icons lengthens the scrolled
        // content without a size set by hand.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        widgets += 2;
        string[] icons = ["Heart", "Star", "Coin", "Gem", "Crosshair", "Shield"];
        for (int i = 0; i < 120; i++)
        {
            var cell = Element("Icon " + i, content);
            var icon = cell.SceneObject.AddComponent<Image>();
            icon.Sprite = atlas[icons[i % icons.Length]];
            // Takes 30 of the 120 icons. With six names in rotation these are only hearts,
            // crosshairs and coins: i = 0, 4 and 8 pick names 0, 4 and 2.
            if (i % 4 == 0)
            {
                icon.Type = ImageType.Filled;
                icon.FillAmount = 0.6f;
            }
            widgets++;
        }

        // By now 80 + 60 + 2 + 120 = 262 are counted, which leaves 38 labels. Changing a loop
        // above shifts this number, and a count over 300 yields no labels.
        for (int i = 0; i < 300 - widgets; i++)
        {
            var label = Element("Label " + i, root);
            label.AnchorMin = label.AnchorMax = new Vector2(0.5f, 0f);
            label.SizeDelta = new Vector2(200f, 20f);
            // The integer division i / 5 picks the row: label 37 lands at x = 2 * 60 = 120, y = 20
            // + 7 * 4 = 48. Rows are 4 apart but labels 20 high, so they overlap.
            label.AnchoredPosition = new Vector2(i % 5 * 60f, 20f + i / 5 * 4f);
            var text = label.SceneObject.AddComponent<Text>();
            text.Value = $"<color=orange>{i}</color> coins and a long line that wraps";
            text.FontSize = 11;
        }
        engine.InputSource = mouse;
        // Reach steady state: every text laid out once, every pool grown.
        engine.Frames(120);
    }

    private static RectTransform Element(string name, Transform parent)
    {
        var o = new SceneObject(name, new RectTransform());
        // The cast holds because the object was constructed with a RectTransform.
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>One whole frame: pointer routing, layout and painting of the canvas.</summary>
    [Benchmark]
    public int Frame()
    {
        engine.Frame(1f / 60f);
        return engine.UI.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
