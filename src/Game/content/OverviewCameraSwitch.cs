using System.Numerics;
using Game.Character;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>F5 (debug builds) shows the circling overview of the city in place of the rig's camera, and back.</summary>
public sealed class OverviewCameraSwitch : Behaviour
{
    public SceneObject? Overview;

    protected override void Update()
    {
        // A developer's tool: the overview answers only in a debug build.
        if (Overview is null || !Engine.Options.IsDebugBuild || !Input.GetKeyDown(Key.F5))
        {
            return;
        }
        bool show = !Overview.ActiveSelf;
        Overview.SetActive(show);
        CameraManager.Instance?.SetCameraStatus(!show);
    }
}
