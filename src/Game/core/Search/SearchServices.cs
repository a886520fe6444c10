using System.Numerics;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>An on-screen marker that follows an object; a null target hides it.</summary>
public interface ISearchMark
{
    Transform? Target { get; set; }
}

/// <summary>Hands out and takes back the markers of the game screen (the interface's world-marker manager).</summary>
public interface ISearchMarkManager
{
    /// <summary>A new marker of kind <paramref name="markType"/> following <paramref name="target"/>.</summary>
    ISearchMark AddDinamicMark(Transform? target, string markType);

    /// <summary>Frees a marker handed out by <see cref="AddDinamicMark"/>; nothing for null.</summary>
    void RemoveDinamicMarks(ISearchMark? mark);
}

/// <summary>
/// What the nearest-target search needs from the rest of the game: the marker manager of the game screen and
/// where the player is (the driven vehicle, the ragdoll's hips or the hero). Their owners register here when
/// they wake; until then the main camera stands in for the player.
/// </summary>
public sealed class SearchServices
{
    /// <summary>The live marker manager, or null.</summary>
    public ISearchMarkManager? MarkManager { get; set; }

    /// <summary>The player's current position; null until the player's side registers it.</summary>
    public Func<Vector3>? PlayerPosition { get; set; }

    public static SearchServices Current => GameServices.Current.Get<SearchServices>();

    internal Vector3 GetPlayerPosition()
    {
        if (PlayerPosition is { } position)
        {
            return position();
        }
        var camera = Overcity.Engine.Engine.Current.Rendering.Main;
        return camera is null ? Vector3.Zero : camera.Transform.Position;
    }
}
