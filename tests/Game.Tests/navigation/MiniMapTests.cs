/*
 * Checks the minimap, its marks, the taps on it and the route it draws. MapFixture wires a small
 * map by hand, and MiniMapTests and MarkForMiniMapTests drive it by direct calls, pointer events
 * and engine frames. CityMapTests loads the whole game scene instead and works mostly through
 * simulated input. Following, drawing marks and routing happen as frames run, so those tests
 * change something, step the engine and then assert, while taps on the map act at once.
 */
using System.Numerics;
using Game.Content;
using Game.Navigation;
using Game.Traffic;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Navigation;

/// <summary>A map over a 1000 m area lying at -78, its camera above, a hero to follow and a GPS to route.</summary>
public sealed class MapFixture : IDisposable
{
    public readonly Engine.Engine Engine = new(Overcity.Engine.EngineOptions.ForTests());
    public readonly MiniMap Map;
    public readonly GPSManager Gps;
    public readonly SceneObject Hero;

    public MapFixture()
    {
        GameLayers.Apply(Engine);
        // The references are assigned inside one construction scope and the first frame runs only
        // after it closes, so no frame sees a half-wired map.
        using (Engine.BeginConstruction())
        {
            var world = new SceneObject("WorldSpace", new RectTransform());
            ((RectTransform)world.Transform).SizeDelta = new Vector2(1000f, 1000f);
            // The area is 1000 units wide. Its half width of 500 goes into the zoom limit of 1500,
            // and a tap at x = 700 falls outside it.
            world.Transform.Position = new Vector3(0f, MapContent.MapY, 0f);
            var root = new SceneObject("MiniMap");
            var cameraObject = root.CreateChild("Camera", new Vector3(0f, 30f, 0f));
            // The pitch of 90 degrees turns the camera straight down. It hangs at 30, so a map at
            // -78 is 108 units away and well within the far plane of 200.
            cameraObject.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
            var camera = cameraObject.AddComponent<Overcity.Engine.Rendering.Camera>();
            camera.Orthographic = true;
            camera.FarClipPlane = 200f;
            Map = root.AddComponent<MiniMap>();
            Map.MiniMapCamera = camera;
            Map.WorldSpace = (RectTransform)world.Transform;
            Map.UserMark = new SceneObject("UserMark");
            Map.PlayerMark = new SceneObject("PlayerMark");
            Map.PlayerMark.AddComponent<MarkForMiniMap>().IconImage = Engine.UI.Sprites["Arrow"];
            Gps = new SceneObject("GPS").AddComponent<GPSManager>();
            Hero = new SceneObject("Hero");
            Map.SetTarget(Hero);
        }
        Engine.Frame();
    }

    public Overcity.Engine.Rendering.Camera Camera => Map.MiniMapCamera!;

    public void Dispose() => Engine.Dispose();

    /// <summary>The offset from the map camera that lands on a world point's x and z.</summary>
    public Vector3 OffsetTo(float x, float z)
    {
        // The camera's position is read at the time of the call, so an offset must be taken again
        // once the map has moved. With the camera above (50, 60), the point (100, 200) gives (50,
        // 0, 140).
        var c = Camera.Transform.Position;
        return new Vector3(x - c.X, 0f, z - c.Z);
    }

    /// <summary>
    /// Places the object before adding the mark and sets both images within the construction scope.
    /// No frame is run here, so a caller must step the engine before it reads the drawn icon or
    /// arrow. Without an arrow, ArrowImage is null.
    /// </summary>
    public T Mark<T>(Vector3 at, bool arrow = true) where T : MarkForMiniMap, new()
    {
        var o = new SceneObject("Mark");
        o.Transform.Position = at;
        T mark;
        using (Engine.BeginConstruction())
        {
            mark = o.AddComponent<T>();
            mark.IconImage = Engine.UI.Sprites["Square"];
            mark.ArrowImage = arrow ? Engine.UI.Sprites["Triangle"] : null;
        }
        return mark;
    }
}

