using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Ads;

/// <summary>The regional edition's hooks; its ad view installs the obstacle check for gift pickups.</summary>
public sealed class GameOsvar : Behaviour, IEngineService
{
    /// <summary>Told the layers found where a gift would be dropped; none when the regional ad view is absent.</summary>
    public Action<List<int>>? zhangaiwuCheckEvent;

    public static GameOsvar? Instance => GameServices.Find<GameOsvar>();
}
