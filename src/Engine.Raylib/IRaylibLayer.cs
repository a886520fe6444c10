using Overcity.Engine.Rendering;

namespace Overcity.Engine.Raylib;

/// <summary>
/// Something the backend draws besides the world's mesh renderers: debug shapes, particles, interface.
/// <see cref="Draw3D"/> runs inside each camera's view with depth test on, in the mirrored (right-handed)
/// space the backend draws in — convert world points with <see cref="GlSpace.ToGl(System.Numerics.Vector3)"/>.
/// <see cref="Draw2D"/> runs once per frame after every camera, in window pixels from the top-left.
/// </summary>
public interface IRaylibLayer
{
    /// <summary>Lower draws first.</summary>
    int Order => 0;

    void Draw3D(Engine engine, Camera camera);

    void Draw2D(Engine engine);
}
