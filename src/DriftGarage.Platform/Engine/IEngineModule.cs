namespace DriftGarage.Platform.Engine;

/// <summary>
/// A subsystem plugged into the frame loop (physics, rendering, UI events, audio). Every hook is
/// optional; the engine calls them in the order the modules were added.
/// </summary>
public interface IEngineModule
{
    /// <summary>After input was read, before any Start or Update of the frame (UI events go here).</summary>
    void EarlyUpdate()
    {
    }

    /// <summary>In a frame that runs physics steps, before the first step's FixedUpdate callbacks.</summary>
    void BeforeFixedSteps()
    {
    }

    /// <summary>After the FixedUpdate callbacks of one physics step: simulate and report contacts.</summary>
    void FixedStep(float deltaTime)
    {
    }

    /// <summary>Every frame once its physics steps are done (also when none ran), before Update; <see cref="Time.FixedStepAlpha"/> is set.</summary>
    void AfterFixedSteps()
    {
    }

    /// <summary>After LateUpdate: draw the frame. A module that draws runs the GUI pass itself.</summary>
    void Render(GameEngine engine)
    {
    }

    /// <summary>Whether <see cref="Render"/> runs the immediate-mode GUI pass (else the engine runs it).</summary>
    bool RunsGuiPass => false;

    /// <summary>An object is being destroyed (physics bodies, GPU buffers).</summary>
    void ObjectDestroyed(GameObject gameObject)
    {
    }

    void Shutdown()
    {
    }
}
