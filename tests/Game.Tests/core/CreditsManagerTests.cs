/*
 * Checks that the credits list is built when its panel becomes active and emptied when it is
 * hidden. The test makes stations with tiny clips, hands them with two row templates to a
 * CreditsManager on an inactive panel, then toggles the panel and reads the rows back from the
 * content's children.
 */
using Game.GlobalComponent;
using Game.UI;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Core;

public sealed class CreditsManagerTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    private static Template RowTemplate(string name) => new(name, root =>
    {
        var row = root.AddComponent<BonusInfoPrimitive>();
        row.Icon = root.CreateChild("Icon").AddComponent<Image>();
        row.Label = root.CreateChild("Label").AddComponent<Text>();
    });

    private static AudioClip Clip(string name) => AudioClip.Create(name, 441, 1, 44100);

    [Fact]
    public void Credits_ListEveryStationWithMusic_ThenItsTracks_AndEmptyOnClose()
    {
        var logo = engine.UI.Sprites["Circle"];
        var stations = new MusicList(
        [
            new RadioStation { Name = "Harbour Waves", LogoSprite = logo, AudioClips = [Clip("Low tide"), Clip("Gulls")] },
            new RadioStation { Name = "Silent", AudioClips = [] },
            new RadioStation { Name = "Night Drive", AudioClips = [Clip("Neon")] },
        ]);
        var panel = new SceneObject("Credits");
        // The panel stays inactive until the fields below are set, since activating it is what
        // fills the list.
        panel.SetActive(false);
        var content = panel.CreateChild("Content");
        // A leftover child that must be gone after filling; the exact row comparison would fail if
        // it stayed.
        content.CreateChild("Stale row");
        var credits = panel.AddComponent<CreditsManager>();
        credits.m_StationList = stations;
        credits.m_Content = content.Transform;
        credits.m_StationViewObject = RowTemplate("StationRow");
        credits.m_TrackViewObject = RowTemplate("TrackRow");

        panel.SetActive(true);
        engine.Frame(0.02f);

        var rows = Enumerable.Range(0, content.Transform.ChildCount)
            .Select(i => content.Transform.GetChild(i).SceneObject.GetComponent<BonusInfoPrimitive>()!)
            .ToList();
        // Two stations with music and their three tracks make five rows. Station names are
        // upper-cased, track names keep their case, and the station without clips gets no row.
        Assert.Equal(["HARBOUR WAVES", "Low tide", "Gulls", "NIGHT DRIVE", "Neon"], rows.Select(r => r.Label!.Value));
        Assert.Same(logo, rows[0].Icon!.Sprite);
        Assert.StartsWith("TrackRow", rows[1].SceneObject.Name);

        panel.SetActive(false);
        engine.Frame(0.02f);
        Assert.Equal(0, content.Transform.ChildCount);
    }
}
