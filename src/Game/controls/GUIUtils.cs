using System.Globalization;
using System.Numerics;
using Overcity.Engine.Gui;
using Overcity.Engine.Maths;

namespace Game.Character;

/// <summary>
/// One-row editing widgets of the live parameter editor: a label of <see cref="labelMaxWidth"/> pixels, then
/// the control. Each returns the edited value. Valid only while the GUI frame runs.
/// </summary>
public static class GUIUtils
{
    public const float labelMaxWidth = 130f;
    private const float NumberWidth = 60f;

    public static float SliderEdit(string label, float value, float min, float max)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(label, labelMaxWidth);
        float result = GUILayout.HorizontalSlider(value, min, max, 150f);
        result = Number(result, NumberWidth);
        GUILayout.EndHorizontal();
        return Math.Clamp(result, MathF.Min(min, max), MathF.Max(min, max));
    }

    public static bool Toggle(string label, bool value)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(label, labelMaxWidth);
        bool result = GUILayout.Toggle(value, "", 30f);
        GUILayout.EndHorizontal();
        return result;
    }

    public static string String(string label, string text)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(label, labelMaxWidth);
        string result = GUILayout.TextField(text, 220f);
        GUILayout.EndHorizontal();
        return result;
    }

    public static Vector2 Vector2(string label, Vector2 value)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(label, labelMaxWidth);
        value.X = Number(value.X, NumberWidth);
        value.Y = Number(value.Y, NumberWidth);
        GUILayout.EndHorizontal();
        return value;
    }

    public static Vector3 Vector3(string label, Vector3 value)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(label, labelMaxWidth);
        value.X = Number(value.X, NumberWidth);
        value.Y = Number(value.Y, NumberWidth);
        value.Z = Number(value.Z, NumberWidth);
        GUILayout.EndHorizontal();
        return value;
    }

    public static int Selection(string label, string[] options, int index)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(label, labelMaxWidth);
        int result = GUILayout.SelectionGrid(index, options, Math.Min(options.Length, 3), 220f);
        GUILayout.EndHorizontal();
        return result;
    }

    public static void Separator() => GUILayout.Separator();

    /// <summary>A numeric text field; text that is not a number yet (a lone "-") leaves the value as it was.</summary>
    private static float Number(float value, float width)
    {
        string shown = value.ToString("0.###", CultureInfo.InvariantCulture);
        string typed = GUILayout.TextField(shown, width);
        return typed != shown && float.TryParse(typed, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) && float.IsFinite(parsed)
            ? parsed
            : value;
    }
}

/// <summary>A drop-down drawn as a label: a press shows the entries, choosing one calls back and hides them.</summary>
public static class Popup
{
    private const float RowHeight = 20f;

    public delegate void ListCallback(int selected);

    /// <summary>Draws the drop-down; returns whether an entry was chosen this frame.</summary>
    public static bool List(Rect position, ref bool showList, ref int listEntry, string buttonContent, string[] list, ListCallback? callback)
    {
        // The drop-down takes a control id of its own before its parts.
        GUI.GetControlID("PopupList");
        bool chosen = false;
        if (GUI.Button(position, buttonContent))
        {
            showList = !showList;
        }
        if (showList && list.Length > 0)
        {
            var listRect = new Rect(position.X, position.Y + position.Height, position.Width, RowHeight * list.Length);
            int picked = GUI.SelectionGrid(listRect, -1, list, 1);
            if (picked >= 0)
            {
                listEntry = picked;
                showList = false;
                chosen = true;
                callback?.Invoke(picked);
            }
        }
        return chosen;
    }
}
