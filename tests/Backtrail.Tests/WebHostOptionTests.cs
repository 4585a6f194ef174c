/*
 * Checks how Program.TryParse judges --web-host and --room-server: a refused value gives false and
 * an exact error text, an accepted one gives true.
 */
namespace Backtrail.Tests;

public class WebHostOptionTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("maps.example.org")]
    [InlineData("ftp://maps.example.org")]
    public void AWebHostMustBeAnHttpAddress(string? value)
    {
        // The null row leaves the flag last with no value after it; the other rows fail for a
        // missing scheme and for ftp.
        string[] args = value == null ? ["--web-host"] : ["--web-host", value];
        Assert.False(Program.TryParse(args, out _, out var error));
        Assert.Equal("--web-host needs an http or https address", error);
    }

    [Fact]
    public void AWebHostIsAcceptedBesideTheOtherOptions() =>
        Assert.True(Program.TryParse(["--web-host", "https://maps.example.org", "--screenshot", "a.png"], out _, out var error), error);

    /// <summary>
    /// The rows lack a port, lack a host, and give ports 0 and 70000, outside 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData("rooms.example.org")]
    [InlineData(":8651")]
    [InlineData("rooms.example.org:0")]
    [InlineData("rooms.example.org:70000")]
    public void ARoomServerMustBeHostAndPort(string value)
    {
        Assert.False(Program.TryParse(["--room-server", value], out _, out var error));
        Assert.Equal("--room-server needs HOST:PORT", error);
    }

    [Fact]
    public void ARoomServerIsAccepted() =>
        Assert.True(Program.TryParse(["--room-server", "rooms.example.org:8651"], out _, out var error), error);
}
