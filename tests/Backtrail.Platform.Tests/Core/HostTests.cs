/*
 * Checks the host around the frame loop: isolation between threads, work posted from another
 * thread, quitting and settings, stepping until a condition holds, and teardown. Static members
 * such as Time and GameObject.Find work on the host created on the calling thread, which the
 * two-thread test proves and the other tests rely on.
 */
namespace Backtrail.Platform.Tests.Core;

public class HostTests
{
    [Fact]
    public void TwoHostsOnTwoThreadsDoNotSeeEachOther()
    {
        // Used twice by both threads: first so that both objects exist before either search, then
        // so that neither host is disposed while the other thread is still looking.
        using var bothBuilt = new Barrier(2);
        var results = new string[2];
        Exception? failure = null;
        void Run(int i)
        {
            try
            {
                using var host = new HeadlessHost();
                new GameObject("only-in-" + i);
                bothBuilt.SignalAndWait();
                host.Step(3);
                results[i] = (GameObject.Find("only-in-" + i) != null) + "," + (GameObject.Find("only-in-" + (1 - i)) != null) + "," + Time.FrameCount;
                bothBuilt.SignalAndWait();
            }
            catch (Exception e)
            {
                failure = e;
                // Without leaving the barrier, a failed thread would keep the other waiting and
                // the Join calls below would hang.
                bothBuilt.RemoveParticipant();
            }
        }
        var t0 = new Thread(() => Run(0));
        var t1 = new Thread(() => Run(1));
        t0.Start(); t1.Start();
        t0.Join(); t1.Join();
        Assert.Null(failure);
        Assert.Equal(new[] { "True,False,3", "True,False,3" }, results);
    }

    /// <summary>
    /// Post queues the action instead of running it on the worker: after Join it still has not run.
    /// It then reads frame count 1, so the count has already advanced when posted work runs.
    /// </summary>
    [Fact]
    public void PostedWorkRunsInTheNextFrame()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        int ranOnFrame = -1;
        var worker = new Thread(() => engine.Post(() => ranOnFrame = Time.FrameCount));
        worker.Start();
        worker.Join();
        Assert.Equal(-1, ranOnFrame);
        host.Step();
        Assert.Equal(1, ranOnFrame);
    }

    [Fact]
    public void QuitAndSettings()
    {
        using var host = new HeadlessHost();
        Assert.False(host.Engine.QuitRequested);
        // Quit sets a request on the engine and does not end the run; IsPlaying is still true at
        // the end of the test.
        Application.Quit();
        Assert.True(host.Engine.QuitRequested);
        Assert.Equal(1280, Screen.Width);
        Assert.Equal(720, Screen.Height);
        int changed = -1;
        Quality.LevelChanged += l => changed = l;
        // 9 is above the highest level, so it is clamped to 5, and the listener gets the clamped
        // value.
        Quality.Level = 9;
        Assert.Equal(5, Quality.Level);
        Assert.Equal(5, changed);
        Application.OpenUrl("https://example.invalid/a");
        Assert.True(host.Log.Contains(LogLevel.Info, "OpenUrl: https://example.invalid/a"));
        Assert.True(Application.IsPlaying);
    }

    [Fact]
    public void StepUntilStopsAtTheCondition()
    {
        using var host = new HeadlessHost();
        Assert.True(host.StepUntil(() => Time.FrameCount == 7, 100));
        Assert.Equal(7, Time.FrameCount);
        // The limit is counted in frames from the call: three more frames after 7 give 10, and the
        // result is false.
        Assert.False(host.StepUntil(() => false, 3));
        Assert.Equal(10, Time.FrameCount);
    }

    class Quitter : Component
    {
        protected override void OnDestroy() => Journal.Add("destroyed on shutdown");
    }

    /// <summary>
    /// The host is disposed by the inner block before the assertion. The Journal belongs to the
    /// thread and not to the host, so its line can still be read afterwards.
    /// </summary>
    [Fact]
    public void DisposeDestroysEverything()
    {
        Journal.Clear();
        using (var host = new HeadlessHost())
        {
            new GameObject("q").AddComponent<Quitter>();
        }
        Assert.Equal(new[] { "destroyed on shutdown" }, Journal.Lines);
    }
}
