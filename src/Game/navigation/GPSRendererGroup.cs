using System.Numerics;
using Overcity.Engine.Scene;

namespace Game.Navigation;

/// <summary>
/// Hands one route to several drawings at once: the ribbon on the road that the driver follows and the wider
/// one on the map's layer that the minimap and the full map show.
/// </summary>
public sealed class GPSRendererGroup : Behaviour, IGPSRenderer
{
    public IGPSRenderer[] Renderers = [];

    public void SetPositions(Vector3[]? positions)
    {
        foreach (var renderer in Renderers)
        {
            renderer.SetPositions(positions);
        }
    }
}
