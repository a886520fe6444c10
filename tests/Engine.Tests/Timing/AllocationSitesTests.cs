/*
 * Checks that allocated bytes are charged to the piece of game code that made them, even when one
 * piece runs inside another. Three behaviours allocate arrays of different sizes in an update, an
 * enable callback and a routine, all within one measured frame. The enable callback fires inside
 * the update, so its bytes would show up there if nested work were counted twice.
 */
using System.Collections;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Overcity.Engine.Tests.Timing;

public class AllocationSitesTests
{
    private sealed class Spender : Behaviour
    {
        /// <summary>
        /// Null during the warm-up frame, so the first Update wakes nothing.
        /// </summary>
        public SceneObject? Wakes;
        public object? Kept;

        protected override void Update()
        {
            Kept = new byte[1000];
            // The object woken here allocates in its own OnEnable, which is its site, not this one's.
            Wakes?.SetActive(true);
        }
    }

    private sealed class Waker : Behaviour
    {
        public object? Kept;

        protected override void OnEnable() => Kept = new byte[4000];
    }

    private sealed class Host : Behaviour
    {
        public object? Kept;

        public IEnumerator Spend()
        {
            yield return null;
            Kept = new byte[2000];
        }
    }

    /// <summary>
    /// Sums the bytes over the sites of one kind and owner type; no match gives 0.
    /// </summary>
    private static long Charged(AllocationSites sites, AllocationSiteKind kind, Type owner) =>
        sites.Sites.Where(p => p.Key.Kind == kind && p.Key.Owner == owner).Sum(p => p.Value.Bytes);

    [Fact]
    public void EachSite_IsChargedWhatItAllocatedItself_NotWhatTheSitesInsideItDid()
    {
        using var engine = TestEngine.Create();
        var woken = new SceneObject("woken");
        woken.AddComponent<Waker>();
        woken.SetActive(false);
        var spender = new SceneObject("spender").AddComponent<Spender>();
        var host = new SceneObject("host").AddComponent<Host>();
        // This frame runs before the sites are attached, which keeps first-run costs out of the
        // measured one.
        engine.Frame();
        spender.Wakes = woken;
        var routine = host.Spend();
        // Starting runs the routine to its first yield, so its 2000-byte array is made in the
        // measured frame.
        host.StartCoroutine(routine);

        var sites = new AllocationSites();
        engine.AllocationSites = sites;
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frame();
        // The recorder's own allocations are taken out, leaving what the frame itself used.
        long frame = GC.GetAllocatedBytesForCurrentThread() - before - sites.OwnBytes;
        engine.AllocationSites = null;

        long update = Charged(sites, AllocationSiteKind.Update, typeof(Spender));
        long enable = Charged(sites, AllocationSiteKind.OnEnable, typeof(Waker));
        long step = Charged(sites, AllocationSiteKind.Routine, routine.GetType());
        // The array's header fits in the spare 100 bytes, but the nested 4000 would push this past
        // 5000.
        Assert.InRange(update, 1000, 1100);
        Assert.InRange(enable, 4000, 4100);
        Assert.InRange(step, 2000, 2100);
        // Every byte of the frame is in a site or in what the report calls outside them; none is counted twice.
        Assert.True(sites.SiteBytes <= frame, $"sites {sites.SiteBytes} B, frame {frame} B");
    }
}
