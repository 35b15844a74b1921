using System.Globalization;

namespace MoleManor.Game.Publisher;

/// <summary>
/// Reads the data centre's parameter text into the two remote switches. The body is
/// "e0#e1#...&amp;selector": the element at the selector (0 without one) may hold "GG" and "GD", each
/// followed by one decimal digit. Never throws; whatever does not parse leaves the switch unchanged.
/// </summary>
public static class RemoteSwitchBody
{
    /// <summary>Applies body to the switches, logging each value it stores.</summary>
    public static void Apply(string? body, ref int getGGType, ref int gd)
    {
        if (string.IsNullOrEmpty(body))
            return;
        string[] pieces = body.Split('&');
        int selector = 0;
        if (pieces.Length >= 2 && !int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out selector))
            selector = 0;
        string[] elements = pieces[0].Split('#');
        if (selector < 0 || selector >= elements.Length)
            return;
        string element = elements[selector];

        int gg = element.IndexOf("GG", StringComparison.Ordinal);
        if (gg >= 0)
        {
            // "GG" at the very end: nothing follows it, and the reading stops there.
            if (gg + 2 >= element.Length)
                return;
            if (IsDigit(element[gg + 2]))
            {
                getGGType = element[gg + 2] - '0';
                Log.Info("getGGType: {0}", getGGType);
            }
        }
        int gdAt = element.IndexOf("GD", StringComparison.Ordinal);
        if (gdAt >= 0 && gdAt + 2 < element.Length && IsDigit(element[gdAt + 2]))
        {
            gd = element[gdAt + 2] - '0';
            Log.Info("GD: {0}", gd);
        }
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';
}
