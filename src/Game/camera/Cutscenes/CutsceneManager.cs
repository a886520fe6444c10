using Game.Character.CharacterController;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;

namespace Game.Cutscenes;

/// <summary>
/// Plays a scripted sequence of frames while the game runs on. Each frame starts its actions together and
/// ends when they have all ended (or its main action has, if it says so); the last frame's end is the normal
/// end. The hero's death or a frame outrunning its time limit aborts the whole cutscene.
/// </summary>
public class CutsceneManager : Behaviour
{
    public delegate void Callback();

    /// <summary>One step of a cutscene: actions that run in parallel, with a time limit.</summary>
    public sealed class Frame
    {
        public string Name = "";
        public Cutscene[] Scenes = [];

        /// <summary>The step's time limit in seconds; running out aborts the cutscene.</summary>
        public float Time = 10f;

        /// <summary>The step ends as soon as its main action ends.</summary>
        public bool EndMainAction;
    }

    public Frame[] Scenes = [];

    /// <summary>Whether the last run was aborted (death or time limit) rather than played to its end.</summary>
    public bool ForcedStop;

    private Callback? callback;
    private Callback? fCallback;
    private int sceneIndex;
    private bool init;
    private Animator? prevPanel;
    private Player? player;
    private float timer;
    private HitEntity.AliveStateChagedEvent? onPlayerDied;

    public bool Inited => init;

    public int CurrentIndex => sceneIndex;

    /// <summary>The hero the running cutscene plays with; null when the scene has none.</summary>
    public Player? Player => player;

    /// <summary>Seconds left in the current frame.</summary>
    public float TimeLeft => timer;

    /// <summary>The panel that was open when the cutscene began.</summary>
    public Animator? PreviousPanel => prevPanel;

    /// <summary>The frame after the current one, or null on the last frame.</summary>
    public Frame? NextFrame => sceneIndex + 1 < Scenes.Length ? Scenes[sceneIndex + 1] : null;

    /// <summary>Starts the cutscene at its first frame; <paramref name="forcedCallback"/> answers an abort.</summary>
    public void Init(Callback? callback, Callback? forcedCallback)
    {
        if (Scenes.Length == 0)
        {
            throw new InvalidOperationException($"Cutscene '{Name}' has no frames to play");
        }
        if (init)
        {
            // A restart begins again at frame 0: what the run under way holds is let go first.
            Unsubscribe();
            EndAllPlaying();
        }
        player = PlayerInteractionsManager.Instance?.Player ?? PlayerManager.Instance?.Player;
        var panel = CutscenePanel.Instance;
        prevPanel = panel?.MenuManager?.GetCurrentPanel();
        panel?.Open();
        sceneIndex = 0;
        this.callback = callback;
        fCallback = forcedCallback;
        init = true;
        ForcedStop = false;
        if (player is not null)
        {
            onPlayerDied ??= StopAllFrame;
            player.DiedEvent += onPlayerDied;
        }
        StartMove();
    }

    protected override void Update()
    {
        if (!init)
        {
            return;
        }
        timer -= Time.DeltaTime;
        if (timer <= 0f)
        {
            StopAllFrame();
        }
    }

    private void StartMove()
    {
        int index = sceneIndex;
        var frame = Scenes[index];
        timer = frame.Time;
        for (int i = 0; i < frame.Scenes.Length; i++)
        {
            var action = frame.Scenes[i];
            action.Init(this);
            action.StartScene();
            // An action that ended at once may already have moved the cutscene on.
            if (!init || sceneIndex != index)
            {
                return;
            }
        }
    }

    /// <summary>Called by an action that ended by itself.</summary>
    public void CheckFrame(Cutscene action)
    {
        if (!init)
        {
            return;
        }
        int index = sceneIndex;
        if (action.IsMainAction && Scenes[index].EndMainAction)
        {
            StopFrame();
        }
        if (init && !AnyPlaying(Scenes[sceneIndex]))
        {
            StopFrame();
        }
    }

    /// <summary>Ends the current frame and starts the next; after the last one the cutscene ends normally.</summary>
    public void StopFrame()
    {
        if (!init)
        {
            return;
        }
        var frame = Scenes[sceneIndex];
        for (int i = 0; i < frame.Scenes.Length; i++)
        {
            if (frame.Scenes[i].IsPlaying)
            {
                frame.Scenes[i].EndScene(false);
            }
        }
        if (sceneIndex + 1 < Scenes.Length)
        {
            sceneIndex++;
            StartMove();
        }
        else
        {
            StopScene();
        }
    }

    /// <summary>The normal end: the panel closes and the callback is told.</summary>
    public void StopScene()
    {
        if (!init)
        {
            return;
        }
        Unsubscribe();
        CutscenePanel.Instance?.Close();
        init = false;
        callback?.Invoke();
    }

    /// <summary>The abort (the hero died or a frame ran out of time): the forced callback is told.</summary>
    public void StopAllFrame()
    {
        if (!init)
        {
            return;
        }
        Unsubscribe();
        CutscenePanel.Instance?.Close();
        init = false;
        ForcedStop = true;
        // The actions let go before the callback runs, so that a callback starting the cutscene again does
        // not have its fresh actions ended under it.
        EndAllPlaying();
        fCallback?.Invoke();
    }

    protected override void OnDestroy() => Unsubscribe();

    // A finished cutscene must not hear later deaths: each would call the forced callback of an old run again.
    private void Unsubscribe()
    {
        if (player is not null && onPlayerDied is not null)
        {
            player.DiedEvent -= onPlayerDied;
        }
    }

    private void EndAllPlaying()
    {
        for (int f = 0; f < Scenes.Length; f++)
        {
            var actions = Scenes[f].Scenes;
            for (int i = 0; i < actions.Length; i++)
            {
                if (actions[i].IsPlaying)
                {
                    actions[i].EndScene(false);
                }
            }
        }
    }

    private static bool AnyPlaying(Frame frame)
    {
        for (int i = 0; i < frame.Scenes.Length; i++)
        {
            if (frame.Scenes[i].IsPlaying)
            {
                return true;
            }
        }
        return false;
    }
}
