using Skyhauler.Engine.Analytics;

namespace Skyhauler.Game.Session;

/// <summary>Whole seconds as days, hours, minutes and seconds ("1d 1h 1m 1s "), from the largest non-zero unit down.</summary>
public static class DurationText
{
    /// <returns>the text, or null for 0 seconds or fewer (nothing is reported then).</returns>
    public static string? Format(int n)
    {
        int r = n % 86400;
        int h = r / 3600, m = (r % 3600) / 60, s = r % 60;
        if (n >= 86400) return (n / 86400) + "d " + h + "h " + m + "m " + s + "s ";
        if (r >= 3600) return h + "h " + m + "m " + s + "s ";
        if (r >= 60) return m + "m " + s + "s ";
        if (s >= 1) return s + "s ";
        return null;
    }

    /// <summary>Reports a duration as the event <paramref name="name"/> with its text under "Time"; nothing for under a second.</summary>
    public static void Report(AnalyticsClient? analytics, string name, int seconds)
    {
        var text = Format(seconds);
        if (text != null) analytics?.LogEvent(name, "Time", text);
    }
}
