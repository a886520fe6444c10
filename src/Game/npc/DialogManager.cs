using System.Collections;
using Game.Core;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.Npc;

/// <summary>A short exchange of lines, each spoken by a named actor, shown one after another.</summary>
[Storable("Game.Npc.Dialog")]
public sealed class Dialog
{
    /// <summary>One line: the localization keys of the speaker's name and of what is said.</summary>
    [Storable("Game.Npc.Dialog+DialogReplica")]
    public sealed class DialogReplica
    {
        public string Actor = string.Empty;
        public string Replica = string.Empty;
    }

    /// <summary>Queued dialogs are told apart by this name.</summary>
    public string DialogName = string.Empty;

    /// <summary>Marks the dialog for <see cref="DialogManager.SaveCheckedDialogsAsJson"/>.</summary>
    public bool SaveDialog;

    public DialogReplica[] Replics = [];
}

/// <summary>
/// Shows the quests' dialogs on the dialog panel while the game waits: each line is typed out one character per
/// drawn frame, a tap completes the line being typed or moves on to the next, and the last line closes the
/// panel, gives back the panel that was open before and starts the next queued dialog.
/// </summary>
public sealed class DialogManager : Behaviour, IEngineService
{
    public List<Dialog> Dialogs = [];

    /// <summary>Kept for the authoring tools; not read.</summary>
    public string SaveCheckedDialogs = string.Empty;

    public Text? DialogText;
    public Text? ActorText;
    public SceneObject? DialogPanel;
    public MenuPanelManager? MenuManager;

    /// <summary>Dialog JSON entered for <see cref="ExportDialog"/>.</summary>
    public string ExportedDialog = string.Empty;

    /// <summary>Kept for the authoring tools; not read.</summary>
    public string ExportDialogInList = string.Empty;

    /// <summary>A keyboard player's tap on the panel.</summary>
    public Key ContinueKey = Key.Enter;

    private bool finishTyping;
    private bool nextLeprica;
    private bool replicaFinished;
    private int indexLeprica;
    private Animator? panelBeforeDialog;
    private readonly List<Dialog> dialogsStash = [];
    private Dialog? currentDialog;
    private bool timeWasFreezed;

    // Whether this dialog stopped the game itself: a game that was already paused (the pause screen, a casino
    // game) is left paused when the dialog ends.
    private bool pausedByDialog;
    private Routine? typingRoutine;
    private readonly WaitForEndOfFrame endOfFrame = new();

    /// <summary>The scene's manager; fails with "DialogController is not initialized" when there is none.</summary>
    public static DialogManager Instance =>
        GameServices.Find<DialogManager>() ?? throw new InvalidOperationException("DialogController is not initialized");

    public static DialogManager? InstanceOrNull => GameServices.Find<DialogManager>();

    /// <summary>The dialog on screen, or null.</summary>
    public Dialog? CurrentDialog => currentDialog;

    /// <summary>The dialogs waiting, the one on screen first.</summary>
    public IReadOnlyList<Dialog> Queue => dialogsStash;

    public bool ReplicaFinished => replicaFinished;

    public int IndexLeprica => indexLeprica;

    /// <summary>The dialog holds the game paused.</summary>
    public bool TimeWasFreezed => timeWasFreezed;

    protected override void Awake()
    {
        // The quests hand their dialog texts over here; a text that cannot be read is told and skipped, so the
        // quest goes on without it.
        GameServices.Of(Engine).Get<Game.Quests.QwestDialogs>().Started = text => TryStartDialog(text);
    }

    protected override void OnDestroy()
    {
        var dialogs = GameServices.Of(Engine).Get<Game.Quests.QwestDialogs>();
        dialogs.Started = static _ => { };
        if (timeWasFreezed)
        {
            Pause(false);
        }
    }

    protected override void Update()
    {
        // Anything else that resumes the game during a dialog holds for one frame at most.
        if (timeWasFreezed && !GameplayUtils.OnPause)
        {
            GameplayUtils.PauseGame();
            pausedByDialog = true;
        }
        if (currentDialog is null)
        {
            return;
        }
        // Back from the pause screen opened over the dialog: the switcher shows its first panel, and the dialog
        // still running must come back on top, or the game would wait behind a panel nobody sees.
        if (MenuManager is not null && DialogPanel?.GetComponent<Animator>() is { } panel
            && MenuManager.GetCurrentPanel() == MenuManager.FirstOpen && panel != MenuManager.FirstOpen)
        {
            MenuManager.OpenPanel(panel);
        }
        if (Input.GetKeyDown(ContinueKey))
        {
            Continue();
        }
    }

    /// <summary>Parses <paramref name="json"/> and starts or queues it; a text that does not parse fails to the caller.</summary>
    public void StartDialog(string json)
    {
        var dialog = SorrelSerializier.JSONDeserialize<Dialog>(json)
            ?? throw new JsonParseException("The text is not a dialog");
        StartDialog(dialog);
    }

    /// <summary>As <see cref="StartDialog(string)"/>, but a text that does not parse is logged and skipped.</summary>
    public bool TryStartDialog(string json)
    {
        try
        {
            StartDialog(json);
            return true;
        }
        catch (JsonParseException e)
        {
            Engine.Log.Error("A dialog cannot be read and is skipped: " + e.Message);
            return false;
        }
    }

    public void StartDialog(int index) => StartDialog(Dialogs[index]);

