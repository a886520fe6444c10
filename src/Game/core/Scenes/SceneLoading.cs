using System.Collections;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.Core;

/// <summary>Loads a configured scene after a delay, through a loader with a progress bar when one is set.</summary>
public sealed class LoadSceneController : Behaviour
{
    public Constants.Scenes SceneToLoad;
    public Constants.MenuState MenuState;
    public AsyncSceneLoader? Loader;

    /// <summary>Seconds between <see cref="Load"/> and the load.</summary>
    public float Delay;

    public void Load() => Invoke(LoadNow, Delay);

    private void LoadNow()
    {
        if (Loader is not null)
        {
            // The loader's path leaves the menu's opening state alone.
            Loader.LoadScene(SceneToLoad.ToString());
            return;
        }
        if (MenuState != Constants.MenuState.None)
        {
            MApplication.MenuState = MenuState;
        }
        Engine.Scenes.LoadScene(SceneToLoad.ToString());
    }
}

/// <summary>Loads a scene in the background, replacing the open ones, with a panel and a progress slider.</summary>
public sealed class AsyncSceneLoader : Behaviour
{
    private const float StartDelay = 0.5f;

    public Slider? m_Slider;
    public SceneObject? m_Panel;

    /// <summary>The load's progress, 0 to 1.</summary>
    public float progress;

    public void LoadScene(string scene)
    {
        progress = 0f;
        m_Panel?.SetActive(true);
        StartCoroutine(Loading(scene));
    }

    private IEnumerator Loading(string scene)
    {
        yield return new WaitForSeconds(StartDelay);
        var operation = Engine.Scenes.LoadSceneAsync(scene);
        while (true)
        {
            if (operation.IsDone)
            {
                m_Panel?.SetActive(false);
                yield break;
            }
            progress = operation.Progress;
            yield return null;
        }
    }

    // The bar starts a little filled, so that it reads as working from the first frame.
    protected override void Update()
    {
        if (m_Slider is not null)
        {
            m_Slider.Value = progress + 0.1f;
        }
    }
}
