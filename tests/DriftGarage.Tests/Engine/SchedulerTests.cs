/*
 * Checks delayed calls by method name, coroutines and fixed steps under simulated time. A
 * HeadlessRunner moves the clock through Step for whole frames, Advance for a span of seconds, or
 * RunUntil for a condition with a time limit. The nested behaviours count what the scheduler
 * calls, and the tests compare those counts just before and just after something falls due.
 * Time.TimeScale is static, so a change to it holds for the steps that follow within a test.
 */
using System.Collections;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Engine;

public sealed class SchedulerTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void EveryPendingCallOfANameRunsAndCancelDropsThemAll()
    {
        var timer = new GameObject("t").AddComponent<Timer>();
        timer.Invoke(nameof(Timer.Off), 1f);
        timer.Invoke(nameof(Timer.Off), 1f);
        timer.Invoke(nameof(Timer.Off), 1.5f);
        timer.Invoke(nameof(Timer.Other), 1f);

        // 0.98 s and then 1.02 s bracket the calls due at 1 s, leaving the one at 1.5 s still
        // pending.
        _runner.Advance(0.98f);
        Assert.Equal(0, timer.OffCalls);
        _runner.Advance(0.04f);
        Assert.Equal(2, timer.OffCalls);
        Assert.True(timer.IsInvoking(nameof(Timer.Off)));

        timer.CancelInvoke(nameof(Timer.Off));
        Assert.False(timer.IsInvoking(nameof(Timer.Off)));
        // Goes past 1.5 s, when the cancelled third call would have run.
        _runner.Advance(1f);
        Assert.Equal(2, timer.OffCalls);
        Assert.Equal(1, timer.OtherCalls); // other names are untouched
    }

    [Fact]
    public void InvokeWaitsInScaledTimeAndStopsWithItsObject()
    {
        var timer = new GameObject("t").AddComponent<Timer>();
        timer.Invoke(nameof(Timer.Off), 0.1f);
        // With scaled time stopped, a whole second of frames uses up none of the 0.1 s delay.
        Time.TimeScale = 0f;
        _runner.Advance(1f);
        Assert.Equal(0, timer.OffCalls);
        Time.TimeScale = 1f;
        _runner.Advance(0.12f);
        Assert.Equal(1, timer.OffCalls);

        timer.InvokeRepeating(nameof(Timer.Off), 0.1f, 0.1f);
        // Repeats fall due at 0.1, 0.2 and 0.3 s, so three calls join the earlier one to make
        // four.
        _runner.Advance(0.31f);
        Assert.Equal(4, timer.OffCalls);
        EngineObject.Destroy(timer.GameObject);
        _runner.Advance(1f);
        Assert.Equal(4, timer.OffCalls);
    }

    [Fact]
    public void UnknownMethodNameFailsLoudly()
    {
        var timer = new GameObject("t").AddComponent<Timer>();
        // The name is looked up when Invoke is called, not when the delay ends.
        Assert.Throws<MissingMethodException>(() => timer.Invoke("Nope", 1f));
    }

    [Fact]
    public void RoutineWaitsThenResumesAndNestsOtherRoutines()
    {
        var timer = new GameObject("t").AddComponent<Timer>();
        var steps = new List<string>();
        timer.StartCoroutine(Run());
        Assert.Equal(["begin"], steps); // the first step runs at once

        _runner.Step();
        Assert.Equal(["begin", "next frame"], steps);
        // Stops just short of the 0.5 s wait, so nothing new may have been added.
        _runner.Advance(0.48f);
        Assert.Equal(2, steps.Count);
        // Allows up to 0.1 s more for the wait to end and the nested routine to finish; the outer
        // routine resumes only after the inner one.
        Assert.True(_runner.RunUntil(() => steps.Count == 4, 0.1f));
        Assert.Equal(["begin", "next frame", "inner", "after wait"], steps);
        _runner.Step();
        Assert.Equal("done", steps[^1]);

        IEnumerator Run()
        {
            steps.Add("begin");
            yield return null;
            steps.Add("next frame");
            yield return new WaitForSeconds(0.5f);
            yield return Inner();
            steps.Add("after wait");
            yield return null;
            steps.Add("done");
        }

        IEnumerator Inner()
        {
            steps.Add("inner");
            yield break;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoutineEndsWhenItsObjectIsDestroyedOrDeactivated(bool destroy)
    {
        var timer = new GameObject("t").AddComponent<Timer>();
        var ticks = 0;
        timer.StartCoroutine(Forever());
        _runner.Step(3);
        var before = ticks;

        if (destroy)
        {
            EngineObject.Destroy(timer.GameObject);
        }
        else
        {
            timer.GameObject.SetActive(false);
        }

        _runner.Step(5);
        // One further tick is tolerated, so the frame in which the routine ends is not pinned
        // down; a routine still alive would have added five.
        Assert.InRange(ticks, before, before + 1);
        if (!destroy)
        {
            timer.GameObject.SetActive(true);
            _runner.Step(3);
            Assert.InRange(ticks, before, before + 1); // it does not come back by itself
        }

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void StopCoroutineEndsOneRoutine()
    {
        var timer = new GameObject("t").AddComponent<Timer>();
        var ticks = 0;
        var routine = timer.StartCoroutine(Count());
        _runner.Step(2);
        timer.StopCoroutine(routine);
        var stoppedAt = ticks;
        _runner.Step(3);
        Assert.Equal(stoppedAt, ticks);
        // Stopping a routine marks its handle done even though its loop never finishes.
        Assert.True(routine.IsDone);

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Ten frames of 0.01 s make 0.1 s, or five steps of 0.02 s. Scale 0 adds none; scale 2 turns
    /// the same frames into 0.2 s and adds ten, for fifteen in all.
    /// </summary>
    [Fact]
    public void FixedStepsFollowScaledTime()
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        _runner.FrameTime = 0.01f;
        _runner.Step(10);
        Assert.Equal(5, counter.Steps);
        Time.TimeScale = 0f;
        _runner.Step(10);
        Assert.Equal(5, counter.Steps);
        Time.TimeScale = 2f;
        _runner.Step(10);
        Assert.Equal(15, counter.Steps);
        // The time scale changes how many steps run, not the length a step reports.
        Assert.Equal(0.02f, counter.SeenDelta, 5);
    }

    /// <summary>
    /// Its methods are reached by name through Invoke; nameof in the tests keeps those strings in
    /// line with the methods.
    /// </summary>
    internal sealed class Timer : Behaviour
    {
        public int OffCalls { get; private set; }

        public int OtherCalls { get; private set; }

        public void Off() => OffCalls++;

        public void Other() => OtherCalls++;
    }

    internal sealed class FixedCounter : Behaviour
    {
        public int Steps { get; private set; }

        public float SeenDelta { get; private set; }

        protected internal override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }
}
