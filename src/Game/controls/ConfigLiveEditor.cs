/*
 * Draws the tuning window of a parameter set in immediate mode and saves the result. While
 * enableLiveGUI is set, OnGUI opens the window and GUIWindow fills it from the current tables on
 * each pass. EditParam picks a widget by parameter type and calls the matching setter when the
 * widget returns a different value. Save writes the set to DefaultConfigPath; until then edits
 * live in memory only.
 */
using System.Numerics;
using Overcity.Engine.Gui;
using Overcity.Engine.Maths;

namespace Game.Character;

/// <summary>
/// The live tuning window of a parameter set: every mode and parameter with an editing widget. Edits go into
/// the mode's table, so the blend carries them to the camera at the next update. A developer aid: the window
/// draws only while the owning camera mode passes its live-editor flag, which debug builds alone do.
/// </summary>
public abstract partial class Config
{
    public static readonly Vector2 WindowPos = new(10f, 10f);
    public static readonly Vector2 WindowSize = new(400f, 800f);
    private const float RowHeight = 28f;

    private Vector2 scrolling;
    private bool showTransitions;
    /// <summary>
    /// Kept between passes and reallocated only when the number of modes changes; the names are
    /// refilled on each pass.
    /// </summary>
    private string[] modeOptions = [];

    private void OnGUI()
    {
        if (!enableLiveGUI)
        {
            return;
        }
        GUI.Window(WindowId, new Rect(WindowPos, WindowSize), GUIWindow, GetType().Name);
    }

    /// <summary>
    /// String hashes can differ from one run of the program to the next, so this id must not be
    /// stored.
    /// </summary>
    private int WindowId => StringComparer.Ordinal.GetHashCode(GetType().Name);

    /// <summary>Draws the window content for the set.</summary>
    public void GUIWindow(int id)
    {
        EnsureLoaded();
        var modes = Params;
        if (modeOptions.Length != modes.Count + 1)
        {
            modeOptions = new string[modes.Count + 1];
        }
        modeOptions[0] = "All";
        for (int m = 0; m < modes.Count; m++)
        {
            modeOptions[m + 1] = modes.KeyAt(m);
        }
        // Index 0 means all modes and m + 1 means mode m. With three modes the range is 0 to 3, so
        // a leftover index of 5 becomes 3.
        ModeIndex = Math.Clamp(ModeIndex, 0, modeOptions.Length - 1);

        // Estimates the content height in rows before anything is drawn, because the scroll view
        // needs it first. The integer division counts one row per started group of three options:
        // 4 options give 6 / 3 = 2, so 5 rows here. Whatever is added to the window below needs
        // its rows counted here too.
        float rows = 3f + ((modeOptions.Length + 2) / 3);
        for (int m = 0; m < modes.Count; m++)
        {
            if (ModeIndex == 0 || ModeIndex == m + 1)
            {
                rows += 2f + modes.ValueAt(m).Count;
            }
        }
        if (showTransitions)
        {
            rows += 1f + modes.Count;
        }
        scrolling = GUILayout.BeginScrollView(scrolling, WindowSize.Y - 40f, rows * RowHeight * 1.5f);
        ModeIndex = GUIUtils.Selection("Show modes", modeOptions, ModeIndex);
        for (int m = 0; m < modes.Count; m++)
        {
            if (ModeIndex != 0 && ModeIndex != m + 1)
            {
                continue;
            }
            GUIUtils.Separator();
            string mode = modes.KeyAt(m);
            GUILayout.Label(mode);
            var table = modes.ValueAt(m);
            for (int i = 0; i < table.Count; i++)
            {
                EditParam(mode, table.KeyAt(i), table.ValueAt(i));
            }
        }
        GUIUtils.Separator();
        showTransitions = GUIUtils.Toggle("Show transitions", showTransitions);
        if (showTransitions)
        {
            GUILayout.Label("Transitions");
            var times = Transitions;
            for (int m = 0; m < times.Count; m++)
            {
                string mode = times.KeyAt(m);
                // Unlike the parameters, a transition time is written back on each pass, changed
                // or not.
                times[mode] = GUIUtils.SliderEdit(mode, times.ValueAt(m), 0f, 5f);
            }
        }
        GUIUtils.Separator();
        if (GUILayout.Button("Save"))
        {
            Save();
        }
        GUILayout.EndScrollView();
    }

    private void EditParam(string mode, string key, Param param)
    {
        switch (param)
        {
            case RangeParam range:
                float f = GUIUtils.SliderEdit(key, range.value, range.min, range.max);
                // The comparison is exact on purpose of detecting edits: the smallest difference
                // counts as one, and an equal value skips the setter.
                if (f != range.value)
                {
                    SetFloat(mode, key, f);
                }
                break;
            case BoolParam flag:
                bool b = GUIUtils.Toggle(key, flag.value);
                if (b != flag.value)
                {
                    SetBool(mode, key, b);
                }
                break;
            case Vector2Param v2:
                var nv2 = GUIUtils.Vector2(key, v2.value);
                if (nv2 != v2.value)
                {
                    SetVector2(mode, key, nv2);
                }
                break;
            case Vector3Param v3:
                var nv3 = GUIUtils.Vector3(key, v3.value);
                if (nv3 != v3.value)
                {
                    SetVector3(mode, key, nv3);
                }
                break;
            case StringParam text:
                string s = GUIUtils.String(key, text.value);
                if (s != text.value)
                {
                    SetString(mode, key, s);
                }
                break;
            case SelectionParam selection:
                // The choice is stored as an index into the options, so reordering them changes
                // what a stored index selects.
                int index = GUIUtils.Selection(key, [.. selection.value], selection.index);
                if (index != selection.index)
                {
                    SetSelection(mode, key, index);
                }
                break;
        }
    }

    /// <summary>
    /// Writes the set to its authoring file. Where that folder is not writable the failure is logged and the
    /// tuning stays in memory.
    /// </summary>
    public bool Save()
    {
        // Only file and access errors become a false result; a missing folder is among them, as
        // its exception derives from IOException. Any other exception reaches the caller.
        try
        {
            Serialize(DefaultConfigPath);
            Engine.Log.Info($"{GetType().Name} saved to {DefaultConfigPath}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"{GetType().Name} could not be saved: {e.Message}");
            return false;
        }
    }
}
