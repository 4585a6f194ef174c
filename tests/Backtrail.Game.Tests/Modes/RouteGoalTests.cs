/*
 * Checks how a finish time turns into an award and a payment, for built-in routes and for player
 * routes. For built-in routes, RouteGoal.Default derives a goal from the record and vehicle type,
 * GetLimits turns the record into time limits per level, and Route.GetRoutePayment picks the goal,
 * finds the level and pays base plus level times step. Player routes go through the static methods
 * of PlayerRouteRacingManager, which work in float seconds, while the built-in side counts whole
 * hundredths. The remaining tests pin the conversion between the two and the text formats. The
 * routes come from NewRoute, which leaves the record unset.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Modes;

/// <summary>Award levels, limits and payments of built-in routes, and the player-route medals and rewards.</summary>
public class RouteGoalTests : Backtrail.Game.Tests.Core.TestWorld
{
    /// <summary>
    /// Rows come in pairs around the record boundaries, because the base moves in steps of 500.
    /// SideBySide drops from 600 at 3000 to a computed 100 at 2999, and Truck rises from 1700 at
    /// 24000 to 2200 at 24001. The floor depends on the vehicle type: 750 for Truck and Crawler,
    /// 500 for SideBySide, 400 for Any.
    /// </summary>
    [Theory]
    // record, type, base cash, base gold, cash step, gold step, base xp, bonus
    [InlineData(12000, VehicleType.Truck, 1200, 0, 100, 1, 3, 10)]
    [InlineData(1, VehicleType.Truck, 750, 0, 100, 1, 3, 10)]          // 200 lifted to the floor
    [InlineData(2999, VehicleType.SideBySide, 500, 0, 75, 0, 3, 5)]    // 100 lifted to the floor
    [InlineData(3000, VehicleType.SideBySide, 600, 0, 75, 0, 3, 5)]
    [InlineData(7499, VehicleType.Crawler, 1000, 1, 150, 1, 5, 10)]
    [InlineData(2000, VehicleType.Crawler, 750, 1, 150, 1, 5, 10)]     // 500 lifted to the floor
    [InlineData(18000, VehicleType.ATV, 750, 0, 50, 0, 3, 5)]
    [InlineData(18001, VehicleType.Bike, 1250, 0, 50, 0, 3, 5)]
    [InlineData(24000, VehicleType.Truck, 1700, 0, 100, 1, 3, 10)]
    [InlineData(24001, VehicleType.Truck, 2200, 0, 100, 1, 3, 10)]
    [InlineData(100, VehicleType.Any, 400, 0, 50, 0, 3, 5)]            // -250 lifted to the floor
    [InlineData(0, VehicleType.Crawler, 1000, 1, 150, 1, 5, 10)]       // no record, route not eligible: -500
    public void TheDefaultGoalFollowsTheRecordAndTheVehicleType(long record, VehicleType type, int cash, int gold, int cashStep, int goldStep, int xp, int bonus)
    {
        var g = RouteGoal.Default(record, NewRoute(trailblazer: false), type);
        // The literal 1 is the XP step, which is the same for the vehicle types tested here and so
        // has no column in the rows.
        Assert.Equal((cash, gold, cashStep, goldStep, xp, 1, bonus), (g.BaseCashPayment, g.BaseGoldPayment, g.LevelUpCashIncrement, g.LevelUpGoldIncrement, g.BaseXPPayment, g.LevelUpXPPayment, g.TrailblazerGoldBonus));
        Assert.Equal((20L, 40L, 100L, 10, 20, VehicleType.Any, record), (g.GoldPercentage, g.SilverPercentage, g.CopperPercentage, g.WinchPenalty, g.FlipPenalty, g.VehicleType, g.RecordTime));
    }

    [Fact]
    public void NoRecordWithoutARouteOrOnAnEligibleRouteKeepsTheFullBase()
    {
        // Only a route that exists and is not eligible loses 500 for having no record. Without a
        // route, or on an eligible one, the Truck base stays at 1200.
        Assert.Equal(1200, RouteGoal.Default(0, null, VehicleType.Truck).BaseCashPayment);
        Assert.Equal(1200, RouteGoal.Default(0, NewRoute(trailblazer: true), VehicleType.Truck).BaseCashPayment);
    }

    /// <summary>
    /// Level 1 adds 100 percent, level 2 adds 40 and level 3 adds 20, while level 4 is the record
    /// itself. For 12000 that gives 24000, 16800, 14400 and 12000, so a higher level means a
    /// tighter limit. Level 0 also returns the bare record.
    /// </summary>
    [Theory]
    [InlineData(12000, 0, 12000)]
    [InlineData(12000, 1, 24000)]
    [InlineData(12000, 2, 16800)]
    [InlineData(12000, 3, 14400)]
    [InlineData(12000, 4, 12000)]
    [InlineData(8000, 3, 9600)]
    [InlineData(333, 3, 399)]   // 66.6 cut toward zero
    [InlineData(-50, 2, 0)]     // never below 0
    public void LimitsLieThePercentageAboveTheRecord(long record, int level, long limit)
    {
        var g = new RouteGoal { RecordTime = record };
        var l = g.GetLimits(level);
        Assert.Equal((limit, (AwardLevel)level, 0, 0, 0f), (l.TimeLimit, l.AwardLevel, l.WinchLimit, l.FlipLimit, l.DamageLimit));
    }

    /// <summary>
    /// The percentage share is cut toward zero before it is added, so 333 at -1 percent loses 3 and
    /// gives 330; rounding down would give 329. A share of -100 percent or lower ends at 0, not at
    /// a negative time.
    /// </summary>
    [Theory]
    [InlineData(-10, 12000, 10800)]    // ten percent under the record
    [InlineData(-150, 12000, 0)]       // under zero: raised to 0
    [InlineData(-100, 12000, 0)]
    [InlineData(-1, 333, 330)]         // 3.33 cut toward zero
    public void ANegativePercentageLiesUnderTheRecord(long percentage, long record, long limit)
    {
        var g = new RouteGoal { RecordTime = record, GoldPercentage = percentage, SilverPercentage = percentage, CopperPercentage = percentage };
        for (int level = 1; level <= 3; level++)
            Assert.Equal(limit, g.GetLimits(level).TimeLimit);
        // Level 4 takes no percentage, so it stays at the record even when the three lower limits
        // fall below it.
        Assert.Equal(record, g.GetLimits(4).TimeLimit);
    }

    /// <summary>
    /// Limits are inclusive, and the level is the highest one whose limit holds. Times are in
    /// hundredths but penalties are in seconds: a winch costs 10 s, or 1000, and a flip 20 s, or
    /// 2000. Cash is 1200 + 100 x level, gold equals the level and XP is 3 + level, so 15000 lands
    /// in Silver (limit 16800) and pays 1400, 2 and 5. Levels 3 and 4 share the name Gold but pay
    /// differently.
    /// </summary>
    [Theory]
    // time, winches, flips, level, cash, gold, xp, name
    [InlineData(15000, 0, 0, 2, 1400, 2, 5, "Silver")]
    [InlineData(11900, 0, 0, 4, 1600, 4, 7, "Gold")]
    [InlineData(12000, 0, 0, 4, 1600, 4, 7, "Gold")]
    [InlineData(12001, 0, 0, 3, 1500, 3, 6, "Gold")]
    [InlineData(14400, 0, 0, 3, 1500, 3, 6, "Gold")]    // exactly at the limit
    [InlineData(14401, 0, 0, 2, 1400, 2, 5, "Silver")]  // one hundredth later
    [InlineData(24000, 0, 0, 1, 1300, 1, 4, "Copper")]
    [InlineData(24001, 0, 0, 0, 1200, 0, 3, "Completion")]
    [InlineData(13400, 1, 0, 3, 1500, 3, 6, "Gold")]    // + 1000 for the winch: 14400
    [InlineData(13401, 1, 0, 2, 1400, 2, 5, "Silver")]
    [InlineData(12400, 0, 1, 3, 1500, 3, 6, "Gold")]    // + 2000 for the flip
    [InlineData(12401, 0, 1, 2, 1400, 2, 5, "Silver")]
    public void ATruckOnATwoMinuteRecordIsPaidByLevel(int time, int winches, int flips, int level, int cash, int gold, int xp, string name)
    {
        var route = NewRoute(trailblazer: false);
        route.RouteRecord = 12000;
        // The damage of 55 is above the DamageLimit of 0 that GetLimits reports, yet the level is
        // unaffected: the expected values follow from time, winches and flips alone.
        var p = route.GetRoutePayment(VehicleType.Truck, time, winches, flips, 55f);
        Assert.Equal(((AwardLevel)level, cash, gold, xp, name, false, 0), (p.AwardLevel, p.Cash, p.Gold, p.XP, p.AwardLevelString(), p.Trailblazer, p.TrailblazerGoldBonus));
        Assert.Equal((0, 0), (p.CompletionCash, p.CompletionXP));
    }

    [Fact]
    public void WithoutARecordAnEligibleRoutePaysGoldAndTheBonusWhateverTheTimeAndAnotherPaysCompletion()
    {
        var open = NewRoute(trailblazer: true);
        // The award is level 3, not 4, so it pays 1200 + 3 x 100 cash and 3 gold. The trailblazer
        // bonus of 10 is reported in its own field and is not part of Gold.
        var p = open.GetRoutePayment(VehicleType.Truck, 999_999, 3, 3, 0f);
        Assert.Equal((AwardLevel.Gold, 1500, 3, 6, true, 10), (p.AwardLevel, p.Cash, p.Gold, p.XP, p.Trailblazer, p.TrailblazerGoldBonus));

        var closed = NewRoute(trailblazer: false);
        // Here the base of 1200 loses 500 for the missing record, and the resulting 700 is lifted
        // to the Truck floor of 750.
        p = closed.GetRoutePayment(VehicleType.Truck, 100, 0, 0, 0f);
        Assert.Equal((AwardLevel.Completion, 750, 0, 3, false, 0), (p.AwardLevel, p.Cash, p.Gold, p.XP, p.Trailblazer, p.TrailblazerGoldBonus));

        // A goal without a route is never eligible.
        p = new RouteGoal { BaseCashPayment = 10, TrailblazerGoldBonus = 9 }.GetPayment(1, 0, 0, 0f);
        Assert.Equal((AwardLevel.Completion, false, 0), (p.AwardLevel, p.Trailblazer, p.TrailblazerGoldBonus));
    }

    [Fact]
    public void AnAuthoredGoalServesOnlyItsOwnVehicleType()
    {
        var route = NewRoute(trailblazer: false);
        route.RouteRecord = 12000;
        // A time of 4000 beats this goal's own record of 5000, which gives level 4 and 4 x 1 on
        // top of the base. The route's record of 12000 plays no part.
        route.RouteGoals.Add(new RouteGoal { VehicleType = VehicleType.Crawler, RecordTime = 5000, BaseCashPayment = 9000, LevelUpCashIncrement = 1 });
        // A goal for Any is matched like any other type and is no fallback: the Truck below gets
        // the default goal built from the route's record, not these 7000.
        route.RouteGoals.Add(new RouteGoal { VehicleType = VehicleType.Any, RecordTime = 5000, BaseCashPayment = 7000 });
        Assert.Equal(9000 + 4, route.GetRoutePayment(VehicleType.Crawler, 4000, 0, 0, 0f).Cash);
        Assert.Equal(7000, route.GetRoutePayment(VehicleType.Any, 99999, 0, 0, 0f).Cash);
        Assert.Equal(1200 + 200, route.GetRoutePayment(VehicleType.Truck, 15000, 0, 0, 0f).Cash); // default goal
        Assert.Same(route, route.GoalFor(VehicleType.Truck).Route);
    }

    /// <summary>
    /// The first three inputs are exact in binary, so they are true halves after multiplying by
    /// 100: 1012.5 goes to 1012 and 3037.5 to 3038. Rounding halves up would break the first and
    /// third rows.
    /// </summary>
    [Theory]
    [InlineData(10.125f, 1012)]
    [InlineData(30.375f, 3038)]
    [InlineData(0.125f, 12)]
    [InlineData(61.5f, 6150)]
    public void FinishTimesAreWholeHundredthsHalvesToEven(float seconds, int hundredths) =>
        Assert.Equal(hundredths, RacingManager.FinishHundredths(seconds));

    [Theory]
    [InlineData("Route3", 3)]
    [InlineData("Route12", 12)]
    [InlineData("Canyon", null)]
    public void TheTrailNumberIsTheRouteNumber(string name, int? number)
    {
        var route = NewRoute(false);
        route.RouteName = name;
        Assert.Equal(number, route.TrailNumber);
    }

    /// <summary>
    /// The medal limits for a record of 60 are 72, 84 and 120 seconds, compared strictly. The
    /// length factor is length / 2000, capped at 1, with 1 for a length of 0. It scales money,
    /// rounded with halves to even, and gold, which is cut: a Silver at 1000 gives 1500 x 0.5 = 750
    /// and 15 x 0.5 = 7.5, paid as 7. XP is not scaled.
    /// </summary>
    [Theory]
    // time, record, length, medal, money, gold, xp
    [InlineData(80f, 60f, 1000f, "Silver", 750, 7, 30)]
    [InlineData(130f, 60f, 1000f, "Completion", 375, 2, 10)]
    [InlineData(71.9f, 60f, 1000f, "Gold", 1000, 10, 40)]
    [InlineData(72f, 60f, 1000f, "Silver", 750, 7, 30)]      // gold is strictly under 72
    [InlineData(119f, 60f, 1000f, "Bronze", 500, 5, 20)]
    [InlineData(500f, 0f, 1000f, "Gold", 1000, 10, 40)]      // no record: gold
    [InlineData(80f, 60f, 2500f, "Silver", 1500, 15, 30)]    // long routes pay in full
    [InlineData(80f, 60f, 0f, "Silver", 1500, 15, 30)]       // so do routes of no length
    [InlineData(80f, 60f, 1001f, "Silver", 751, 7, 30)]      // 750.75
    [InlineData(80f, 60f, 3f, "Silver", 2, 0, 30)]           // 2.25: halves to even applies only at .5
    [InlineData(130f, 60f, 5f, "Completion", 2, 0, 10)]      // 1.875
    [InlineData(130f, 60f, 6f, "Completion", 2, 0, 10)]      // 2.25
    [InlineData(80f, 60f, 2f, "Silver", 2, 0, 30)]           // 1.5 -> 2
    [InlineData(80f, 60f, 6f, "Silver", 4, 0, 30)]           // 4.5 -> 4 (even)
    public void PlayerRouteMedalsPayByTierAndLength(float t, float record, float length, string medal, int money, int gold, int xp)
    {
        var r = PlayerRouteRacingManager.Reward(t, record, PlayerRouteRacingManager.LengthFactor(length));
        Assert.Equal(new PlayerRouteReward(medal, money, gold, xp), r);
    }

    [Fact]
    public void PlayerRouteMedalTimesAndShownRewards()
    {
        // The order is bronze, silver, gold: 2, 1.4 and 1.2 times the record. Zeros stand for no
        // record, a case in which Reward gives Gold instead of comparing times.
        Assert.Equal((120f, 84f, 72f), PlayerRouteRacingManager.MedalTimes(60f));
        Assert.Equal((0f, 0f, 0f), PlayerRouteRacingManager.MedalTimes(0f));
        float s = PlayerRouteRacingManager.LengthFactor(1000f);
        // Uses the same factor and rounding as the payout, so the amounts shown before a race
        // match those in the Reward rows for a length of 1000.
        Assert.Equal(new[] { 375, 500, 750, 1000 }, new[] { PlayerRoute.completionMoney, PlayerRoute.bronzeMoney, PlayerRoute.silverMoney, PlayerRoute.goldMoney }
            .Select(m => PlayerRouteRacingManager.Scaled(s, m)).ToArray());
    }

    /// <summary>
    /// A reply is the keeper on the first line and seconds on the second, with a decimal point
    /// whatever the culture. Any failure gives 0 and null together, so a keeper is never returned
    /// without a usable time. NaN and Infinity need their own rejection because they can parse as
    /// floats.
    /// </summary>
    [Theory]
    [InlineData("Kim\n60", 60f, "Kim")]
    [InlineData("Jo & Sam\n79.25\n", 79.25f, "Jo & Sam")]
    [InlineData("", 0f, null)]
    [InlineData("Kim", 0f, null)]
    [InlineData("Kim\nfast", 0f, null)]
    [InlineData("Kim\nNaN", 0f, null)]
    [InlineData("Kim\nInfinity", 0f, null)]
    [InlineData("Kim\n-3", 0f, null)]
    [InlineData("Kim\n0", 0f, null)]
    [InlineData("Kim\n1,5", 0f, null)]
    public void ARecordReplyIsAKeeperAndAPositiveNumberOfSeconds(string reply, float record, string? keeper) =>
        Assert.Equal((record, keeper), PlayerRouteRacingManager.ParseRecord(reply));

    /// <summary>
    /// Tenths are cut, not rounded (75.36 shows 3), and minutes run past 59 because this format has
    /// no hours.
    /// </summary>
    [Theory]
    [InlineData(75.36f, "1:15:3")]
    [InlineData(0f, "0:00:0")]
    [InlineData(3725.5f, "62:05:5")]
    public void TheRunningTimerShowsMinutesSecondsAndTenths(float seconds, string text) => Assert.Equal(text, RaceFormats.RaceTime(seconds));

    /// <summary>
    /// The rows agree with rounding to the millisecond first and cutting to hundredths afterwards:
    /// 75.367 stays at .36, but 59.9999 becomes 60.000 and carries into the minute.
    /// </summary>
    [Theory]
    [InlineData(75.367, "01:15.36")]
    [InlineData(0.0, "00:00.00")]
    [InlineData(59.9999, "01:00.00")]
    [InlineData(3723.45, "1:02:03.45")]   // an hour or more shows the hours
    [InlineData(36000.0, "10:00:00.00")]
    public void ResultTimesShowMinutesSecondsAndHundredths(double seconds, string text) => Assert.Equal(text, RaceFormats.ResultTime(seconds));

    [Theory]
    [InlineData(12000L, "02:00.00")]
    [InlineData(1012L, "00:10.12")]
    [InlineData(360000L, "1:00:00.00")]
    public void HundredthsShowAsResultTimes(long hundredths, string text) => Assert.Equal(text, RaceFormats.ResultHundredths(hundredths));

    [Theory]
    [InlineData(1500, "$1,500")]
    [InlineData(5, "$05")]
    [InlineData(1234567, "$1,234,567")]
    public void MoneyHasSeparatorsAndTwoDigits(long amount, string text) => Assert.Equal(text, RaceFormats.Money(amount));

    /// <summary>
    /// Needs the world set up by the base class, since it creates a GameObject. Tests that need a
    /// record or a name set it afterwards.
    /// </summary>
    static Route NewRoute(bool trailblazer)
    {
        var route = new GameObject("Route").AddComponent<Route>();
        route.TrailblazerEligible = trailblazer;
        return route;
    }
}
