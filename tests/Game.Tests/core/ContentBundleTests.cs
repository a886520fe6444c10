/*
 * Exercises the content bundle download, from request to applied texture, and the panel and
 * trigger around it, by stepping a headless engine against a local service. A test gets a wired
 * scene from Build and advances it with Run, which also waits in real time for work on other
 * threads. The address and checksum travel through the shared ContentBundleSettings.Current, so
 * Build sets them before frames run. Engines built within one test share a data directory, which
 * lets the cache test see the earlier download. The last two tests check the bundle maker and the
 * PNG code without an engine.
 */
using System.Numerics;
using Game.AssetBundle;
using Game.Core;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Game.Tests.Core;

public sealed class ContentBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name keeps one
    /// case from finding another's cached bundle, while two Build calls in the same case share the
    /// folder.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "overcity-bundle-" + Guid.NewGuid().ToString("N"));
    private readonly LocalBundleService service = new();

    public void Dispose()
    {
        service.Dispose();
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, true);
        }
    }

    private sealed class Area
    {
        public required Engine.Engine Engine;
        public required DownloadBundleManager Manager;
        public required Material Board;
        public required SceneObject Fence;
        public required DownloadBundleViewController View;
    }

    /// <summary>
    /// Wires up by hand the manager, the fence, the material and a panel with its four windows. The
    /// caller owns the returned engine and disposes it before Dispose deletes the data directory.
    /// </summary>
    private Area Build(string? sha = null, string? url = null)
    {
        var engine = new Engine.Engine(new EngineOptions
        {
            Store = new MemoryKeyValueStore(),
            Headless = true,
            DataDirectory = dataDir,
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        // This object outlives the engine, so both values are overwritten on each Build; otherwise
        // settings from an earlier case would leak into this one.
        var settings = ContentBundleSettings.Current;
        settings.Url = url ?? service.Url;
        // The fallback applies to null alone; any other string a test passes reaches the settings
        // unchanged.
        settings.Sha256 = sha ?? service.Sha256;
        var board = new Material(Color.Gray);
        var fence = new SceneObject("AirportFence");
        var panel = new SceneObject("Panel");
        var view = panel.AddComponent<DownloadBundleViewController>();
        view.panelView = panel;
        view.questionWindow = panel.CreateChild("Question");
        view.progressWindow = panel.CreateChild("Progress");
        view.failWindow = panel.CreateChild("Fail");
        view.sorryWindow = panel.CreateChild("Sorry");
        panel.SetActive(false);
        var manager = new SceneObject("DownloadBundleManager").AddComponent<DownloadBundleManager>();
        manager.bundleServerURL = settings.Url;
        manager.version = 1;
        manager.textureName = "airfield";
        manager.targetMaterial = board;
        manager.airportFence = fence;
        manager.panelViewController = view;
        return new Area { Engine = engine, Manager = manager, Board = board, Fence = fence, View = view };
    }

    /// <summary>Steps frames of real time (downloads finish on other threads) for up to some seconds.</summary>
    private static void Run(Engine.Engine engine, float gameSeconds, Func<bool>? until = null)
    {
        int frames = (int)(gameSeconds * 60);
        // Without a condition this steps exactly the budget, for example 4.5 s gives 270 frames.
        // With one, it returns after the first frame that satisfies it, even inside the budget,
        // and otherwise goes on for up to 600 extra frames. Running out is not reported here, so
        // callers assert the result themselves.
        for (int i = 0; i < frames || (until is not null && !until() && i < frames + 600); i++)
        {
            engine.Frame(1f / 60f);
            if (until is not null && until())
            {
                return;
            }
            // The budgeted frames run at full speed; the pause starts past them, giving other
            // threads about 3 s or more of real time over 600 frames.
            if (i >= frames)
            {
                Thread.Sleep(5);
            }
        }
    }

    [Fact]
    public void AboutFiveSecondsIn_TheTextureIsApplied_TheFenceComesDown_AndLaterRunsUseTheCache()
    {
        var area = Build();
        using (area.Engine)
        {
            // 270 frames bring the game to 4.5 s, where nothing may be applied yet; the next call
            // carries it past the five second mark.
            Run(area.Engine, 4.5f);
            Assert.False(area.Manager.alreadyLoad);
            Run(area.Engine, 1f, () => area.Manager.alreadyLoad);
            Assert.True(area.Manager.alreadyLoad);
            var texture = Assert.IsType<Texture2D>(area.Board.MainTexture);
            Assert.Equal((256, 96), (texture.Width, texture.Height));
            Assert.False(area.Fence.ActiveSelf);
            Assert.False(area.View.panelIsOpen);
        }
        // The count is taken after the first load, so an unchanged count after the second engine's
        // load shows that the bundle did not come from the service again.
        int requests = service.Requests;
        var again = Build();
        using (again.Engine)
        {
            Run(again.Engine, 5.5f, () => again.Manager.alreadyLoad);
            Assert.True(again.Manager.alreadyLoad);
            Assert.Equal(requests, service.Requests);
        }
    }

    [Theory]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("")]
    public void AWrongOrMissingChecksum_LeavesTheAreaClosed(string sha)
    {
        var area = Build(sha);
        using (area.Engine)
        {
            // The refusal is expected as a log entry, either error or warning, so that is what
            // ends the wait. The extra half second then gives a wrongly accepted texture time to
            // appear before the assertions.
            Run(area.Engine, 6f, () => area.Engine.Log.ErrorCount + area.Engine.Log.WarningCount > 0);
            Run(area.Engine, 0.5f);
            Assert.False(area.Manager.alreadyLoad);
            Assert.True(area.Fence.ActiveSelf);
            Assert.Null(area.Board.MainTexture);
            Assert.True(area.Engine.Log.ErrorCount + area.Engine.Log.WarningCount > 0);
        }
    }

    [Fact]
    public void APlainHttpAddress_IsRefusedWithAWarning_AndNothingIsFetched()
    {
        // Swapping the host leaves the rest of the address alone, so the refusal comes from plain
        // http to a host that is not loopback; the loopback address is accepted in the first test.
        var area = Build(url: service.Url.Replace("127.0.0.1", "content.example.com", StringComparison.Ordinal));
        using (area.Engine)
        {
            Run(area.Engine, 6f, () => area.Engine.Log.WarningCount > 0);
            Assert.Equal(1, area.Engine.Log.WarningCount);
            Assert.Equal(0, area.Engine.Log.ErrorCount);
            Assert.Equal(0, service.Requests);
            Assert.True(area.Fence.ActiveSelf);
        }
    }

    [Fact]
    public void AFailedDownloadWithThePanelOpen_ShowsTheFailWindow_AndClosingResumesTheGame()
    {
        var area = Build(url: "http://127.0.0.1:1/none.zip");
        using (area.Engine)
        {
            // The manager's download is handed over as the callback for acceptance, so it starts
            // from the panel and not from the timed start. Opening stops game time, yet Run still
            // steps frames, so the failure can arrive while the time scale is 0.
            area.View.OpenQuestionPanel(area.Manager.StartDownload);
            Assert.Equal(0f, area.Engine.Time.TimeScale);
            area.View.AcceptDownload();
            Run(area.Engine, 0.2f, () => area.View.failWindow!.ActiveSelf);
            Assert.True(area.View.failWindow!.ActiveSelf);
            Assert.False(area.View.progressWindow!.ActiveSelf);
            area.View.ClosePanel();
            Assert.False(area.View.panelIsOpen);
            Assert.Equal(1f, area.Engine.Time.TimeScale);
        }
    }

    [Fact]
    public void EnteringTheTriggerTwiceWithinThreeSeconds_OpensThePanelOnce()
    {
        var area = Build(url: "http://127.0.0.1:1/none.zip");
        using (area.Engine)
        {
            var trigger = new SceneObject("Trigger");
            var box = trigger.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 4, 4);
            box.IsTrigger = true;
            trigger.AddComponent<DownloadBundleTrigger>();
            var walker = new SceneObject("Walker");
            // At 20 on X the small sphere is well clear of the box of size 4 at the origin, so the
            // walker starts outside.
            walker.Transform.Position = new Vector3(20, 0, 0);
            walker.AddComponent<SphereCollider>().Radius = 0.5f;
            walker.AddComponent<Rigidbody>().IsKinematic = true;
            int opened = 0;
            // Makes one visit: in for 6 frames, then out for 6. An opened panel is counted and
            // closed at once, because it would otherwise hold game time at 0 and still be open on
            // the next visit. Leaving makes the next call a fresh entry.
            void Enter()
            {
                walker.Transform.Position = Vector3.Zero;
                Run(area.Engine, 0.1f);
                if (area.View.panelIsOpen)
                {
                    opened++;
                    area.View.ClosePanel();
                }
                walker.Transform.Position = new Vector3(20, 0, 0);
                Run(area.Engine, 0.1f);
            }
            Run(area.Engine, 0.1f);
            Enter();
            Enter();
            Assert.Equal(1, opened);
            // The second visit came about 0.1 s of game time after the first and was ignored;
            // these 180 frames take the trigger past its three seconds, so the third visit opens
            // the panel again.
            Run(area.Engine, 3f);
            Enter();
            Assert.Equal(2, opened);
        }
    }

    [Fact]
    public void TheStandInsBundle_IsTheSameOnEveryRun() =>
        Assert.Equal(LocalBundleService.MakeBundle("airfield"), LocalBundleService.MakeBundle("airfield"));

    [Fact]
    public void EncodedImages_DecodeBackToTheSamePixels()
    {
        var pixels = new byte[3 * 2 * 4];
        // The 24 bytes run from 0 to 23 * 11 = 253, so none wraps and all differ; a swapped
        // channel, row or pixel would show up in the comparison.
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 11);
        }
        var image = PngDecoder.TryDecode(PngEncoder.Encode(3, 2, pixels))!;
        Assert.Equal(pixels, image.Rgba);
    }
}
