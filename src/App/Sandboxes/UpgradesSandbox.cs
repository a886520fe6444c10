using Game.Content;
using Game.Items;
using Game.UI;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with a scripted look at the hero's progress: he gains three levels at once (the level-up flash and
/// the values at the top right), then the upgrade screen opens and two points go into health and stamina.
/// </summary>
public static class UpgradesSandbox
{
    public const string SceneName = "Sandbox.Upgrades";

    public static void Register(Engine.Engine engine) => CityTour.Register<UpgradesTour>(engine, SceneName);
}

/// <summary>Gives the experience, opens the screen and raises the stats at fixed times of game time.</summary>
public sealed class UpgradesTour : Behaviour
{
    private int step;

    protected override void Update()
    {
        float t = Time.Elapsed;
        switch (step)
        {
            case 0 when t > 3f:
                PlayerInfoManager.Instance.ChangeInfoValue(PlayerInfoType.Money, 12500, false);
                PlayerInfoManager.Instance.ChangeInfoValue(PlayerInfoType.Gems, 40, false);
                LevelManager.Instance?.AddExperience(5000, false);
                step++;
                break;
            case 1 when t > 6f:
                Engine.FindObjectOfType<UpgradeScreenToggle>()?.SetOpen(true);
                step++;
                break;
            case 2 when t > 6.4f:
                Raise(StatsList.Health);
                step++;
                break;
            case 3 when t > 6.8f:
                Raise(StatsList.Stamina);
                step++;
                break;
        }
    }

    private void Raise(StatsList stat)
    {
        var screen = Engine.FindObjectOfType<UpgradeManager>();
        foreach (var (_, mas) in screen?.m_Records ?? [])
        {
            if (mas.stat == stat)
            {
                screen!.RaiseStat(mas);
            }
        }
    }
}
