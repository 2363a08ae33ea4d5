/*
 * Checks that callbacks posted to the current engine's main-thread queue wait for a frame and run
 * on the thread that steps it. Building the HeadlessRunner comes first, the tests post through
 * GameEngine.Current, and Step then drains what is waiting.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Engine;

public sealed class MainThreadQueueTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    [Fact]
    public async Task CallbacksPostedFromOtherThreadsRunOnTheThreadThatRunsTheFrame()
    {
        // A plain List is enough because the callbacks, unlike the posts, all run on one thread.
        var ranOn = new List<int>();
        var queue = GameEngine.Current.MainThread;

        var posters = Enumerable.Range(0, 4)
            .Select(_ => Task.Run(() =>
            {
                for (var i = 0; i < 25; i++)
                {
                    queue.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
                }
            }))
            .ToArray();
        await Task.WhenAll(posters);
        Assert.Empty(ranOn);
        // Read after the await, which may resume on a different thread from the one that started
        // the test; Step then runs on this one.
        var mainThread = Environment.CurrentManagedThreadId;

        _runner.Step();

        Assert.Equal(100, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void ARepostWaitsAFrameAndAFailingCallbackDoesNotStopTheOthers()
    {
        var queue = GameEngine.Current.MainThread;
        var log = new List<string>();
        using var capture = Log.Capture();

        // Posted first, so "first" can only appear if the queue carries on after the exception.
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() =>
        {
            log.Add("first");
            queue.Post(() => log.Add("reposted"));
        });

        _runner.Step();
        Assert.Equal(new[] { "first" }, log);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));

        _runner.Step();
        Assert.Equal(new[] { "first", "reposted" }, log);
    }
}
