using System.Numerics;

namespace Game.Npc;

/// <summary>The points of interest of an interior and which of them lead to which, walked by its visitors.</summary>
public sealed class MapOfInterestPoints
{
    public List<Vector3> Points = [];

    /// <summary>Pairs of indices into <see cref="Points"/> that a visitor may walk between.</summary>
    public List<(int From, int To)> Connections = [];
}
