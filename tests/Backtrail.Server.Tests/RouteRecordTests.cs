/*
 * Exercises route times from end to end: each test drives one or more TestGame clients against the
 * server of the shared fixture, submits times and reads the record back as a name and a time on
 * two lines. The server refuses times for route ids that no map has declared, so a test first
 * uploads a map, through KnownRoute or by hand. One server serves the whole class, and fresh ids
 * from Maps.NewId keep the tests' maps and routes apart. A refusal arrives in Fail with its HTTP
 * status while Ok stays null.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Server.Tests;

public sealed class RouteRecordTests : IClassFixture<ServerFixture>
{
    readonly BacktrailServer _server;

    public RouteRecordTests(ServerFixture fixture) => _server = fixture.Server;

    static string Record(string route) => "RoutesHandlerNew.php?record&routeID=" + route;

    /// <summary>
    /// The name is escaped so that the ampersand in "Jo &amp; Sam" stays inside playerID instead of
    /// starting a new parameter. The invariant culture writes 80.5 with a point whatever the
    /// machine's locale.
    /// </summary>
    static string Submit(string player, string route, float seconds) =>
        "RoutesHandlerNew.php?submit&playerID=" + WebRequest.Escape(player) + "&routeID=" + route + "&time=" + seconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>A route id declared by a map this game uploads: 20 m long unless told.</summary>
    static string KnownRoute(TestGame game, int checkpoints = 3, float step = 10)
    {
        // With the defaults the checkpoints lie at 0, 10 and 20, which gives the 20 m. The map's
        // own id is not kept, so a test that must remove or replace its map has to upload it
        // itself.
        string route = Maps.NewId();
        Assert.Equal("success", game.Upload(Maps.NewId(), Maps.Description("Course", routes: Maps.Route("Course", route, checkpoints, step)), attempts: 10).Ok);
        return route;
    }

    [Fact]
    public void ATimeWrittenWithADecimalCommaIsTheSameTime()
    {
        using var game = new TestGame(_server);
        string route = KnownRoute(game);
        Assert.Equal("success", game.Get("RoutesHandlerNew.php?submit&playerID=Jo&routeID=" + route + "&time=" + WebRequest.Escape("80,5"), attempts: 10).Ok);
        // The comma is read as a decimal separator, and the record comes back with a point.
        Assert.Equal("Jo\n80.5", game.Get(Record(route)).Ok);
        // Two commas cannot be one decimal separator, so the text is no time. Ok is null after a
        // refusal, which also satisfies this assertion.
        Assert.NotEqual("success", game.Get("RoutesHandlerNew.php?submit&playerID=Jo&routeID=" + route + "&time=" + WebRequest.Escape("1,000,5")).Ok);
    }

    [Fact]
    public void ARouteWithoutTimesHasNoRecordAndTheBestSubmissionBecomesIt()
    {
        using var first = new TestGame(_server);
        string route = KnownRoute(first);
        // No record: a reply of fewer than two lines.
        Assert.Single(first.Get(Record(route), attempts: 10).Ok!.Split('\n'));

        Assert.Equal("success", first.Get(Submit("Jo & Sam", route, 80.5f), attempts: 10).Ok);
        // The times in this test (80.5, 79.25, 70.125) are exact in binary, so the text comparison
        // meets no rounding.
        Assert.Equal("Jo & Sam\n80.5", first.Get(Record(route)).Ok);

        // Slower from the same device: the record stays.
        first.Get(Submit("Jo & Sam", route, 95f));
        Assert.Equal("Jo & Sam\n80.5", first.Get(Record(route)).Ok);

        using (var second = new TestGame(_server))
        {
            second.Get(Submit("Kim", route, 79.25f));
            Assert.Equal("Kim\n79.25", second.Get(Record(route)).Ok);
            // Another device claiming the same name gets an entry of its own, never the first device's.
            second.Get(Submit("Jo & Sam", route, 200f));
            Assert.Equal("Kim\n79.25", second.Get(Record(route)).Ok);
        }

        // Building the second game pointed Platform.Web at that game's world and token. The first
        // world must be current again before its next request, or the time would not be sent as
        // the first device.
        first.Host.Engine.MakeCurrent();
        first.Get(Submit("Jo & Sam", route, 70.125f));
        Assert.Equal("Jo & Sam\n70.125", first.Get(Record(route)).Ok);
    }

    [Fact]
    public void ATimeFasterThanAnUploadedRouteAllowsIsRefused()
    {
        using var game = new TestGame(_server);
        string route = Maps.NewId();
        // 3 km of checkpoints, back and forth across the map: no vehicle does it in under 20 s.
        Assert.Equal("success", game.Upload(Maps.NewId(), Maps.Description("Long haul", routes: Maps.Route("Haul", route, 11, 300, backAndForth: true))).Ok);
        // Ten legs of 300 m make 3000 m, so 5 s would mean 600 m/s. The 25 s accepted below means
        // 120 m/s.
        var tooFast = game.Get(Submit("Ace", route, 5f));
        Assert.StartsWith("HTTP/1.1 400", tooFast.Fail);
        // The empty reply shows that the refused time was not stored, so the 25 s below becomes
        // the record by being the first time, not by beating another.
        Assert.Equal("", game.Get(Record(route)).Ok);
        Assert.Equal("success", game.Get(Submit("Ace", route, 25f)).Ok);
        Assert.Equal("Ace\n25", game.Get(Record(route)).Ok);
    }

    /// <summary>
    /// Each row breaks one thing in a request that is otherwise acceptable: the time, the name, the
    /// route id or the choice between record and submit. The encoded line break in a name matters
    /// because the record reply separates name and time by one, so "Jo", "99" would read as a
    /// forged time.
    /// </summary>
    [Theory]
    [InlineData("RoutesHandlerNew.php?submit&playerID=Jo&routeID=ROUTE&time=NaN")]
    [InlineData("RoutesHandlerNew.php?submit&playerID=Jo&routeID=ROUTE&time=-5")]
    [InlineData("RoutesHandlerNew.php?submit&playerID=Jo&routeID=ROUTE&time=0")]
    [InlineData("RoutesHandlerNew.php?submit&playerID=Jo&routeID=ROUTE&time=1e30")]
    [InlineData("RoutesHandlerNew.php?submit&playerID=Jo&routeID=ROUTE&time=80,5,1")]
    [InlineData("RoutesHandlerNew.php?submit&playerID=Jo&routeID=ROUTE")]
    [InlineData("RoutesHandlerNew.php?submit&playerID=&routeID=ROUTE&time=50")]
    [InlineData("RoutesHandlerNew.php?submit&playerID=Jo%0A99&routeID=ROUTE&time=50")]
    [InlineData("RoutesHandlerNew.php?submit&playerID=Jo&routeID=short&time=50")]
    [InlineData("RoutesHandlerNew.php?submit&playerID=Jo&routeID=%27%20OR%201%3D1--&time=50")]
    [InlineData("RoutesHandlerNew.php?record&submit&playerID=Jo&routeID=ROUTE&time=50")]
    [InlineData("RoutesHandlerNew.php?routeID=ROUTE")]
    public void BadSubmissionsAreRefusedAndChangeNothing(string path)
    {
        using var game = new TestGame(_server);
        string route = KnownRoute(game);
        // The ordinal, case-sensitive match replaces just the capital ROUTE and leaves
        // "RoutesHandlerNew" and "routeID" alone. Rows with a bad id have no placeholder and go
        // out unchanged.
        var reply = game.Get(path.Replace("ROUTE", route, StringComparison.Ordinal));
        Assert.Null(reply.Ok);
        Assert.StartsWith("HTTP/1.1 400", reply.Fail);
        Assert.Equal("", game.Get(Record(route)).Ok);
    }

    [Fact]
    public void ALongPlayerNameIsRefused()
    {
        using var game = new TestGame(_server);
        string route = KnownRoute(game);
        // The two lengths sit on either side of the limit: 64 characters pass and 65 do not.
        Assert.StartsWith("HTTP/1.1 400", game.Get(Submit(new string('x', 65), route, 50)).Fail);
        Assert.Equal("success", game.Get(Submit(new string('x', 64), route, 50)).Ok);
    }

    [Fact]
    public void ARouteIdStaysWithItsFirstOwnerAndItsBoundOutlivesTheMap()
    {
        // The map id is kept here because the owner later uploads over the same map and then
        // removes it.
        string map = Maps.NewId(), route = Maps.NewId();
        string text = Maps.Description("Sprint", routes: Maps.Route("Sprint", route, 3, 100)); // 200 m
        using var owner = new TestGame(_server);
        Assert.Equal("success", owner.Upload(map, text, attempts: 10).Ok);

        using (var other = new TestGame(_server))
        {
            // Another device's map reusing the id with a huge length would disable every record on it: refused.
            var hijack = other.Upload(Maps.NewId(), Maps.Description("Hijack", routes: Maps.Route("Hijack", route, 2, 10_000_000)), attempts: 10);
            Assert.StartsWith("HTTP/1.1 403", hijack.Fail);
            // 20 s over the owner's 200 m is 10 m/s. Had the refused map replaced the length with
            // 10,000,000 m, this time would be impossible and refused.
            Assert.Equal("success", other.Get(Submit("Kim", route, 20f)).Ok);
            // Times on a route id no map ever declared are refused.
            Assert.StartsWith("HTTP/1.1 400", other.Get(Submit("Kim", Maps.NewId(), 50f)).Fail);
        }

        // Uploading over the map and removing it are the owner's rights, so the owner's world,
        // with its token, has to be current again.
        owner.Host.Engine.MakeCurrent();
        Assert.Equal("success", owner.Upload(map, text).Ok); // the owner may upload over its own map
        Assert.Equal("success", owner.Remove(map).Ok);
        // The map is gone; its route's length still bounds the times.
        Assert.StartsWith("HTTP/1.1 400", owner.Get(Submit("Ace", route, 1f)).Fail);
        // Kim's time outlives the map as well, and the refused 1 s (200 m/s) has not displaced it.
        // The 19 s below then beats it.
        Assert.Equal("Kim\n20", owner.Get(Record(route)).Ok);
        Assert.Equal("success", owner.Get(Submit("Ace", route, 19f)).Ok);
        Assert.Equal("Ace\n19", owner.Get(Record(route)).Ok);
    }
}