    /// <summary>Shows the dialog now when none is showing, else after the queued ones; a name already queued is dropped.</summary>
    public void StartDialog(Dialog dialog)
    {
        // Nothing to show would hold the game paused behind an empty panel for ever.
        if (!HasLines(dialog))
        {
            Engine.Log.Warning("Dialog " + dialog.DialogName + " has no lines to show; skipped.");
            return;
        }
        if (dialogsStash.Count == 0)
        {
            dialogsStash.Add(dialog);
            typingRoutine = StartCoroutine(TypeDialog(dialog));
            return;
        }
        foreach (var queued in dialogsStash)
        {
            if (queued.DialogName == dialog.DialogName)
            {
                return;
            }
        }
        dialogsStash.Add(dialog);
    }

    /// <summary>The player's tap: completes the line being typed, or asks for the next one.</summary>
    public void Continue()
    {
        if (replicaFinished)
        {
            nextLeprica = true;
        }
        else
        {
            finishTyping = true;
        }
    }

    /// <summary>Ends the dialog on screen and starts the next queued one.</summary>
    public void ExitFromDialog()
    {
        StopCoroutine(typingRoutine);
        EndDialog();
    }

    private void EndDialog()
    {
        typingRoutine = null;
        if (MenuManager is not null && panelBeforeDialog is not null)
        {
            MenuManager.OpenPanel(panelBeforeDialog);
        }
        indexLeprica = 0;
        replicaFinished = false;
        finishTyping = false;
        nextLeprica = false;
        Pause(false);
        if (currentDialog is not null)
        {
            dialogsStash.Remove(currentDialog);
        }
        currentDialog = null;
        if (dialogsStash.Count > 0)
        {
            typingRoutine = StartCoroutine(TypeDialog(dialogsStash[0]));
        }
    }

    private IEnumerator TypeDialog(Dialog dialog)
    {
        Pause(true);
        panelBeforeDialog = MenuManager?.GetCurrentPanel();
        if (MenuManager is not null && DialogPanel?.GetComponent<Animator>() is { } panel)
        {
            MenuManager.OpenPanel(panel);
        }
        else
        {
            DialogPanel?.SetActive(true);
        }
        SetText(DialogText, string.Empty);
        currentDialog = dialog;
        while (true)
        {
            if (!replicaFinished)
            {
                var replica = dialog.Replics[indexLeprica];
                var localization = LocalizationManager.Instance;
                SetText(ActorText, localization?.Translate(replica.Actor) ?? replica.Actor);
                if (ActorText is not null && localization is not null)
                {
                    ActorText.Font = localization.GetFontForCurrentLanguage();
                }
                if (DialogText is not null && localization is not null)
                {
                    DialogText.Font = localization.GetFontForCurrentLanguage();
                }
                string line = localization?.Translate(replica.Replica) ?? replica.Replica;
                if (line.Length == 0)
                {
                    // An empty line would never be typed to its end: it counts as shown and is passed over.
                    replicaFinished = true;
                    nextLeprica = true;
                }
                for (int i = 0; i < line.Length; i++)
                {
                    SetText(DialogText, line[..(i + 1)]);
                    replicaFinished = i + 1 == line.Length;
                    if (finishTyping)
                    {
                        SetText(DialogText, line);
                        replicaFinished = true;
                        finishTyping = false;
                        break;
                    }
                    yield return endOfFrame;
                }
            }
            if (nextLeprica)
            {
                replicaFinished = false;
                SetText(DialogText, string.Empty);
                nextLeprica = false;
                if (indexLeprica >= dialog.Replics.Length - 1)
                {
                    EndDialog();
                    yield break;
                }
                indexLeprica++;
            }
            yield return endOfFrame;
        }
    }

    /// <summary>Holds the game paused (true) or lets it go (false) when this dialog was what paused it.</summary>
    public void Pause(bool pause)
    {
        if (pause)
        {
            if (!GameplayUtils.OnPause)
            {
                GameplayUtils.PauseGame();
                pausedByDialog = true;
            }
            timeWasFreezed = true;
            return;
        }
        if (timeWasFreezed && pausedByDialog)
        {
            GameplayUtils.ResumeGame();
        }
        timeWasFreezed = false;
        pausedByDialog = false;
    }

    /// <summary>Adds the dialog typed into <see cref="ExportedDialog"/> to <see cref="Dialogs"/>, unless one of that name is there.</summary>
    public void ExportDialog()
    {
        if (string.IsNullOrEmpty(ExportedDialog))
        {
            return;
        }
        var dialog = SorrelSerializier.JSONDeserialize<Dialog>(ExportedDialog) ?? new Dialog();
        if (Dialogs.Exists(d => d.DialogName == dialog.DialogName))
        {
            Engine.Log.Info("Dialog " + dialog.DialogName + " already exists in list.");
        }
        else
        {
            Dialogs.Add(dialog);
            Engine.Log.Info(dialog.DialogName + " added in list.");
        }
        ExportedDialog = string.Empty;
    }

    /// <summary>Takes every marked dialog out of <see cref="Dialogs"/>, clearing its mark.</summary>
    public void SaveCheckedDialogsAsJson()
    {
        for (int i = Dialogs.Count - 1; i >= 0; i--)
        {
            if (Dialogs[i].SaveDialog)
            {
                Dialogs[i].SaveDialog = false;
                Dialogs.RemoveAt(i);
            }
        }
    }

    /// <summary>Kept for the authoring tools; does nothing.</summary>
    public static void SaveDialog(Dialog dialog, string name)
    {
        _ = dialog;
        _ = name;
    }

    // A text may leave a line out ("null" in its array) or the whole array: such a dialog keeps its real lines.
    private static bool HasLines(Dialog dialog)
    {
        dialog.Replics ??= [];
        if (Array.IndexOf(dialog.Replics, null) >= 0)
        {
            dialog.Replics = Array.FindAll(dialog.Replics, static r => r is not null);
        }
        return dialog.Replics.Length > 0;
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