public sealed class MiniMapTests : IDisposable
{
    private readonly MapFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheMinimap_FollowsItsTargetOnTheGround_AndTurnsTheHerosIcon()
    {
        var icon = new SceneObject("Icon", new RectTransform());
        f.Map.PlayerIcon = (RectTransform)icon.Transform;
        f.Hero.Transform.SetPositionAndRotation(new Vector3(120f, 7f, -40f), Quat.Euler(0f, 30f, 0f));

        f.Engine.Frame();

        // The hero's height of 7 is dropped: the map keeps to y = 0 and copies only x and z.
        Assert.Equal(new Vector3(120f, 0f, -40f), f.Map.Transform.Position);
        // A heading of 30 degrees turns the icon by -30 about z. The angle reads back as 330,
        // hence the 360 taken off.
        Assert.Equal(-30f, Quat.ToEuler(f.Map.PlayerIcon.LocalRotation).Z - 360f, 2);
        Assert.Equal(120f, f.Camera.OrthographicSize);
        // The camera sees the map's layer alone.
        Assert.Equal(1 << GameLayers.MiniMap, f.Camera.CullingMask);
    }

    [Fact]
    public void ATapSetsTheMark_OnTheMap_AndHandsItToTheGps()
    {
        f.Map.LocateUserMark(f.OffsetTo(100f, 200f));

        Assert.True(f.Map.UserMark!.ActiveSelf);
        var mark = f.Map.UserMark.Transform.Position;
        Assert.Equal(100f, mark.X, 3);
        // No frame has run since the tap, so the mark is placed and the GPS told within the call
        // itself.
        Assert.Equal(200f, mark.Z, 3);
        Assert.True(f.Gps.userMarkLine.Enabled);
        Assert.Equal(mark, f.Gps.userMarkLine.TargetPos);
    }

    [Theory]
    [InlineData(63f, false)] // within 64 units: the tap takes the mark and its route away
    [InlineData(65f, true)] // farther: the mark moves there
    public void ASecondTap_NearTheMarkClearsIt_FartherMovesIt(float distance, bool shown)
    {
        f.Map.LocateUserMark(f.OffsetTo(100f, 200f));
        // No frame runs between the taps, so the camera stands still and the two offsets differ
        // only by the distance along x.
        f.Map.LocateUserMark(f.OffsetTo(100f + distance, 200f));

        Assert.Equal(shown, f.Map.UserMark!.ActiveSelf);
        Assert.Equal(shown, f.Gps.userMarkLine.Enabled);
        if (shown)
        {
            Assert.Equal(100f + distance, f.Map.UserMark.Transform.Position.X, 3);
        }
    }

    [Fact]
    public void ATapOutsideTheMappedArea_HitsNothing_AndIsIgnored()
    {
        // The first tap gives the second something to lose, so a tap that wrongly cleared or moved
        // the mark would show.
        f.Map.LocateUserMark(f.OffsetTo(100f, 200f));
        f.Map.LocateUserMark(f.OffsetTo(700f, 0f));

        // The earlier mark stays where it was, and so does its route.
        Assert.True(f.Map.UserMark!.ActiveSelf);
        Assert.Equal(100f, f.Map.UserMark.Transform.Position.X, 3);
        Assert.Equal(100f, f.Gps.userMarkLine.TargetPos.X, 3);
    }

    [Fact]
    public void ATapWhileRidingTheMetro_SetsNoMark()
    {
        // The map is handed no reference to this manager. Its being there with InMetro set is
        // enough to refuse the tap.
        new SceneObject("Metro").AddComponent<MetroManager>().InMetro = true;
        f.Map.LocateUserMark(f.OffsetTo(100f, 200f));
        Assert.False(f.Map.UserMark!.ActiveSelf);
        Assert.False(f.Gps.userMarkLine.Enabled);
    }

