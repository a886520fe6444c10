using Game.Content;
using Game.Quests;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with a scripted run through the quest key: the nearest quest starts, its tasks finish one by one,
/// it pays and offers its children; then its timed child starts and its countdown runs (out, after 45 s).
/// </summary>
public static class QuestsSandbox
{
    public const string SceneName = "Sandbox.Quests";

    public static void Register(Engine.Engine engine) => CityTour.Register<QuestsTour>(engine, SceneName);
}

/// <summary>Presses the quest key at fixed times of game time.</summary>
public sealed class QuestsTour : Behaviour
{
    private static readonly float[] Presses = [1f, 2f, 3f, 4f];
    private int step;

    protected override void Update()
    {
        if (step < Presses.Length && Time.Elapsed > Presses[step] && GameEventManager.Instance is { } hub)
        {
            QwestDebugKeys.Press(hub);
            step++;
        }
    }
}
