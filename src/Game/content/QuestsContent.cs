using System.Numerics;
using Game.Quests;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

using static Game.Content.UiParts;

namespace Game.Content;

/// <summary>
/// The city's quests: the event hub that reads the packaged quest list at start, the time-quest countdown at the
/// top of the screen, and the developer's quest key with its status line.
/// </summary>
public static class QuestsContent
{
    public static GameEventManager Build()
    {
        var engine = Overcity.Engine.Engine.Current;
        var canvas = engine.Find("UI/Canvas") ?? throw new InvalidOperationException("The city's interface canvas is missing");
        var game = canvas.Transform.Find("Game")?.SceneObject ?? canvas;

        var root = new SceneObject("GameEventManager");
        root.SetActive(false);
        var hub = root.AddComponent<GameEventManager>();
        hub.SerializedQwests = GameEventManager.QwestsAsset;

        var timer = root.AddComponent<QwestTimerManager>();
        timer.TimerText = Line(game, "QwestTimer", new Vector2(0f, -64f), 40, new Color(1f, 0.85f, 0.3f));
        timer.TimerText.SceneObject.SetActive(false);

        var keys = root.AddComponent<QwestDebugKeys>();
        keys.StatusText = Line(game, "QwestStatus", new Vector2(0f, -104f), 20, Color.White);
        // The achievements sit under the hub, which takes them as it wakes.
        GoalsContent.AddAchievements(root);
        root.SetActive(true);
        return hub;
    }

    private static Text Line(SceneObject parent, string name, Vector2 offset, int size, Color color)
    {
        var o = Place(Rect(parent, name), new Vector2(0.5f, 1f), offset, new Vector2(900f, size + 12f));
        var text = o.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }
}
