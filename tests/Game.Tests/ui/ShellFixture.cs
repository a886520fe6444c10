/*
 * Gives each interface test its own engine and the helpers that build widgets under one canvas.
 * xUnit makes a new instance of the test class per test case and disposes it afterwards, which
 * also disposes the engine. The other helpers build on Rect, which parents to the canvas unless
 * told otherwise.
 */
using System.Numerics;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.UI;

/// <summary>An engine with a 1280 × 720 screen and one canvas to hang interface pieces on.</summary>
public abstract class ShellFixture : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the engine exists by the time the
    /// first scene object is made there.
    /// </summary>
    protected readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    protected readonly RectTransform canvas;

    protected ShellFixture()
    {
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        var o = new SceneObject("UI", new RectTransform());
        o.AddComponent<Canvas>();
        canvas = (RectTransform)o.Transform;
    }

    public void Dispose() => engine.Dispose();

    protected RectTransform Rect(string name, Transform? parent = null, Vector2? size = null)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent ?? canvas, false);
        var rt = (RectTransform)o.Transform;
        // Without a size the element is 100 × 40. Tests that hit it with a pointer should pass
        // their own.
        rt.SizeDelta = size ?? new Vector2(100f, 40f);
        return rt;
    }

    /// <summary>A panel addressed by its animator.</summary>
    protected Animator Panel(string name) => Rect(name).SceneObject.AddComponent<Animator>();

    protected Button ButtonOn(string name, Transform? parent = null)
    {
        var rt = Rect(name, parent);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>A question panel wired as the scenes wire it.</summary>
    protected UniversalYesNoPanel Question()
    {
        var holder = Rect("UniversalYesNoPanel");
        var panel = holder.SceneObject.AddComponent<UniversalYesNoPanel>();
        var content = Rect("Content", holder);
        // Content is a child of the object that carries the panel component, so hiding it below
        // leaves the component's own object active.
        panel.Content = content.SceneObject;
        panel.HeaderContent = Rect("Header", content).SceneObject;
        panel.HeaderText = panel.HeaderContent.AddComponent<Text>();
        panel.MessageText = Rect("Message", content).SceneObject.AddComponent<Text>();
        panel.YesButton = ButtonOn("Yes", content);
        var no = ButtonOn("No", content);
        panel.YesButton.OnClick.AddListener(panel.YesClick);
        no.OnClick.AddListener(panel.NoClick);
        // The question starts hidden, so a test that finds it shown knows that an offer opened it.
        content.SceneObject.SetActive(false);
        return panel;
    }
}
