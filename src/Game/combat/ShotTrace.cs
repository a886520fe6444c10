using System.Numerics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>The trail of a hitscan shot: a thin line from the muzzle to where the ray ended, gone after a moment.</summary>
public sealed class ShotTrace : Behaviour
{
    /// <summary>Seconds a trace stays drawn.</summary>
    public float ShowTime = 0.06f;

    public LineRenderer? Line;
    private float hideAt;

    protected override void Awake()
    {
        Line ??= GetComponent<LineRenderer>();
        if (Line is not null)
        {
            Line.UseWorldSpace = true;
            Line.PositionCount = 2;
            Line.Enabled = false;
        }
    }

    /// <summary>Draws the trace from <paramref name="from"/> along <paramref name="direction"/> for <paramref name="length"/> metres.</summary>
    public void Show(Vector3 from, Vector3 direction, float length)
    {
        if (Line is null)
        {
            return;
        }
        Line.SetPosition(0, from);
        Line.SetPosition(1, from + Overcity.Engine.Maths.Vec3.Normalize(direction) * length);
        Line.Enabled = true;
        hideAt = Time.Elapsed + ShowTime;
    }

    protected override void Update()
    {
        if (Line is not null && Line.Enabled && Time.Elapsed >= hideAt)
        {
            Line.Enabled = false;
        }
    }
}
