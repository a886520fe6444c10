using System.Numerics;
using Overcity.Engine.Scene;

namespace Overcity.Engine;

/// <summary>
/// A component whose simulated state goes into the engine's state hash (see <see cref="Engine.StateHash"/>):
/// what two replays of the same seed and input must agree on.
/// </summary>
public interface IStateHashed
{
    /// <summary>Adds the state to <paramref name="hash"/>, always in the same order.</summary>
    void HashState(StateHasher hash);
}

/// <summary>
/// A 64-bit FNV-1a hash over the exact bits of what is added: two states hash alike only when every number
/// added is bit for bit the same, so a replay that drifts by one rounding shows.
/// </summary>
public sealed class StateHasher
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public ulong Value { get; private set; } = OffsetBasis;

    public void Add(uint value)
    {
        ulong h = Value;
        for (int i = 0; i < 4; i++)
        {
            h = (h ^ (value & 0xFFu)) * Prime;
            value >>= 8;
        }
        Value = h;
    }

    public void Add(int value) => Add((uint)value);

    public void Add(ulong value)
    {
        Add((uint)value);
        Add((uint)(value >> 32));
    }

    public void Add(bool value) => Add(value ? 1u : 0u);

    /// <summary>Adds the float's bits; every NaN counts as one value and -0 as 0, so only real differences show.</summary>
    public void Add(float value)
    {
        if (float.IsNaN(value))
        {
            value = float.NaN;
        }
        else if (value == 0f)
        {
            value = 0f;
        }
        Add(BitConverter.SingleToUInt32Bits(value));
    }

    public void Add(double value) => Add(BitConverter.DoubleToUInt64Bits(double.IsNaN(value) ? double.NaN : value == 0d ? 0d : value));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    /// <summary>Adds the characters of a text (null and empty differ).</summary>
    public void Add(string? text)
    {
        if (text is null)
        {
            Add(-1);
            return;
        }
        Add(text.Length);
        foreach (char c in text)
        {
            Add((uint)c);
        }
    }

    public override string ToString() => Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}

public sealed partial class Engine
{
    private readonly List<IStateHashed> hashedScratch = [];

    /// <summary>
    /// A hash of the simulated state: the frame and physics step counts, the random source, what each facility
    /// holds (the physics world's bodies, …) and every active <see cref="IStateHashed"/> component of the open
    /// scenes in scene and tree order. Two runs of the same seed and input with a fixed time step give the same
    /// hash; a difference means something outside the seed and input (wall-clock time, an unordered set, a
    /// thread) steered the game.
    /// </summary>
    public StateHasher StateHash()
    {
        var hash = new StateHasher();
        hash.Add(Time.FrameCount);
        hash.Add(Time.FixedElapsed);
        Random.HashState(hash);
        for (int i = 0; i < modules.Count; i++)
        {
            modules[i].HashState(hash);
        }
        foreach (var scene in Scenes.OpenScenes)
        {
            hash.Add(scene.Name);
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                HashTree(roots[i].Transform, hash);
            }
        }
        return hash;
    }

    private void HashTree(Transform t, StateHasher hash)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        hashedScratch.Clear();
        o.GetComponents(hashedScratch);
        for (int i = 0; i < hashedScratch.Count; i++)
        {
            if (hashedScratch[i] is Behaviour { Enabled: false })
            {
                continue;
            }
            hash.Add(o.Name);
            hashedScratch[i].HashState(hash);
        }
        hashedScratch.Clear();
        for (int i = 0; i < t.ChildCount; i++)
        {
            HashTree(t.GetChild(i), hash);
        }
    }
}
