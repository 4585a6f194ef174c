using System.Globalization;

namespace Backtrail.Game;

/// <summary>The player's progress record, stored as XML under "Stats" with its digest under "SH".</summary>
public sealed class StatsData
{
    public int Money;
    public int Gold;
    public int XP;
    public int SelectedTruckID;
    public int DynoRuns;

    /// <summary>Money, gold and experience as decimal text, joined without separators.</summary>
    public string Dump() =>
        Money.ToString(CultureInfo.InvariantCulture) + Gold.ToString(CultureInfo.InvariantCulture) + XP.ToString(CultureInfo.InvariantCulture);

    /// <summary>The record's digest: the lower-case hex MD5 of the dump, applied three times.</summary>
    public string Digest() => Utility.MD5(Utility.MD5(Utility.MD5(Dump())));
}
