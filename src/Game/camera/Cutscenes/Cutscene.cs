using Overcity.Engine.Scene;

namespace Game.Cutscenes;

/// <summary>
/// One action of a cutscene, run in parallel with the other actions of its frame. Its name is its object's
/// name. An action that ends by itself calls <see cref="EndScene"/> with a check, so that the manager can
/// decide whether the frame is over.
/// </summary>
public class Cutscene : Behaviour
{
    public bool IsMainAction;
    public bool IsPlaying;
    protected CutsceneManager? mainManager;

    public virtual void Init(CutsceneManager manager) => mainManager = manager;

    public virtual void StartScene()
    {
    }

    public virtual void EndScene(bool isCheck)
    {
        IsPlaying = false;
        if (isCheck)
        {
            mainManager?.CheckFrame(this);
        }
    }
}
