/*
 * Checks the web layer without a network. ScriptedHandler stands in for the transport: a test puts
 * it in Platform.Web.Handler, starts a request or a routine, and steps frames on a headless host
 * until the result shows. Replies are produced on other threads but become visible when a frame
 * runs, so waiting needs both frames and real time. Host, handler, timeout, size limit and token
 * are static settings of Platform.Web, so set them before starting the request that should use
 * them.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Text;
using Backtrail.Platform;

namespace Backtrail.Platform.Tests.Web;

/// <summary>A message handler that answers from a script and records every request.</summary>
sealed class ScriptedHandler : HttpMessageHandler
{
    /// <summary>
    /// The number passed in counts requests from 1, so a script can answer the first attempt
    /// differently from later ones.
    /// </summary>
    readonly Func<HttpRequestMessage, int, Task<HttpResponseMessage>> _answer;
    /// <summary>
    /// Also serves as the lock, because requests arrive on other threads while the test reads the
    /// list.
    /// </summary>
    readonly List<(string Url, string? Token)> _seen = new();

    public ScriptedHandler(Func<HttpRequestMessage, int, Task<HttpResponseMessage>> answer) => _answer = answer;

    public ScriptedHandler(Func<int, HttpResponseMessage> answer) : this((_, n) => Task.FromResult(answer(n))) { }

    public int Count { get { lock (_seen) return _seen.Count; } }
    /// <summary>
    /// Hands out a copy made under the lock, so a test can go through it while requests are still
    /// being added.
    /// </summary>
    public IReadOnlyList<(string Url, string? Token)> Seen { get { lock (_seen) return _seen.ToArray(); } }

    /// <summary>
    /// Records the request before answering, so one whose script throws is counted too. The answer
    /// runs outside the lock, and so a slow script does not block Count or Seen. A request without
    /// the token header is recorded with a null token.
    /// </summary>
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        int n;
        lock (_seen)
        {
            request.Headers.TryGetValues(Platform.Web.ClientTokenHeader, out var tokens);
            _seen.Add((request.RequestUri!.ToString(), tokens?.FirstOrDefault()));
            n = _seen.Count;
        }
        return _answer(request, n);
    }

    /// <summary>
    /// The reason phrase is the enum name, so a 500 reads "InternalServerError" without spaces in
    /// the error texts expected below.
    /// </summary>
    public static HttpResponseMessage Reply(HttpStatusCode status, string text) =>
        new(status) { Content = new StringContent(text, Encoding.UTF8, "text/plain"), ReasonPhrase = status.ToString() };
}

public sealed class WebTests : IDisposable
{
    /// <summary>
    /// Exists so that routines have a component to run on and an object whose destruction ends
    /// them.
    /// </summary>
    sealed class Runner : Component { }

    /// <summary>
    /// Created by the field initializer, before the constructor body makes a game object.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly Runner _runner;

    public WebTests()
    {
        _runner = new GameObject("web runner").AddComponent<Runner>();
        Platform.Web.Host = "http://game.test:8650";
    }

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so each test has its
    /// own host.
    /// </summary>
    public void Dispose() => _host.Dispose();

    /// <summary>Steps frames until the condition holds; replies come from worker threads, so real time passes too.</summary>
    void StepUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested first, so nothing is stepped if it already holds. The sleep
        // gives worker threads time to answer between frames, and the time limit turns a missing
        // reply into a failure instead of a hang.
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting for the web layer");
            _host.Step();
            Thread.Sleep(1);
        }
    }

    sealed class Outcome
    {
        public readonly List<string> Ok = new(), Fail = new();
        /// <summary>
        /// Notes the loop phase at the moment of each callback, so a test can tell where in the
        /// frame it ran.
        /// </summary>
        public readonly List<FramePhase> Phases = new();
        public int Calls => Ok.Count + Fail.Count;
    }

    Outcome RunText(string path, int attempts, Func<string, bool>? accept = null)
    {
        // Both callbacks write to one Outcome, so Calls shows whether exactly one of them ran. The
        // extra frames after the wait give a wrong second callback the chance to appear.
        var o = new Outcome();
        _runner.StartRoutine(Platform.Web.GetText(path,
            t => { o.Ok.Add(t); o.Phases.Add(_host.Engine.Loop.Phase); },
            e => { o.Fail.Add(e); o.Phases.Add(_host.Engine.Loop.Phase); },
            attempts, accept));
        StepUntil(() => o.Calls > 0);
        _host.Step(3); // nothing more may arrive
        return o;
    }

    /// <summary>
    /// Where attempts outnumber the listed statuses the last one repeats, so { 500 } with 10
    /// attempts makes ten requests. Zero attempts still makes one. When the accept check turns down
    /// a good reply to the end, the failure text is empty, since there is no HTTP error to report.
    /// </summary>
    public static TheoryData<int[], int, string?, int, string?, string?> RetryCases => new()
    {
        // statuses of the attempts in order (200 = "success" body, 201 = "error" body), attempts, accept marker,
        // requests made, ok text, fail text
        { new[] { 500, 500, 200 }, 10, null, 3, "success", null },
        { new[] { 500 }, 10, null, 10, null, "HTTP/1.1 500 InternalServerError" },
        { new[] { 201, 201, 200 }, 10, "success", 3, "success", null },
        { new[] { 201 }, 10, "success", 10, null, "" },
        { new[] { 404 }, 0, null, 1, null, "HTTP/1.1 404 NotFound" },
        { new[] { 201 }, 1, null, 1, "error", null },
    };

    [Theory]
    [MemberData(nameof(RetryCases))]
    public void AttemptsAreRetriedAtOnceAndExactlyOneCallbackRunsInPhase4(int[] statuses, int attempts, string? mustContain, int requests, string? ok, string? fail)
    {
        var handler = new ScriptedHandler(n =>
        {
            // Holds on the last entry: with one status, request 5 gives Min(5, 1) - 1 = 0.
            int s = statuses[Math.Min(n, statuses.Length) - 1];
            return s switch
            {
                200 => ScriptedHandler.Reply(HttpStatusCode.OK, "success"),
                201 => ScriptedHandler.Reply(HttpStatusCode.OK, "error"),
                _ => ScriptedHandler.Reply((HttpStatusCode)s, "nope"),
            };
        });
        Platform.Web.Handler = handler;
        // Without a marker no check is passed, and then the "error" body counts as success because
        // its HTTP status is 200.
        var o = RunText("UploadFile.php", attempts, mustContain == null ? null : t => t.Contains(mustContain, StringComparison.Ordinal));
        Assert.Equal(requests, handler.Count);
        Assert.Equal(1, o.Calls);
        Assert.Equal(ok == null ? Array.Empty<string>() : new[] { ok }, o.Ok);
        Assert.Equal(fail == null ? Array.Empty<string>() : new[] { fail }, o.Fail);
        Assert.Equal(new[] { FramePhase.Routines }, o.Phases);
        Assert.All(handler.Seen, s => Assert.Equal("http://game.test:8650/UploadFile.php", s.Url));
    }

    [Fact]
    public void ARequestNeverCompletesInsideTheCallEvenWhenTheTransportAnswersAtOnce()
    {
        Platform.Web.Handler = new ScriptedHandler(_ => ScriptedHandler.Reply(HttpStatusCode.OK, "hi"));
        var request = WebRequest.Get(Platform.Web.Url("/x"));
        // Long enough for the scripted reply to come in. The request still reads as unfinished
        // because no frame has run.
        Thread.Sleep(50);
        Assert.False(request.IsDone);
        Assert.Equal(WebResult.InProgress, request.Result);
        StepUntil(() => request.IsDone);
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("hi", request.Text);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);

        // A malformed address does not throw. It fails like a request that could not connect, one
        // frame later, so callers have a single way to handle errors.
        var bad = WebRequest.Get("not a url");
        Assert.False(bad.IsDone);
        _host.Step();
        Assert.True(bad.IsDone);
        Assert.Equal(WebResult.ConnectionError, bad.Result);
    }

    [Fact]
    public void TransportErrorsTimeoutsAndOversizedRepliesFailTheAttempt()
    {
        Platform.Web.Handler = new ScriptedHandler((_, _) => throw new HttpRequestException("Connection refused"));
        // Three attempts are refused but one failure is reported, carrying the exception's
        // message.
        var refused = RunText("a", 3);
        Assert.Equal(new[] { "Connection refused" }, refused.Fail);

        Platform.Web.Timeout = TimeSpan.FromMilliseconds(100);
        Platform.Web.Handler = new ScriptedHandler(async (_, _) =>
        {
            // The delay ignores the cancellation token, so the timeout has to give up on the
            // handler rather than wait for it. Waiting out the 20 seconds would run past the
            // 10-second limit of StepUntil.
            await Task.Delay(TimeSpan.FromSeconds(20));
            return ScriptedHandler.Reply(HttpStatusCode.OK, "late");
        });
        var slow = RunText("b", 2);
        Assert.Equal(new[] { "Request timeout" }, slow.Fail);

        // Put back first, so the size checks below cannot fail through the 100 ms limit instead.
        Platform.Web.Timeout = Platform.Web.DefaultTimeout;
        Platform.Web.MaxReplyBytes = 10;
        // The first body is 11 bytes, one over the limit of 10, and the second is 64. The script
        // goes by request number, so the second request must start after the first has been
        // answered.
        Platform.Web.Handler = new ScriptedHandler(n => n == 1
            ? ScriptedHandler.Reply(HttpStatusCode.OK, "12345678901")
            // No declared length: the cap holds while reading too.
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new MemoryStream(new byte[64])) });
        var large = WebRequest.Get(Platform.Web.Url("c"));
        StepUntil(() => large.IsDone);
        Assert.Equal(WebResult.DataProcessingError, large.Result);
        var chunked = WebRequest.Get(Platform.Web.Url("c"));
        StepUntil(() => chunked.IsDone);
        Assert.Equal(WebResult.DataProcessingError, chunked.Result);
        Assert.Equal("Reply larger than 10 bytes", chunked.Error);
    }

    [Fact]
    public void TheClientTokenGoesToTheGamesHostOnly()
    {
        var handler = new ScriptedHandler(_ => ScriptedHandler.Reply(HttpStatusCode.OK, "x"));
        Platform.Web.Handler = handler;
        Platform.Web.ClientToken = "abcdefghijklmnop_0123";
        var own = WebRequest.Get(Platform.Web.Url("GetMaps.php?ID=abc"));
        var other = WebRequest.Get("http://elsewhere.test/GetMaps.php");
        var otherPort = WebRequest.Get("http://game.test:9999/GetMaps.php");
        StepUntil(() => own.IsDone && other.IsDone && otherPort.IsDone);
        // The three requests run side by side and may arrive in any order, so they are looked up
        // by address. This needs the three addresses to differ.
        var seen = handler.Seen.ToDictionary(s => s.Url, s => s.Token);
        Assert.Equal("abcdefghijklmnop_0123", seen["http://game.test:8650/GetMaps.php?ID=abc"]);
        Assert.Null(seen["http://elsewhere.test/GetMaps.php"]);
        // The same host name on another port counts as a different host and gets no token.
        Assert.Null(seen["http://game.test:9999/GetMaps.php"]);
        Assert.Throws<ArgumentException>(() => Platform.Web.ClientToken = "short");
    }

    [Fact]
    public void ARoutineWhoseObjectGoesAwayEndsWithoutACallback()
    {
        // Holds back the replies until the object is gone, so they are sure to arrive too late.
        var gate = new TaskCompletionSource();
        Platform.Web.Handler = new ScriptedHandler(async (_, _) =>
        {
            await gate.Task;
            return ScriptedHandler.Reply(HttpStatusCode.OK, "late");
        });
        int calls = 0;
        var request = (WebRequest?)null;
        IEnumerator Body()
        {
            request = WebRequest.Get(Platform.Web.Url("x"));
            // The routine waits here for the request, and the line after it would run if the
            // routine outlived its object.
            yield return request;
            calls++;
        }
        _runner.StartRoutine(Body());
        _runner.StartRoutine(Platform.Web.GetText("y", _ => calls++, _ => calls++, 5));
        // Destruction takes effect by the end of the next frame, which is why a step comes before
        // the gate opens.
        Object.Destroy(_runner.GameObject);
        _host.Step();
        gate.SetResult();
        // The request finishes although its routine has ended. A few more frames follow so that a
        // late callback would be counted.
        StepUntil(() => request!.IsDone);
        _host.Step(5);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void PicturesAreDecodedOnTheMainThreadAndNonImagesFail()
    {
        // Unequal sides reveal a swapped width and height. PNG keeps colours exactly, so the red
        // pixel can be compared without tolerance.
        var picture = new Texture2D(4, 2);
        picture.SetPixel(0, 0, new Color(1, 0, 0, 1));
        byte[] png = picture.EncodeToPNG();
        Platform.Web.Handler = new ScriptedHandler(n => n == 1
            ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(png) }
            : ScriptedHandler.Reply(HttpStatusCode.OK, "<html>not a picture</html>"));
        Texture2D? got = null;
        string? error = null;
        // The path ends in .jpg while the body is a PNG, so the format has to come from the bytes
        // and not from the name.
        _runner.StartRoutine(Platform.Web.GetTexture("LevelPics/abcdefghij.jpg", t => got = t, e => error = e));
        StepUntil(() => got != null || error != null);
        Assert.Null(error);
        Assert.Equal((4, 2), (got!.Width, got.Height));
        Assert.Equal(new Color(1, 0, 0, 1), got.GetPixel(0, 0));

        _runner.StartRoutine(Platform.Web.GetTexture("LevelPics/other.jpg", t => got = t, e => error = e));
        // Waits for the error alone, because the variable for the picture still holds the first
        // one.
        StepUntil(() => error != null);
        Assert.Equal("Reply is not a PNG or JPEG image", error);
    }

    /// <summary>
    /// A space becomes %20 rather than a plus sign, and é becomes two escapes, one for each of its
    /// UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("a b&c=d", "a%20b%26c%3Dd")]
    [InlineData("é/?#+", "%C3%A9%2F%3F%23%2B")]
    [InlineData("", "")]
    public void EscapeMakesOneQueryValue(string text, string escaped) => Assert.Equal(escaped, WebRequest.Escape(text));

    [Theory]
    [InlineData("http://127.0.0.1:8650/", "http://127.0.0.1:8650")]
    [InlineData("https://maps.example.org/game/", "https://maps.example.org/game")]
    public void TheHostIsASchemeAndHostWithAnOptionalBasePath(string host, string stored)
    {
        // The closing slash is dropped on storing, so joining a path that starts with a slash does
        // not give two. A base path such as /game is kept.
        Platform.Web.Host = host;
        Assert.Equal(stored, Platform.Web.Host);
        Assert.Equal(stored + "/GetMaps.php?ID=x", Platform.Web.Url("/GetMaps.php?ID=x"));
    }

    /// <summary>
    /// Refused in turn for another scheme, a missing scheme, a user name with password, and a
    /// query.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.org")]
    [InlineData("example.org")]
    [InlineData("http://user:pw@example.org")]
    [InlineData("http://example.org/?a=1")]
    public void OtherHostsAreRefused(string host) => Assert.Throws<ArgumentException>(() => Platform.Web.Host = host);

    [Fact]
    public void TheClientTokenFileIsMadeOnceAndReadBack()
    {
        // The folder does not exist yet, so the first call has to create it along with the file.
        // The random name keeps test runs apart.
        string folder = Path.Combine(Path.GetTempPath(), "backtrail-web-token-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first = Platform.Web.LoadOrCreateClientToken(folder);
            Assert.True(Platform.Web.IsToken(first));
            Assert.Equal(first, Platform.Web.LoadOrCreateClientToken(folder));
            string file = Path.Combine(folder, "web-client.token");
            // Unix file modes cannot be read on Windows. Elsewhere the file must be readable and
            // writable by its owner and by nobody else.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // Not a valid token, so the next call has to replace it with a new one instead of
            // returning it.
            File.WriteAllText(file, "garbage!");
            using var log = Log.Capture();
            string second = Platform.Web.LoadOrCreateClientToken(folder);
            Assert.NotEqual(first, second);
            Assert.True(Platform.Web.IsToken(second));
        }
        finally
        {
            // In the finally block, so the folder is removed even when a check fails.
            Directory.Delete(folder, recursive: true);
        }
    }
}
