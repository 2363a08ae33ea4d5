using DriftGarage.Platform.Engine;

namespace DriftGarage.Tests.Engine;

public sealed class ModuleTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void AModuleInstalledFromInsideAHookJoinsWithoutBreakingTheFrame()
    {
        var late = new CountingModule();
        _runner.Engine.AddModule(new InstallingModule(late));
        _runner.Step(3);
        Assert.Equal(2, _runner.Engine.Modules.Count);
        Assert.True(late.FixedSteps >= 2);
        _runner.Engine.AddModule(late); // adding twice keeps one
        Assert.Equal(2, _runner.Engine.Modules.Count);
    }

    private sealed class CountingModule : IEngineModule
    {
        public int FixedSteps { get; private set; }

        public void FixedStep(float deltaTime) => FixedSteps++;
    }

    private sealed class InstallingModule(IEngineModule other) : IEngineModule
    {
        public void FixedStep(float deltaTime) => GameEngine.Current.AddModule(other);
    }
}
