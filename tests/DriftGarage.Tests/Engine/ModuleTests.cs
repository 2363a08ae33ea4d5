/*
 * Checks how engine modules take part in a frame: joining while the engine is running, and hooks
 * wrapped around the fixed steps. A module and a behaviour write into one shared event list, so
 * the order between modules and game objects can be compared as text. Frame lengths are set by
 * hand, which makes the number of fixed steps in a frame predictable.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Engine;

public sealed class ModuleTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void AModuleInstalledFromInsideAHookJoinsWithoutBreakingTheFrame()
    {
        // The installer adds the same module again on each of its fixed steps, so a count of two
        // also shows that duplicates are ignored.
        var late = new CountingModule();
        _runner.Engine.AddModule(new InstallingModule(late));
        _runner.Step(3);
        Assert.Equal(2, _runner.Engine.Modules.Count);
        Assert.True(late.FixedSteps >= 2);
        _runner.Engine.AddModule(late); // adding twice keeps one
        Assert.Equal(2, _runner.Engine.Modules.Count);
    }

    [Fact]
    public void FixedStepHooksFrameTheFramesStepsAndAlphaIsTheLeftoverShareOfAStep()
    {
        var events = new List<string>();
        _runner.Engine.AddModule(new HookModule(events));
        new GameObject("Probe").AddComponent<StepProbe>(p => p.Events = events);
        _runner.FrameTime = 1f / 60f;
        _runner.Step(); // Start runs here
        // Drops the set-up frame's events but keeps its unused time: 1/60 s, which is 5/6 of a
        // 0.02 s step.
        events.Clear();

        // The next frame brings the leftover to 0.0333 s, runs one step and leaves 0.0133 s, hence
        // 2/3. The fifth leaves nothing, so the sixth has only 1/60 s, too little for a step.
        var alphas = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            _runner.Step();
            alphas.Add(Time.FixedStepAlpha);
            events.Add("|");
        }

        // 1/60 s frames over 0.02 s steps (the first frame ran none): the leftover shrinks by 1/6 of a
        // step each frame until a frame without a step (the sixth) brings it back up.
        float[] expected = [2f / 3f, 0.5f, 1f / 3f, 1f / 6f, 0f, 5f / 6f];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], alphas[i], 3);
        }

        var frames = string.Join(" ", events).Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Before FixedUpdate Step After Update", frames[0]);
        Assert.Equal("After Update", frames[5]); // no step: no Before either

        events.Clear();
        // The leftover 0.0167 s plus 0.03 s makes 0.0467 s: two steps, with 0.0067 s remaining.
        _runner.Engine.Tick(0.03f); // two steps in one frame share one Before and one After
        Assert.Equal("Before FixedUpdate Step FixedUpdate Step After Update", string.Join(" ", events));
    }

    private sealed class HookModule(List<string> events) : IEngineModule
    {
        public void BeforeFixedSteps() => events.Add("Before");

        public void FixedStep(float deltaTime) => events.Add("Step");

        public void AfterFixedSteps() => events.Add("After");
    }

    private sealed class StepProbe : Behaviour
    {
        /// <summary>
        /// Replaced with the test's list by the set-up callback given to AddComponent.
        /// </summary>
        public List<string> Events = new();

        protected internal override void FixedUpdate() => Events.Add("FixedUpdate");

        protected internal override void Update() => Events.Add("Update");
    }

    /// <summary>
    /// Implements FixedStep alone; the interface supplies default bodies for the other hooks.
    /// </summary>
    private sealed class CountingModule : IEngineModule
    {
        public int FixedSteps { get; private set; }

        public void FixedStep(float deltaTime) => FixedSteps++;
    }

    /// <summary>
    /// Calls AddModule from within a module's own hook, while the engine is busy running its
    /// modules.
    /// </summary>
    private sealed class InstallingModule(IEngineModule other) : IEngineModule
    {
        public void FixedStep(float deltaTime) => GameEngine.Current.AddModule(other);
    }
}
