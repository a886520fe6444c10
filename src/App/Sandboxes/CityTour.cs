using Game.Content;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>The sandboxes that play the city with a scripted tour on top: one scene per name, the tour added after the city.</summary>
public static class CityTour
{
    /// <summary>Registers <paramref name="name"/> as the city with a <typeparamref name="T"/>, set up by <paramref name="setUp"/>.</summary>
    public static void Register<T>(Engine.Engine engine, string name, Action<T>? setUp = null) where T : Behaviour, new() =>
        engine.Scenes.Register(name, scene =>
        {
            BuildCity(scene);
            var tour = new SceneObject(typeof(T).Name).AddComponent<T>();
            setUp?.Invoke(tour);
        });

    /// <summary>
    /// The city for a scripted tour: a tour plays on its own, and the daily bonus would stop it, so the bonus opens
    /// only when the tour asks for it.
    /// </summary>
    public static void BuildCity(Scene scene)
    {
        GameScenes.BuildGame(scene);
        if (Engine.Engine.Current.Find("UI/Shell/DailyBonus")?.GetComponent<Game.Quests.DailyBonusesManager>() is { } bonus)
        {
            bonus.ShowOnStart = false;
        }
    }
}
