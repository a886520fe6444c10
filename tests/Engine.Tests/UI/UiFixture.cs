/*
 * Runs a headless engine with a canvas and plays input into it frame by frame, so that tests can
 * check widgets without a window. A test lays out rectangles with Rect or Widget, then calls
 * Mouse, Key or Touches, which go through Poll: it installs an input source, runs one frame and
 * takes the source away again. PointerRecorder can be put on a widget to log the pointer events
 * that such frames cause. The fixture owns its engine, so a test disposes the fixture when done.
 */
using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Engine.Tests.UI;

/// <summary>A headless engine with one screen canvas, and helpers to build widgets and move the mouse.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Engine = TestEngine.Create();
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        CanvasObject = new SceneObject("Canvas", new RectTransform());
        Canvas = CanvasObject.AddComponent<Canvas>();
        Root = (RectTransform)CanvasObject.Transform;
        // The refresh comes last, when the screen size and the canvas are both in place.
        Engine.UI.Refresh();
    }

    public Engine Engine { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public RectTransform Root { get; }

    /// <summary>A child rectangle with the given anchors, pivot, size and position.</summary>
    public RectTransform Rect(string name, Transform? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? size = null, Vector2? position = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent ?? Root, false);
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f);
        // Without anchorMax both anchors meet at anchorMin, so the size passed in is the real size
        // and does not stretch with the parent.
        rt.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.SizeDelta = size ?? new Vector2(100f);
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public T Widget<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        // Anchors and pivot sit at the parent's lower left, so position is the widget's lower-left
        // corner: position (100, 100) with size (200, 20) covers x 100..300 and y 100..120.
        var rt = Rect(name, parent, anchorMin: Vector2.Zero, size: size, position: position, pivot: Vector2.Zero);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>Runs one frame with the mouse at <paramref name="position"/> and the left button as given.</summary>
    public void Mouse(Vector2 position, bool down) => Poll(input =>
    {
        input.SetMousePosition(position);
        input.SetMouseButton(MouseButton.Left, down);
    });

    public void Key(Key key, bool down) => Poll(input => input.SetKey(key, down));

    /// <summary>
    /// The touches given go in during the same poll, so several fingers land in one frame; a call
    /// without arguments runs a frame that adds none.
    /// </summary>
    public void Touches(params Touch[] touches) => Poll(input =>
    {
        foreach (var t in touches)
        {
            input.AddTouch(t);
        }
    });

    /// <summary>Runs one frame whose input poll applies <paramref name="apply"/>, as the backend would.</summary>
    public void Poll(Action<InputState> apply)
    {
        Engine.InputSource = new OnePoll(apply);
        Engine.Frame();
        // With the source gone, frames that a test runs afterwards do not apply the same change
        // again.
        Engine.InputSource = null;
    }

    private sealed class OnePoll(Action<InputState> apply) : IInputSource
    {
        public void Poll(InputState input) => apply(input);
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Records the pointer events a widget receives, in order.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Events { get; } = [];
    public List<PointerEventData> Data { get; } = [];

    /// <summary>The pointer's movement at each event (the event data itself lives on and changes).</summary>
    public List<System.Numerics.Vector2> Deltas { get; } = [];

    /// <summary>
    /// The three lists grow together, so one index names the same event in Events, Data and Deltas.
    /// </summary>
    private void Add(string name, PointerEventData e)
    {
        Events.Add(name);
        Data.Add(e);
        Deltas.Add(e.Delta);
    }

    public void OnPointerDown(PointerEventData eventData) => Add("down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Add("up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Add("click", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Add("begin", eventData);
    public void OnDrag(PointerEventData eventData) => Add("drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Add("end", eventData);
    public void OnPointerEnter(PointerEventData eventData) => Add("enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Add("exit", eventData);
}
