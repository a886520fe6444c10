namespace Game.Core;

/// <summary>Helpers for texts made of several keys joined with '~'.</summary>
public static class LocalizationUtils
{
    public const char KeySeparator = '~';

    /// <summary>
    /// Appends the pieces of <paramref name="text"/> between '~' to <paramref name="result"/> in order, skipping
    /// empty pieces and, with <paramref name="exceptWhiteSpaces"/>, pieces made only of spaces.
    /// </summary>
    public static void SplitTextOnKeys(string text, List<string> result, bool exceptWhiteSpaces)
    {
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf(KeySeparator, start);
            if (end < 0)
            {
                end = text.Length;
            }
            if (end > start)
            {
                var piece = text[start..end];
                if (!exceptWhiteSpaces || !StringIsWhiteSpaces(piece))
                {
                    result.Add(piece);
                }
            }
            start = end + 1;
        }
    }

    /// <summary>True when nothing but spaces (U+0020) is left once they are trimmed from both ends.</summary>
    public static bool StringIsWhiteSpaces(string text) => text.Trim(' ').Length == 0;
}
