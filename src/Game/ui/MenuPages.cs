/*
 * Runs three separate parts of the menu: the what's-new pages, the privacy notice and the language
 * drop-down. The pages and the notice both hide themselves in Awake through a canvas group, then
 * decide at start from stored profile values whether to appear. For the pages, RebuildView turns
 * the page list into views, InitView wires their clicks and must follow it, OnPageChanged moves
 * the selection as the player scrolls, and CloseView records the version as seen. The notice mutes
 * the music while it is up and gives it back on confirmation or destruction. The drop-down maps
 * its option index straight to a language type.
 */
using System.Collections;
using Game.Core;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>One page of the what's-new presentation.</summary>
public interface INewContentInfoContainer
{
    string GetHeader();

    Sprite? GetImage();

    string GetDescription();
}

/// <summary>A what's-new page: a header, a picture and a description (texts are translation keys).</summary>
public sealed class NewContentInfoContainer : INewContentInfoContainer
{
    public string header = "";
    public Sprite? image;
    public string description = "";

    public string GetHeader() => header;

    public Sprite? GetImage() => image;

    public string GetDescription() => description;
}

/// <summary>
/// The new-content pages, shown once per version of the game: they open at start when the version text
/// differs from the one stored when they were last closed.
/// </summary>
public class NewContentInfoView : Behaviour, IEngineService
{
    public const string VersionSaveKey = "WasShownOnVersion";

    public List<INewContentInfoContainer> newContentInfo = [];
    public CanvasGroup? canvasGroup;
    public HorizontalScrollSnap? horizontalScrollSnap;
    /// <summary>
    /// Both the template for the other page views and the view of the first page itself, so
    /// RebuildView fills it and never destroys the parent's first child.
    /// </summary>
    public NewContentInfoContainerHelper? containerSample;
    public SceneObject? toggleSample;
    public SceneObject? closeButton;
    public SceneObject? nextButton;
    /// <summary>
    /// In page order: after RebuildView, entry i shows newContentInfo[i], and InitView makes it
    /// scroll to screen i.
    /// </summary>
    public NewContentInfoContainerHelper[] existingHelpers = [];
    /// <summary>
    /// The view OnPageChanged selected last. RebuildView does not reset it, so it can lie past the
    /// end of a shorter new array until it is clamped.
    /// </summary>
    public int currentHelperIndex;
    public bool ApplyOnRebuild = true;

    public static NewContentInfoView? Instance => GameServices.Find<NewContentInfoView>();

    /// <summary>Whether the pages are showing.</summary>
    public bool IsOpen => canvasGroup is { Alpha: > 0f };

    // Hidden until the pages open: a view with nothing new to show stays out of the way.
    protected override void Awake() => SetShown(false);

    protected override void Start() => StartCoroutine(Opening());

    private IEnumerator Opening()
    {
        // The profile and the page list are read only after this wait, so pages added in the
        // meantime still count.
        yield return new WaitForSeconds(0.1f);
        // Like the privacy notice, the pages wait for the menu after the first-start test: the very first menu
        // leaves for the test at once.
        bool performanceKnown = BaseProfile.ResolveValue(SystemSettingsList.PerformanceDetected.ToString(), false);
        // Any difference opens the pages, not just a newer version. With nothing stored the value
        // resolves to "", so a fresh profile sees them too, once the performance test is done.
        if (performanceKnown && newContentInfo.Count > 0 && BaseProfile.ResolveValue(VersionSaveKey, "") != Engine.Device.Version)
        {
            InitView();
            OpenView();
        }
    }

    public virtual void InitView()
    {
        for (int i = 0; i < existingHelpers.Length; i++)
        {
            // A for loop has one variable for all its rounds, so the lambda needs its own copy.
            // Capturing i with three helpers would send every click to screen 3, past the last
            // one.
            int page = i;
            existingHelpers[i].SetAction(() => horizontalScrollSnap?.GoToScreen(page));
        }
    }

    public virtual void OpenView()
    {
        SetShown(true);
        if (horizontalScrollSnap is not null)
        {
            horizontalScrollSnap.Enabled = true;
        }
    }

    public virtual void CloseView()
    {
        // Stored on closing rather than opening, so leaving the game with the pages still up shows
        // them again at the next start.
        BaseProfile.StoreValue(Engine.Device.Version, VersionSaveKey);
        SetShown(false);
        // Puts the next button back, so a later opening does not begin with the close button left
        // from the last page.
        HideCloseButton();
        if (horizontalScrollSnap is not null)
        {
            horizontalScrollSnap.Enabled = false;
        }
    }

