using Overcity.Engine;
using Overcity.Engine.Timing;

namespace Game.Core;

/// <summary>Tells whether several physics steps fall into one rendered frame.</summary>
public sealed class OneFrameFixedUpdate
{
    private readonly Time time = Engine.Current.Time;
    private int _prevFrame;
    private int _fixedCounts = 1;

    /// <summary>Steps counted in the current frame by <see cref="IsSameFrameCountFrame"/>.</summary>
    public int FixedCounts => _fixedCounts;

    /// <summary>True when called again in the same rendered frame (counting the call); false on a new frame.</summary>
    public bool IsSameFrameCountFrame()
    {
        if (time.FrameCount == _prevFrame)
        {
            _fixedCounts++;
            return true;
        }
        _fixedCounts = 1;
        _prevFrame = time.FrameCount;
        return false;
    }

    /// <summary>As <see cref="IsSameFrameCountFrame"/> without counting.</summary>
    public bool IsSameFrame()
    {
        if (time.FrameCount == _prevFrame)
        {
            return true;
        }
        _fixedCounts = 1;
        _prevFrame = time.FrameCount;
        return false;
    }
}
