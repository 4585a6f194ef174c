using System.Globalization;

namespace Backtrail.Game;

/// <summary>The number formats of the race windows.</summary>
public static class RaceFormats
{
    /// <summary>The running timer: whole minutes, seconds, tenths ("1:15:3" for 75.36 s).</summary>
    public static string RaceTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secs = (int)MathF.Floor(seconds) % 60;
        int tenths = (int)MathF.Floor(seconds * 10f) % 10;
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:0}", minutes, secs, tenths);
    }

    /// <summary>A result in seconds: "01:15.36"; from an hour on the hours lead ("1:02:03.45").</summary>
    public static string ResultTime(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        var t = TimeSpan.FromMilliseconds(Math.Round(seconds * 1000.0));
        string rest = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}.{2:00}", t.Minutes, t.Seconds, t.Milliseconds / 10);
        return t.TotalHours >= 1 ? ((long)t.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + rest : rest;
    }

    /// <summary>A result in whole hundredths of a second.</summary>
    public static string ResultHundredths(long hundredths) => ResultTime(hundredths / 100.0);

    /// <summary>"$1,500": thousands separators and at least two digits.</summary>
    public static string Money(long amount) => amount.ToString("$0,0", CultureInfo.InvariantCulture);

    /// <summary>The default text form of a float (whole values without decimals).</summary>
    public static string Amount(float value) => value.ToString(CultureInfo.InvariantCulture);
}