    public virtual void OnPageChanged()
    {
        if (existingHelpers.Length == 0 || horizontalScrollSnap is null)
        {
            return;
        }
        // Must come before the index changes, since it dims the view being left.
        existingHelpers[Math.Clamp(currentHelperIndex, 0, existingHelpers.Length - 1)].Deselect();
        currentHelperIndex = Math.Clamp(horizontalScrollSnap.CurrentPage, 0, existingHelpers.Length - 1);
        existingHelpers[currentHelperIndex].Select();
        // True on the last page: with three helpers, index 2 gives 3 == 3. Paging back keeps the
        // close button, as only HideCloseButton swaps the two again.
        if (existingHelpers.Length == currentHelperIndex + 1)
        {
            ShowCloseButton();
        }
    }

    public virtual void ShowCloseButton()
    {
        closeButton?.SetActive(true);
        nextButton?.SetActive(false);
    }

    public virtual void HideCloseButton()
    {
        closeButton?.SetActive(false);
        nextButton?.SetActive(true);
    }

    /// <summary>Builds one page view per page from the template, and one indicator per page; then hides the view.</summary>
    public void RebuildView()
    {
        if (newContentInfo.Count == 0 || containerSample is null)
        {
            return;
        }
        if (horizontalScrollSnap is not null)
        {
            horizontalScrollSnap.Enabled = false;
        }
        var pagesParent = containerSample.Transform.Parent!;
        // Runs backwards because each removal shifts the later children down. With four children
        // it removes 3, 2 and 1 and keeps 0 as the template.
        for (int i = pagesParent.ChildCount - 1; i >= 1; i--)
        {
            Engine.DestroyImmediate(pagesParent.GetChild(i).SceneObject);
        }
        // The field may have pointed at another child, so it is aimed again at the one that was
        // kept.
        containerSample = pagesParent.GetChild(0).SceneObject.GetComponent<NewContentInfoContainerHelper>() ?? containerSample;
        var helpers = new NewContentInfoContainerHelper[newContentInfo.Count];
        helpers[0] = containerSample;
        Fill(containerSample, newContentInfo[0]);
        for (int i = 1; i < newContentInfo.Count; i++)
        {
            // The template is already filled by now, so the copy starts with the first page's
            // content until Fill replaces all of it.
            var copy = Engine.Instantiate(containerSample.SceneObject, pagesParent);
            copy.Name = containerSample.Name + i;
            var helper = copy.GetComponent<NewContentInfoContainerHelper>()!;
            Fill(helper, newContentInfo[i]);
            // Only the copies are dimmed; the first page keeps the template's own look.
            helper.Deselect();
            helpers[i] = helper;
        }
        // These views have no click action from here until InitView runs.
        existingHelpers = helpers;
        if (toggleSample?.Transform.Parent is { } toggles)
        {
            // Same scheme as the pages: the first toggle stays, so three pages end up with it plus
            // Toggle1 and Toggle2.
            for (int i = toggles.ChildCount - 1; i >= 1; i--)
            {
                Engine.DestroyImmediate(toggles.GetChild(i).SceneObject);
            }
            toggleSample = toggles.GetChild(0).SceneObject;
            for (int i = 1; i < newContentInfo.Count; i++)
            {
                Engine.Instantiate(toggleSample, toggles).Name = "Toggle" + i;
            }
        }
        SetShown(false);
        HideCloseButton();
    }

    private static void Fill(NewContentInfoContainerHelper helper, INewContentInfoContainer page)
    {
        helper.SetHeader(page.GetHeader());
        helper.SetImage(page.GetImage());
        helper.SetDescription(page.GetDescription());
    }

    /// <summary>
    /// The three settings change together because transparency alone would leave an invisible group
    /// catching clicks. IsOpen relies on the alpha set here.
    /// </summary>
    private void SetShown(bool shown)
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = shown ? 1f : 0f;
            canvasGroup.Interactable = shown;
            canvasGroup.BlocksRaycasts = shown;
        }
    }
}

/// <summary>One page view of the what's-new presentation.</summary>
public sealed class NewContentInfoContainerHelper : Behaviour
{
    public Text? header;
    public Text? description;
    public Image? image;
    public Button? button;
    public Color selectedImageColor = Color.White;
    public Color unselectedImageColor = new(1f, 1f, 1f, 0.3f);

    public void Setup(string headerText, Sprite? sprite, string descriptionText, Action action)
    {
        SetHeader(headerText);
        SetImage(sprite);
        SetDescription(descriptionText);
        SetAction(action);
    }

    public void SetHeader(string text)
    {
        if (header is not null)
        {
            header.Value = text;
        }
    }

    public void SetImage(Sprite? sprite)
    {
        if (image is not null)
        {
            image.Sprite = sprite;
        }
    }

    public void SetDescription(string text)
    {
        if (description is not null)
        {
            description.Value = text;
        }
    }

    /// <summary>
    /// Adds a listener and removes none, so wiring the same view again adds to the earlier action.
    /// Without a button the action is dropped.
    /// </summary>
    public void SetAction(Action action) => button?.OnClick.AddListener(action);

