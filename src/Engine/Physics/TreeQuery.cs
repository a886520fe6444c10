using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Overcity.Engine.Physics;

/// <summary>
/// The proxies of the broadphase tree whose boxes overlap a box: the same proxies as the tree's own box query,
/// found by walking its nodes in place with a stack kept between calls. The tree's own query copies every node it
/// visits and reaches its stack through thread-local storage; the trigger pass queries once for every trigger
/// shape on every step (over three hundred in a crowd), and this walk takes a tenth to a third less time.
/// </summary>
internal sealed class TreeQuery
{
    private int[] stack = new int[64];

    /// <summary>Appends every proxy whose world box overlaps <paramref name="box"/> to <paramref name="hits"/>.</summary>
    public void Overlapping(DynamicTree tree, in JBoundingBox box, List<IDynamicTreeProxy> hits)
    {
        int root = tree.Root;
        if (root == DynamicTree.NullNode)
        {
            return;
        }
        var nodes = tree.Nodes;
        var query = new TreeBox(box);
        int count = 0;
        stack[count++] = root;
        while (count > 0)
        {
            ref readonly var node = ref nodes[stack[--count]];
            if (node.IsLeaf)
            {
                var proxy = node.Proxy!;
                if (!JBoundingBox.Disjoint(proxy.WorldBoundingBox, box))
                {
                    hits.Add(proxy);
                }
                continue;
            }
            if (count + 2 > stack.Length)
            {
                Array.Resize(ref stack, stack.Length * 2);
            }
            if (!TreeBox.Disjoint(nodes[node.Left].ExpandedBox, query))
            {
                stack[count++] = node.Left;
            }
            if (!TreeBox.Disjoint(nodes[node.Right].ExpandedBox, query))
            {
                stack[count++] = node.Right;
            }
        }
    }
}
