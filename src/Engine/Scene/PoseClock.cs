namespace Overcity.Engine.Scene;

/// <summary>
/// The counters an engine's transforms keep their world poses by: <see cref="Epoch"/> moves on whenever a
/// transform with children changes, so a pose checked at the current epoch is still good without looking up
/// the hierarchy; <see cref="Stamp"/> numbers every rebuilt world pose, so a child can tell its parent's
/// from the one it was built on.
/// </summary>
internal sealed class PoseClock
{
    public long Epoch;
    public long Stamp;
}