    [Theory]
    [InlineData(-1000f, 250f)] // zooming in stops at the smallest size
    [InlineData(1000f, 1500f)] // zooming out stops at half the area's width plus the border
    public void TheFullMapsZoom_StaysWithinItsBounds(float zoom, float expected)
    {
        f.Map.ChangeMapSize(true);
        Assert.Equal(550f, f.Camera.OrthographicSize);
        for (int i = 0; i < 20; i++)
        {
            // The zoom is spread over 20 calls of 50 each, so the size has to stay at its limit
            // while later calls keep pushing. The upper limit is 500 for half the area plus a
            // border of 1000.
            f.Map.ScrollAndZoom(0f, 0f, zoom / 20f);
        }
        Assert.Equal(expected, f.Camera.OrthographicSize);
    }

    [Fact]
    public void ZoomingOutNearTheEdge_PullsTheMapInwards_ByTheZoomStep_AndAScrollPastTheEdgeIsRefused()
    {
        f.Map.ChangeMapSize(true);
        // At the opening size of 550 this is exactly on the limit, 950 + 550 = 1500, so any growth
        // here must also move the map.
        f.Map.Transform.Position = new Vector3(950f, 0f, 0f);
        f.Map.ScrollAndZoom(0f, 0f, 2f);
        // 950 + 570 is past the limit of 1500: the map moves 20 units towards the centre and grows by 20.
        Assert.Equal(new Vector3(930f, 0f, 0f), f.Map.Transform.Position);
        // After the step the view is again exactly on the limit: 930 + 570 = 1500. That is why the
        // next scroll outwards has no room at all.
        Assert.Equal(570f, f.Camera.OrthographicSize);

        // A scroll further out is refused; one back in is taken, at the ground's height.
        f.Map.ScrollAndZoom(-0.1f, 0f, 0f);
        Assert.Equal(new Vector3(930f, 0f, 0f), f.Map.Transform.Position);
        f.Map.ScrollAndZoom(0.1f, 0f, 0f);
        // A scroll is a fraction of the visible width, twice the camera size, and moves the view
        // the opposite way. Here 0.1 × 1140 = 114, so x goes from 930 to 816. The refused scroll
        // would have reached 1044.
        Assert.Equal(930f - 0.1f * 2f * 570f, f.Map.Transform.Position.X, 3);
    }

    [Fact]
    public void OpeningTheFullMap_ShowsTheHerosMark_TurnedLikeHim_AndClosingHidesIt()
    {
        // A heading of 90 degrees faces along +x, which is the direction the drawn arrow's top has
        // to take.
        f.Hero.Transform.SetPositionAndRotation(new Vector3(50f, 0f, 60f), Quat.Euler(0f, 90f, 0f));
        f.Map.ChangeMapSize(true);
        f.Engine.Frame();

        var mark = f.Map.PlayerMark!;
        Assert.True(mark.ActiveSelf);
        Assert.Equal(new Vector3(50f, 0f, 60f), mark.Transform.Position);
        var icon = mark.GetComponent<MarkForMiniMap>()!.DrawedIcon!;
        // The arrow's top points east, the way the hero faces.
        Assert.True(Vector3.Distance(Vector3.UnitX, icon.Transform.Up) < 1e-4f);

        f.Map.ChangeMapSize(false);
        Assert.False(mark.ActiveSelf);
        // Closing restores the minimap's own size of 120 and does not keep the 550 of the full
        // map.
        Assert.Equal(120f, f.Camera.OrthographicSize);
    }

    [Fact]
    public void TheTapPosition_IsTheOffsetFromTheRectanglesCentre_InTwiceTheCameraSizeAcross()
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var area = new SceneObject("Area", new RectTransform());
        var rect = (RectTransform)area.Transform;
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(400f, 400f);
        var touch = area.AddComponent<TouchPadForUserMark>();
        touch.MainRect = rect;
        touch.miniMap = f.Map;
        // The frame comes before the rectangle's position is read, as the centre worked out from
        // it anchors each offset below.
        f.Engine.Frame();
        var centre = new Vector2(rect.Position.X, rect.Position.Y);

