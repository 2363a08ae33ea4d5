/*
 * Closes one level of the engine's wake deferral on disposal; a default value holds no engine and
 * does nothing.
 */
namespace DriftGarage.Platform.Engine;

/// <summary>Closes a <see cref="GameEngine.DeferAwake"/> scope.</summary>
public readonly struct DeferScope : IDisposable
{
    private readonly GameEngine? _engine;

    internal DeferScope(GameEngine engine)
    {
        _engine = engine;
    }

    public void Dispose() => _engine?.EndDefer();
}
