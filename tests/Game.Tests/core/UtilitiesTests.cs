/*
 * Checks the game's small helpers: number formatting, segment and rectangle geometry, scene tree
 * copying and clearing, a binary heap, text encodings and screen ratios. Most tests call a static
 * helper and compare exact results, while the scene and screen tests also use the engine created
 * for each test. Tests may change the thread's culture, so Dispose puts the earlier one back.
 */
using System.Globalization;
using System.Numerics;
using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Core;

public sealed class UtilitiesTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    /// <summary>
    /// Captured during construction, before a test body can replace the current culture.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        engine.Dispose();
    }

    /// <summary>
    /// Values below 10000, negatives included, stay plain. Up to 99999 two decimals are kept, so
    /// 12345 gives 12.35k; from 100000 one is kept, so 123456 gives 123.5k. The unit is chosen
    /// before rounding, which is why 999999 gives 1000k and not 1M.
    /// </summary>
    [Theory]
    [InlineData(9999, "en-US", "9999")]
    [InlineData(-50000, "en-US", "-50000")]
    [InlineData(10000, "en-US", "10k")]
    [InlineData(12340, "en-US", "12.34k")]
    [InlineData(12345, "en-US", "12.35k")]
    [InlineData(99999, "en-US", "100k")]
    [InlineData(100000, "en-US", "100k")]
    [InlineData(123456, "en-US", "123.5k")]
    [InlineData(999999, "en-US", "1000k")]
    [InlineData(1000000, "en-US", "1M")]
    [InlineData(1500000, "en-US", "1.5M")]
    [InlineData(123456789, "en-US", "123.5M")]
    [InlineData(12340, "de-DE", "12,34k")]
    [InlineData(1500000, "fr-FR", "1,5M")]
    public void FormatNumber_UsesTheShortFormOfItsRange(int n, string cultureName, string expected)
    {
        // The culture decides the decimal separator: 12340 reads 12.34k in en-US but 12,34k in
        // de-DE.
        CultureInfo.CurrentCulture = new CultureInfo(cultureName);
        Assert.Equal(expected, StringsUtility.FormatNumber(n));
    }

    /// <summary>
    /// In order: a crossing at (1, 1), separate pieces of one line, parallels, a touch at the
    /// shared end (2, 0), and a first segment that stops at x = 1, short of the crossing at x = 2.
    /// A miss must leave the out point at zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true, 1, 1)]
    [InlineData(0, 0, 1, 1, 2, 2, 3, 3, false, 0, 0)]
    [InlineData(0, 0, 2, 0, 0, 1, 2, 1, false, 0, 0)]
    [InlineData(0, 0, 2, 0, 2, 0, 2, 5, true, 2, 0)]
    [InlineData(0, 0, 1, 0, 2, -1, 2, 1, false, 0, 0)]
    public void Intersects_MeetsOnlyWithinBothSegments(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy,
        bool meets, float px, float py)
    {
        Assert.Equal(meets, FastMath.Intersects(out var p, new(ax, ay, 0), new(bx, by, 0), new(cx, cy, 0), new(dx, dy, 0)));
        Assert.Equal(new Vector3(px, py, 0), p);
    }

    [Fact]
    public void LineIntersectionRect_TriesTheRightEdgeFirst_AndInterpolatesZ()
    {
        var rect = new Rect(0, 0, 10, 10);
        // The line reaches x = 10 halfway, so y is 5 + 9 * 0.5 = 9.5 and z is 10 * 0.5 = 5.
        var hit = FastMath.LineIntersectionRect(new Vector3(5, 5, 0), new Vector3(15, 14, 10), rect);
        Assert.Equal(10f, hit.X, 4);
        Assert.Equal(9.5f, hit.Y, 4);
        Assert.Equal(5f, hit.Z, 4);
        // A segment wholly inside crosses no edge and yields zero, the same value a hit at the
        // origin would have.
        Assert.Equal(Vector3.Zero, FastMath.LineIntersectionRect(new Vector3(1, 1, 0), new Vector3(2, 2, 0), rect));
        Assert.Equal(new Vector3(5, 10, 0), FastMath.LineIntersectionRect(new Vector3(5, 5, 0), new Vector3(5, 20, 0), rect));
    }

    [Fact]
    public void GeometryHelpers_HandleBordersAndZero()
    {
        var rect = new Rect(0, 0, 10, 10);
        // The border counts as inside, and z plays no part.
        Assert.True(FastMath.PointInRect(new Vector3(10, 0, 5), rect));
        Assert.False(FastMath.PointInRect(new Vector3(10.01f, 5, 0), rect));
        Assert.Equal(Vector3.Zero, FastMath.SetVectorLength(Vector3.Zero, 3));
        Assert.Equal(new Vector3(0, 3, 0), FastMath.SetVectorLength(new Vector3(0, 0.5f, 0), 3));
        // The tolerance is exclusive: a difference of exactly 0.25 is unequal, while one of about
        // 0.2 passes.
        Assert.False(new Color(0.5f, 0, 0).IsEqualTo(new Color(0.25f, 0, 0), 0.25f));
        Assert.True(new Color(0.5f, 0, 0).IsEqualTo(new Color(0.3f, 0, 0), 0.25f));
        // C# uses only the low five bits of an int shift count, so layer 35 acts as layer 3 and
        // matches the mask.
        Assert.True(ExtensionMethods.LayerInMask(1 << 3, 35));
        Assert.False(ExtensionMethods.LayerInMask(1 << 3, 4));
    }

    [Fact]
    public void DestroyChildrens_DetachesAndDestroysEveryChild()
    {
        var root = new SceneObject("Root");
        // Clearing an object without children must be harmless.
        root.Transform.DestroyChildrens();
        var a = root.CreateChild("A");
        var b = root.CreateChild("B");
        root.Transform.DestroyChildrens();
        Assert.Equal(0, root.Transform.ChildCount);
        // Detaching shows at once in ChildCount, but the children are checked as destroyed only
        // after a frame has run.
        engine.Frame();
        Assert.False(a);
        Assert.False(b);
        Assert.Null(((SceneObject?)null).MyGetComponent<Transform>());
        Assert.Same(root.Transform, root.MyGetComponent<Transform>());
    }

    [Fact]
    public void CopyTransforms_MatchesChildrenByIndexThenByName()
    {
        var ethalon = new SceneObject("E");
        ethalon.CreateChild("Door", new Vector3(1, 0, 0));
        ethalon.CreateChild("Hood", new Vector3(2, 0, 0)).CreateChild("Latch", new Vector3(3, 0, 0));
        ethalon.CreateChild("Missing", new Vector3(9, 9, 9));
        var subject = new SceneObject("S");
        // Hood and Door are in the opposite order to the source, so index matching finds the wrong
        // names and the name lookup must take over. Latch is at index 0 in both trees. Missing has
        // no counterpart here and must not stop the copy.
        subject.CreateChild("Hood").CreateChild("Latch");
        subject.CreateChild("Door");
        ethalon.Transform.LocalScale = new Vector3(2, 2, 2);
        Utils.CopyTransforms(ethalon.Transform, subject.Transform);
        Assert.Equal(new Vector3(2, 2, 2), subject.Transform.LocalScale);
        Assert.Equal(new Vector3(2, 0, 0), subject.Transform.Find("Hood")!.LocalPosition);
        Assert.Equal(new Vector3(3, 0, 0), subject.Transform.Find("Hood/Latch")!.LocalPosition);
        Assert.Equal(new Vector3(1, 0, 0), subject.Transform.Find("Door")!.LocalPosition);
    }

    [Fact]
    public void Heap_GrowsAndExtractsInOrder()
    {
        var heap = new BinaryMinHeap<int>();
        // The fixed seed repeats the same values on each run; they lie between 0 and 99 and may
        // contain duplicates.
        var random = new System.Random(5);
        var values = Enumerable.Range(0, 16).Select(_ => random.Next(100)).ToList();
        values.ForEach(heap.AddItem);
        // A full tree of four levels holds 15 items, so the sixteenth needs a fifth level, and 31
        // slots.
        Assert.Equal(31, heap.Capacity);
        var extracted = new List<int>();
        while (!heap.IsEmpty())
        {
            extracted.Add(heap.ExtractRootItem());
        }
        Assert.Equal(values.Order(), extracted);
        Assert.Equal("The heap is empty", Assert.Throws<InvalidOperationException>(() => heap.GetRootItem()).Message);
        Assert.Equal("The heap is empty", Assert.Throws<InvalidOperationException>(() => heap.ExtractRootItem()).Message);
    }

    private sealed record Tagged(int Key, string Tag) : IComparable<Tagged>
    {
        /// <summary>
        /// Compares the key alone, so items with equal keys tie and Tag reveals which one the heap
        /// moved.
        /// </summary>
        public int CompareTo(Tagged? other) => Key.CompareTo(other!.Key);
    }

    [Fact]
    public void Heap_TakesTheRightOfTwoEqualChildren()
    {
        var heap = new BinaryMinHeap<Tagged>();
        // The root 5 is larger than both children, which tie at 1; the right one must move up.
        heap.BuildHeap([new(5, "root"), new(1, "left"), new(1, "right")]);
        Assert.Equal("right", heap.GetRootItem().Tag);
        Assert.Equal(3, heap.Count());
        heap.Clear();
        Assert.True(heap.IsEmpty());
    }

    [Fact]
    public void TextWrappers_RoundTrip_AndTheFileStubsFail()
    {
        // The letter is the two bytes C3 A9 in UTF-8, which encode to this text; a one-byte
        // encoding would give another result.
        Assert.Equal("w6k=", Base64.Encode("é"));
        Assert.Equal("é", Base64.Decode("w6k="));
        string cipher = AES.Encrypt("secret text", "pw");
        Assert.Equal("secret text", AES.Decrypt(cipher, "pw"));
        // Text and password are unchanged, so the difference comes from the settings alone.
        Assert.NotEqual(cipher, AES.Encrypt("secret text", "pw", new AesSettings("another-salt-016", "another-iv-00016")));
        Assert.Throws<ArgumentException>(() => AES.Encrypt("x", "pw", new AesSettings("short", "short")));
        Assert.Throws<NotImplementedException>(() => LegacySystem.IO.File.Delete("x"));
        Assert.Throws<NotImplementedException>(() => LegacySystem.IO.File.OpenText("x"));
    }

    [Fact]
    public void ScreenRatios_FollowTheScreen()
    {
        engine.Screen.Width = 1920;
        engine.Screen.Height = 1080;
        engine.Screen.Dpi = 320;
        Assert.Equal(1f, ScreenUtils.ScaleRatio());
        Assert.Equal(2f, ScreenUtils.DpxRatio());
        // At 320 dpi the ratio is 2; a reading of 0 must fall back to 1 instead of giving 0.
        engine.Screen.Dpi = 0;
        Assert.Equal(1f, ScreenUtils.DpxRatio());
    }
}