    public void Select() => Look(true);

    public void Deselect() => Look(false);

    /// <summary>
    /// An unselected page loses its texts but keeps its picture, tinted with the unselected colour.
    /// </summary>
    private void Look(bool selected)
    {
        if (header is not null)
        {
            header.Enabled = selected;
        }
        if (description is not null)
        {
            description.Enabled = selected;
        }
        if (image is not null)
        {
            image.Color = selected ? selectedImageColor : unselectedImageColor;
        }
    }
}

/// <summary>
/// The privacy notice, confirmed once. It is never shown before the first-start performance test has run, so
/// the first menu after the test shows it.
/// </summary>
public sealed class PrivacyViewController : Behaviour
{
    public const string ConfirmedKey = "PPConfirmed";

    public string m_Link = "";
    public CanvasGroup? m_CanvasGroup;
    public AudioClip? m_AcceptSound;

    /// <summary>
    /// Set when Start mutes the music and cleared by UnmuteMusic, which makes a second call, from
    /// OnDestroy after Accepted, harmless.
    /// </summary>
    private bool mutedMusic;

    /// <summary>Whether the notice is showing.</summary>
    public bool IsShown => m_CanvasGroup is { Alpha: > 0f } && SceneObject.ActiveSelf;

    protected override void Awake() => ShowPanel(false);

    protected override void Start()
    {
        bool performanceKnown = BaseProfile.ResolveValue(SystemSettingsList.PerformanceDetected.ToString(), false);
        if (!BaseProfile.ResolveValue(ConfirmedKey, false) && performanceKnown)
        {
            SoundManager.instance.MusicMuted = true;
            mutedMusic = true;
            ShowPanel(true);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    public void ShowPanel(bool show)
    {
        if (m_CanvasGroup is not null)
        {
            m_CanvasGroup.Alpha = show ? 1f : 0f;
            m_CanvasGroup.Interactable = show;
            m_CanvasGroup.BlocksRaycasts = show;
        }
    }

    public void OpenLink() => Engine.Device.OpenUrl(m_Link);

    public void Confirm()
    {
        // Saved before the sound plays, so quitting during it does not bring the notice back.
        BaseProfile.StoreValue(true, ConfirmedKey);
        // Only the canvas group is hidden here; the object stays active so that the coroutine can
        // play the sound and finish.
        ShowPanel(false);
        StartCoroutine(Accepted());
    }

    private IEnumerator Accepted()
    {
        if (m_AcceptSound is not null)
        {
            GetComponent<AudioSource>()?.PlayOneShot(m_AcceptSound);
            // Keeps the object active and the music muted for the length of the clip. Without a
            // clip both end at once.
            yield return new WaitForSecondsRealtime(m_AcceptSound.Length);
        }
        UnmuteMusic();
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        StopAllCoroutines();
        // Covers destruction before Accepted has reached its end, which would otherwise leave the
        // music muted.
        UnmuteMusic();
    }

    private void UnmuteMusic()
    {
        // Only the mute this notice made is lifted; a player's own choice stays.
        if (mutedMusic && SoundManager.instance.MusicMuted)
        {
            SoundManager.instance.MusicMuted = false;
        }
        mutedMusic = false;
    }
}

/// <summary>The language drop-down: "AUTO" follows the system language, then each available language.</summary>
public sealed class LanguageView : Behaviour
{
    public Dropdown? languageDropdown;

    protected override void Start() => LoadLanguageSettings();

    public void LoadLanguageSettings()
    {
        var localization = LocalizationManager.Instance;
        if (languageDropdown is null || localization is null)
        {
            return;
        }
        // Lets the method run again without piling up a second set of options.
        languageDropdown.ClearOptions();
        var options = new List<string> { "AUTO" };
        // The order matters: SetLanguage casts the chosen index to a language type, so the first
        // language listed must be type 1, the next type 2, and so on.
        foreach (var language in localization.GetAvailableLanguages())
        {
            options.Add(localization.GetLanguageName(language).ToUpperInvariant());
        }
        languageDropdown.AddOptions(options);
        // Shows the stored choice without raising the change event, so filling the list does not
        // count as the player picking a language.
        languageDropdown.SetValueWithoutNotify((int)BaseProfile.ResolveValue(LocalizationManager.CurrentLanguageKey, LanguageType.None));
        languageDropdown.RefreshShownValue();
    }

    /// <summary>Index 0 is "AUTO" (<see cref="LanguageType.None"/>); index i is the language type i.</summary>
    public void SetLanguage()
    {
        if (languageDropdown is not null)
        {
            LocalizationManager.Instance?.ChangeLanguage((LanguageType)languageDropdown.Value);
        }
    }
}
