using System.Globalization;
using Overcity.Engine;

namespace Game.Core;

/// <summary>The short number form of money and other counts.</summary>
public static class StringsUtility
{
    /// <summary>
    /// 9999, 12.34k, 123.5k, 1.5M, 123.5M: thousands from 10000, millions from 1000000, fewer fraction digits
    /// from 100000 and from 100000000; rounded half away from zero, with the current culture's decimal separator.
    /// </summary>
    public static string FormatNumber(int n)
    {
        var culture = CultureInfo.CurrentCulture;
        // Decimal arithmetic keeps n / 1000 exact, so halves round away from zero as shown.
        return n switch
        {
            < 10000 => n.ToString("#0", culture),
            < 100000 => (n / 1000m).ToString("0.##k", culture),
            < 1000000 => (n / 1000m).ToString("0.#k", culture),
            < 100000000 => (n / 1000000m).ToString("0.##M", culture),
            _ => (n / 1000000m).ToString("0.#M", culture),
        };
    }
}

/// <summary>Screen-size ratios for the banner size of the ads.</summary>
public static class ScreenUtils
{
    public static float ScaleRatio()
    {
        var screen = Engine.Current.Screen;
        return (screen.Width + screen.Height) / 3000f;
    }

    public static float DpxRatio()
    {
        float dpi = Engine.Current.Screen.Dpi;
        return dpi == 0f ? 1f : dpi / 160f;
    }
}
