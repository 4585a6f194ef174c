namespace Backtrail.Game;

/// <summary>The award levels of a route finish; level 4 (at or under the record itself) has no name of its own.</summary>
public enum AwardLevel
{
    Completion = 0,
    Copper = 1,
    Silver = 2,
    Gold = 3,
}

/// <summary>
/// What a route pays one vehicle type: base amounts, the increments per award level, the record and the
/// percentages above it that make each level's time limit. Times are whole hundredths of a second.
/// </summary>
public sealed class RouteGoal
{
    public int BaseCashPayment;
    public int BaseGoldPayment;
    public int BaseXPPayment;
    public int TrailblazerGoldBonus;
    public int LevelUpCashIncrement;
    public int LevelUpGoldIncrement;
    public int LevelUpXPPayment;
    /// <summary>The record; 0 or less means the route has none.</summary>
    public long RecordTime;
    public Route? Route;
    public long GoldPercentage = 20;
    public long SilverPercentage = 40;
    public long CopperPercentage = 100;
    /// <summary>Seconds added per winch use.</summary>
    public int WinchPenalty = 10;
    /// <summary>Seconds added per flip.</summary>
    public int FlipPenalty = 20;
    public VehicleType VehicleType = VehicleType.Any;

    /// <summary>The goal made on the spot for a vehicle type the route has no authored goal for.</summary>
    public static RouteGoal Default(long record, Route? route, VehicleType vehicleType)
    {
        int a = record <= 0 ? 0 : record < 3000 ? -1000 : record < 7500 ? -500 : record <= 18000 ? 0 : record <= 24000 ? 500 : 1000;
        if (route != null && !route.TrailblazerEligible && record == 0) a = -500;
        var g = new RouteGoal { RecordTime = record, Route = route, BaseXPPayment = 3, LevelUpXPPayment = 1 };
        switch (vehicleType)
        {
            case VehicleType.Truck:
                g.BaseCashPayment = Math.Max(750, 1200 + a);
                g.LevelUpCashIncrement = 100;
                g.LevelUpGoldIncrement = 1;
                g.TrailblazerGoldBonus = 10;
                break;
            case VehicleType.SideBySide:
                g.BaseCashPayment = Math.Max(500, 1100 + a);
                g.LevelUpCashIncrement = 75;
                g.TrailblazerGoldBonus = 5;
                break;
            case VehicleType.Crawler:
                g.BaseCashPayment = Math.Max(750, 1500 + a);
                g.BaseGoldPayment = 1;
                g.LevelUpCashIncrement = 150;
                g.LevelUpGoldIncrement = 1;
                g.BaseXPPayment = 5;
                g.TrailblazerGoldBonus = 10;
                break;
            default:
                g.BaseCashPayment = Math.Max(400, 750 + a);
                g.LevelUpCashIncrement = 50;
                g.TrailblazerGoldBonus = 5;
                break;
        }
        return g;
    }

    /// <summary>The latest time that still reaches a level (0 to 4).</summary>
    public RouteGoalLimit GetLimits(int level)
    {
        var limit = new RouteGoalLimit { AwardLevel = (AwardLevel)level, TimeLimit = RecordTime };
        long? percentage = level switch { 3 => GoldPercentage, 2 => SilverPercentage, 1 => CopperPercentage, _ => null };
        if (percentage is { } p)
        {
            // Single precision as the limits have always been computed, cut toward zero.
            // A negative percentage lies below the record; a limit below zero is raised to 0 below.
            float extra = p / 100f * RecordTime;
            limit.TimeLimit = RecordTime + (long)extra;
        }
        if (limit.TimeLimit < 0) limit.TimeLimit = 0;
        if (limit.WinchLimit < 0) limit.WinchLimit = 0;
        if (limit.FlipLimit < 0) limit.FlipLimit = 0;
        if (limit.DamageLimit < 0f) limit.DamageLimit = 0f;
        return limit;
    }

    int GetAwardLevelAchieved(int completionTime, int winchCount, int flipCount, float damageCount)
    {
        _ = damageCount;
        int penalised = unchecked(completionTime + 100 * (winchCount * WinchPenalty + flipCount * FlipPenalty));
        for (int level = 4; level >= 1; level--)
            if (GetLimits(level).TimeLimit >= penalised) return level;
        return 0;
    }

    public RoutePayment GetPayment(int completionTime, int winchCount, int flipCount, float damageCount)
    {
        var p = new RoutePayment();
        int level;
        if (RecordTime >= 1) level = GetAwardLevelAchieved(completionTime, winchCount, flipCount, damageCount);
        else if (Route != null && Route.TrailblazerEligible)
        {
            level = 3;
            p.Trailblazer = true;
            p.TrailblazerGoldBonus = TrailblazerGoldBonus;
        }
        else level = 0;
        p.AwardLevel = (AwardLevel)level;
        p.Cash = BaseCashPayment + level * LevelUpCashIncrement;
        p.Gold = BaseGoldPayment + level * LevelUpGoldIncrement;
        p.XP = BaseXPPayment + level * LevelUpXPPayment;
        return p;
    }
}

/// <summary>The limits of one award level.</summary>
public sealed class RouteGoalLimit
{
    public AwardLevel AwardLevel;
    public long TimeLimit;
    public int WinchLimit;
    public int FlipLimit;
    public float DamageLimit;
}

/// <summary>What one finish pays, before the winnings multiplier.</summary>
public sealed class RoutePayment
{
    /// <summary>May hold 4, the level at or under the record.</summary>
    public AwardLevel AwardLevel;
    public int Cash;
    public int Gold;
    public int XP;
    public int CompletionCash;
    public int CompletionXP;
    public bool Trailblazer;
    public int TrailblazerGoldBonus;

    public string AwardLevelString() => (int)AwardLevel switch
    {
        0 => "Completion",
        1 => "Copper",
        2 => "Silver",
        _ => "Gold",
    };
}