        Assert.Equal(Vector3.Zero, touch.TapOffset(centre));
        // The rectangle's right edge is the camera's size to the east, its top edge the size to the north.
        var right = touch.TapOffset(centre + new Vector2(200f, 0f));
        // The 400 pixels span twice the camera size of 120, so one pixel is 0.6 units: 200 pixels
        // give 120 and 100 give 60. The screen's upward direction becomes north, +z, on the map.
        var top = touch.TapOffset(centre + new Vector2(0f, 100f));
        Assert.Equal(120f, right.X, 3);
        Assert.Equal(60f, top.Z, 3);
    }
}

public sealed class MarkForMiniMapTests : IDisposable
{
    private readonly MapFixture f = new();

    public void Dispose() => f.Dispose();

    private void EndOfFrames(int n = 2) => f.Engine.Frames(n);

    [Theory]
    [InlineData(50f, true, 0f, false)] // inside the visible circle: the icon
    [InlineData(400f, true, 0f, true)] // far, arrows at any distance: the arrow on the circle
    [InlineData(400f, false, 300f, false)] // far and beyond its range: neither arrow nor icon on the minimap
    [InlineData(250f, false, 300f, true)] // far but within its range: the arrow
    public void AMark_ShowsItsIconOrAnEdgeArrow_ByDistance(float distance, bool fullMapArrow, float range, bool arrow)
    {
        // The hero stands at the origin, so the distance is simply the mark's x. The range counts
        // only when fullMapArrow is false: with it true, a range of 0 still gives an arrow at 400.
        var mark = f.Mark<MarkForMiniMap>(new Vector3(distance, 0f, 0f));
        mark.FullMapArrow = fullMapArrow;
        mark.NotFullMapVisibleRange = range;
        EndOfFrames();

        Assert.Equal(arrow, mark.ArrowShown);
        // In the third case the icon object stays active although nothing is seen: at 400 units it
        // lies far outside the camera's size of 120.
        Assert.Equal(!arrow, mark.DrawedIcon!.ActiveSelf);
        if (arrow)
        {
            // On the circle of radius 107 around the hero, towards the mark, and pointing at it.
            var at = mark.DrawedArrow!.Transform.Position;
            // The arrow sits at 107, just inside the minimap's half-width of 120, so it stays in
            // view whatever the mark's distance.
            Assert.Equal(107f, at.X, 3);
            Assert.Equal(0f, at.Z, 3);
            Assert.True(Vector3.Distance(Vector3.UnitX, mark.DrawedArrow.Transform.Up) < 1e-4f);
        }
    }

    [Fact]
    public void OpeningTheFullMap_PutsEveryArrowBackToItsIcon_AndTheIconsGrowWithTheZoom()
    {
        var mark = f.Mark<MarkForMiniMap>(new Vector3(400f, 0f, 0f));
        EndOfFrames();
        Assert.True(mark.ArrowShown);

        f.Map.ChangeMapSize(true);
        EndOfFrames(1);
        Assert.False(mark.ArrowShown);
        Assert.True(mark.DrawedIcon!.ActiveSelf);
        // The scale is 20 plus an eighth of the camera size, 88.75 at 550, so icons grow as the
        // view widens.
        Assert.Equal(20f + 550f / 8f, mark.DrawedIcon.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void HidingAMarkWithItsArrowShowing_HidesBoth_ShowingRestoresBoth()
    {
        var mark = f.Mark<MarkForMiniMap>(new Vector3(400f, 0f, 0f));
        // The colour is opaque, so an alpha of 1 after showing the mark again means that its own
        // colour came back.
        mark.Color = Color.FromHex("#3A86FF");
        EndOfFrames();

        mark.Enabled = false;
        // Hiding works through the renderers' alpha and takes effect without a frame. The objects'
        // active flags still say whether the icon or the arrow is the current one, so the arrow
        // can return afterwards.
        Assert.Equal(0f, mark.IconRenderer!.Color.A);
        Assert.Equal(0f, mark.ArrowRenderer!.Color.A);
        mark.Enabled = true;
        Assert.Equal(1f, mark.IconRenderer.Color.A);
        Assert.Equal(1f, mark.ArrowRenderer.Color.A);
        EndOfFrames();
        Assert.True(mark.ArrowShown);
    }

    [Fact]
    public void TheMapAndItsMarks_AllocateNothingInTheSteadyState()
    {
        // One mark is beyond the edge and one about 42 units away, so the arrow's path and the
        // icon's path are both measured.
        var far = f.Mark<MarkForMiniMap>(new Vector3(400f, 0f, 0f));
        var near = f.Mark<MarkForMiniMap>(new Vector3(30f, 0f, 30f));
        // These frames come first so that one-time allocations fall outside the measured stretch.
        EndOfFrames(30);
        Assert.Equal(0, Allocations.LeastOf3(() => f.Engine.Frames(20)));

        f.Map.ChangeMapSize(true);
        EndOfFrames(30);
        Assert.Equal(0, Allocations.LeastOf3(() =>
        {
            // The axis is set inside the measured action, so handling the zoom input must be free
            // of allocations too.
            f.Engine.Input.Virtual.SetAxis(MiniMap.ZoomAxis, 1f);
            f.Engine.Frames(20);
        }));
        // A count of zero would mean little if the marks had stopped drawing, so both must still
        // be at it.
        Assert.True(far.Drawing && near.Drawing);
    }

    [Fact]
    public void DestroyingAMark_RemovesItsIconAndItsArrowFromTheMap()
    {
        var mark = f.Mark<MarkForMiniMap>(new Vector3(400f, 0f, 0f));
        EndOfFrames();
        // Both objects are fetched before the mark is destroyed, because afterwards they are
        // checked without going through it.
        var icon = mark.DrawedIcon!;
        var arrow = mark.DrawedArrow!;

        f.Engine.Destroy(mark.SceneObject);
        f.Engine.Frame();

        Assert.False(icon.IsAlive);
        Assert.False(arrow.IsAlive);
    }

    [Fact]
    public void ATapOnAPropertysIcon_ReachesItsMark_AndAlsoSetsTheUserMark()
    {
        var property = f.Mark<MarkForProperty>(new Vector3(100f, 0f, 100f), arrow: false);
        // The icon has to be drawn before a tap can hit it, so a frame runs first.
        f.Engine.Frame();

        var offset = f.OffsetTo(100f, 100f);
        f.Map.LocateUserMark(offset);
        // Setting the user's mark and reaching the mark under the finger are separate calls with
        // the same offset. Neither uses up the tap for the other.
        f.Map.MarkOnClick(offset);

        Assert.Equal(1, property.Opened);
        Assert.True(f.Map.UserMark!.ActiveSelf);
        // A tap beside the icon's box reaches no mark.
        f.Map.MarkOnClick(f.OffsetTo(300f, 300f));
        Assert.Equal(1, property.Opened);
    }

    [Fact]
    public void ADragThenRelease_ScrollsTheMap_SetsNoMark_ButStillReachesTheMarkUnderTheFinger()
    {
        // The property lies at the origin, right under the centre of the map, so the release at
        // the rectangle's centre lands on its icon.
        var property = f.Mark<MarkForProperty>(new Vector3(0f, 0f, 0f), arrow: false);
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var area = new SceneObject("Area", new RectTransform());
        var rect = (RectTransform)area.Transform;
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(400f, 400f);
        var touch = area.AddComponent<TouchPadForUserMark>();
        touch.MainRect = rect;
        touch.miniMap = f.Map;
        // On the full map the view is 1100 units wide, so a drag of 40 of the rectangle's 400
        // pixels is worth about 110 units. The last assertion asks for more than 100.
        f.Map.ChangeMapSize(true);
        f.Engine.Frame();
        var centre = new Vector2(rect.Position.X, rect.Position.Y);
        var start = f.Map.Transform.Position;

        var press = new PointerEventData { Position = centre };
        touch.OnPointerDown(press);
        touch.OnDrag(new PointerEventData { Position = centre, Delta = new Vector2(40f, 0f) });
        // The release carries the same event and position as the press. Only the OnDrag call
        // between them tells this from a tap, and it must stop the user's mark but not the click
        // on the property.
        touch.OnPointerUp(press);

        Assert.False(f.Map.UserMark!.ActiveSelf);
        Assert.Equal(1, property.Opened);
        // The drag reaches the map through the scroll axis by the next frame.
        f.Engine.Frames(2);
        // A drag of a tenth of the map's width moves the view a tenth of its width the other way.
        Assert.True(f.Map.Transform.Position.X < start.X - 100f);
    }

    [Fact]
    public void AStationsMark_ChoosesOnTheFirstTapAndRidesOnTheSecond_OnlyInTheMetro()
    {
        var manager = new SceneObject("MetroManager").AddComponent<MetroManager>();
        var here = new SceneObject("Here").AddComponent<Metro>();
        var there = new SceneObject("There").AddComponent<Metro>();
        there.Transform.Position = new Vector3(200f, 0f, 0f);
        var mark = f.Mark<MetroMarkForMiniMap>(there.Transform.Position, arrow: false);
        // MainMetro ties the mark to its station, and this is the station that a tap chooses.
        mark.MainMetro = there;
        manager.CurrentMetro = here;
        f.Engine.Frame();

        // The hero is not in the metro yet, so the tap must leave the terminus unset.
        mark.MarckOnClick();
        Assert.Null(manager.TerminusMetro);

        manager.InMetro = true;
        mark.MarckOnClick();
        Assert.Same(there, manager.TerminusMetro);
        // The second tap on the chosen station completes the ride within the call: the terminus
        // becomes the current station, the choice is cleared and InMetro goes off. No frame is
        // needed.
        mark.MarckOnClick();
        Assert.Same(there, manager.CurrentMetro);
        Assert.Null(manager.TerminusMetro);
        Assert.False(manager.InMetro);
    }
}

public sealed class CityMapTests : IDisposable
{
    private readonly Engine.Engine engine = new(Overcity.Engine.EngineOptions.ForTests());

    public CityMapTests()
    {
        // The scenes have to be registered before one can be loaded by its name.
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Its fields can change between frames, so one instance can hover, press and release while it
    /// stays the engine's input source.
    /// </summary>
    private sealed class Mouse : Overcity.Engine.Input.IInputSource
    {
        public Vector2 Position;
        public bool Down;

        public void Poll(Overcity.Engine.Input.InputState input)
        {
            input.SetMousePosition(Position);
            input.SetMouseButton(Overcity.Engine.Input.MouseButton.Left, Down);
        }
    }

    /// <summary>A click at a screen point given from the top-left, as the window shows it.</summary>
    private void Click(float x, float yFromTop)
    {
        // The engine counts the mouse's y from the bottom, so the value is flipped: 164 from the
        // top of a 720-pixel screen becomes 556.
        var mouse = new Mouse { Position = new Vector2(x, engine.Screen.Height - yFromTop) };
        engine.InputSource = mouse;
        // Hovering, pressing and releasing each get a frame of their own. Put into one frame, only
        // the last button state would be seen and there would be no click.
        engine.Frame();
        mouse.Down = true;
        engine.Frame();
        mouse.Down = false;
        engine.Frame();
        engine.InputSource = null;
    }

    [Fact]
    public void City_AClickOnTheMinimapOpensTheFullMap_AndAClickOnItSetsTheMarkWhereItLands()
    {
        // The click positions below are pixels on a 1280 × 720 screen and are wrong at any other
        // size.
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        engine.Frames(11 * 60);
        var map = MiniMap.Instance!;

        Click(114f, 164f);
        Assert.True(map.IsFullScreen);
        Assert.True(map.FullMapView!.ActiveInHierarchy);
        Assert.False(map.MiniMapView!.ActiveInHierarchy);

        // 100 pixels right of the full map's centre is 100 × 1100 / 600 metres east of the map's centre.
        var centre = map.MiniMapCamera!.Transform.Position;
        // The full map's centre is 34 pixels below the screen's, hence the 34. The 100 pixels come
        // to about 183 metres, since 600 pixels show twice the camera size of 550.
        Click(640f + 100f, 360f + 34f);
        var mark = map.UserMark!.Transform.Position;
        Assert.True(map.UserMark.ActiveSelf);
        // The 40 metres leave room for the mark being moved from the tapped spot onto a nearby
        // road point.
        Assert.True(Vector2.Distance(new Vector2(mark.X, mark.Z), new Vector2(centre.X + 100f * 1100f / 600f, centre.Z)) < 40f);

        // The map's key closes it again.
        engine.InputSource = new KeyDown();
        engine.Frame();
        // The key is held for one frame and then let go, so the map sees a single press and does
        // not toggle back.
        engine.InputSource = null;
        engine.Frame();
        Assert.False(map.IsFullScreen);
    }

    /// <summary>
    /// Holds the button down for exactly one frame. The release is set without a frame, so the
    /// caller must step the engine before pressing again.
    /// </summary>
    private void PressAction()
    {
        engine.Input.Virtual.SetButton("Action", true);
        engine.Frame();
        engine.Input.Virtual.SetButton("Action", false);
    }

    [Fact]
    public void City_TheMapFollowsTheCarWhileTheHeroDrivesIt_AndHimAgainOnceHeGetsOut()
    {
        engine.Frames(60);
        var map = MiniMap.Instance!;
        var interactions = global::Game.Vehicle.PlayerInteractionsManager.Instance!;
        PressAction();
        // Getting in takes time, so the test runs 360 frames before it asks who is driving.
        // Getting out below is given the same.
        engine.Frames(6 * 60);
        Assert.True(interactions.inVehicle);
        var car = interactions.LastDrivableVehicle!.SceneObject;
        Assert.Same(car, map.Target);
        // One more frame lets the map catch up with where the car is now before the two positions
        // are compared.
        engine.Frame();
        Assert.Equal(car.Transform.Position.X, map.Transform.Position.X, 3);

        PressAction();
        engine.Frames(6 * 60);
        Assert.False(interactions.inVehicle);
        Assert.Same(interactions.Player!.SceneObject, map.Target);
    }

    private sealed class KeyDown : Overcity.Engine.Input.IInputSource
    {
        public void Poll(Overcity.Engine.Input.InputState input) => input.SetKey(Overcity.Engine.Input.Key.B, true);
    }

    [Fact]
    public void City_TheMinimapFollowsTheHero_AndATapOnTheFullMapDrawsARouteAlongTheRoadsOnTheMap()
    {
        engine.Frames(11 * 60);
        var map = MiniMap.Instance!;
        var hero = engine.FindWithTag(GameTags.Player)!;
        var at = hero.Transform.Position;
        Assert.Equal(new Vector2(at.X, at.Z), new Vector2(map.Transform.Position.X, map.Transform.Position.Z));
        // No game camera draws the map's layer.
        Assert.All(engine.FindObjectsOfType<Overcity.Engine.Rendering.Camera>(), c =>
            Assert.Equal(c == map.MiniMapCamera, (c.CullingMask & (1 << GameLayers.MiniMap)) != 0));

        var gps = GPSManager.Instance!;
        gps.EnableGPS(true);
        map.ChangeMapSize(true);
        // The camera is read after the full map opens, because the tap's offset counts from where
        // it stands then.
        var camera = map.MiniMapCamera!.Transform.Position;
        map.LocateUserMark(new Vector3(300f - camera.X, 0f, 300f - camera.Z));
        // The mark is set at once, but the route is worked out as frames run.
        engine.Frames(40);

        // The tap was moved onto the nearest road point, and the route runs along the roads to it.
        var mark = map.UserMark!.Transform.Position;
        Assert.True(map.UserMark.ActiveSelf);
        Assert.True(Vector2.Distance(new Vector2(mark.X, mark.Z), new Vector2(300f, 300f)) < 30f);
        var route = gps.userMarkLine.PathArray!;
        Assert.True(route.Length > 3);
        // The line may hold ribbons on several layers, and exactly one of them must be on the
        // map's, the only layer the map camera draws.
        var drawing = Assert.Single(gps.userMarkLine.RendererObject!.GetComponentsInChildren<AdvancedGPSRenderer>(),
            r => r.SceneObject.Layer == GameLayers.MiniMap);
        Assert.True(drawing.Visible);
    }
}
