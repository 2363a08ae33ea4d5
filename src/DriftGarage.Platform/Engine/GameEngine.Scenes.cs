namespace DriftGarage.Platform.Engine;

public sealed partial class GameEngine
{
    private readonly List<SceneLoadOperation> _loads = new();
    private Scene _stagingScene;

    /// <summary>Raised after a scene finished loading, before the Starts of its objects.</summary>
    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene { get; private set; } = new("", -1);

    /// <summary>Loads at the end of this frame; the new scene runs from the next frame.</summary>
    public SceneLoadOperation? LoadScene(string name) => Request(Scenes.Find(name), name, asynchronous: false);

    public SceneLoadOperation? LoadScene(int buildIndex) => Request(Scenes.Find(buildIndex), $"#{buildIndex}", asynchronous: false);

    /// <summary>Builds the scene step by step over the next frames while the current one runs on.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name) => Request(Scenes.Find(name), name, asynchronous: true);

    public SceneLoadOperation? LoadSceneAsync(int buildIndex) => Request(Scenes.Find(buildIndex), $"#{buildIndex}", asynchronous: true);

    /// <summary>Loads a scene now, outside the frame loop (program start, tests).</summary>
    public void LoadSceneImmediately(string name)
    {
        var definition = Scenes.Find(name) ?? throw new ArgumentException($"Scene '{name}' is not in the build list.", nameof(name));
        var operation = new SceneLoadOperation(definition, asynchronous: false);
        Activate(operation);
    }

    private SceneLoadOperation? Request(SceneDefinition? definition, string label, bool asynchronous)
    {
        if (definition == null)
        {
            Log.Error($"Scene '{label}' couldn't be loaded because it is not in the build list.");
            return null;
        }

        var operation = new SceneLoadOperation(definition, asynchronous);
        _loads.Add(operation);
        return operation;
    }

    private void AdvanceSceneLoads()
    {
        if (_loads.Count == 0)
        {
            return;
        }

        // One load at a time, in request order; a later immediate load replaces earlier pending ones.
        var operation = _loads[0];
        if (!operation.Asynchronous)
        {
            _loads.RemoveAt(0);
            Activate(operation);
            return;
        }

        if (StepStaged(operation))
        {
            _loads.RemoveAt(0);
            Activate(operation);
        }
    }

    /// <summary>Runs one build step of an asynchronous load; true when the build is complete.</summary>
    private bool StepStaged(SceneLoadOperation operation)
    {
        operation.Steps ??= operation.Definition.Steps().GetEnumerator();
        _stagingScene = operation.Scene;
        _staging = true;
        _deferDepth++;
        _deferTarget ??= new List<Behaviour>();
        try
        {
            if (operation.Steps.MoveNext())
            {
                operation.Progress = Math.Clamp(operation.Steps.Current, 0f, 0.9f);
                return false;
            }

            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Building scene '{operation.Scene.Name}' failed: {ex}");
            return true;
        }
        finally
        {
            _deferDepth--;
            _staging = false;
        }
    }

    private void Activate(SceneLoadOperation operation)
    {
        UnloadCurrentScene();
        ActiveScene = operation.Scene;

        if (operation.Steps == null)
        {
            // Built all at once: every object wakes after the whole scene exists.
            _deferDepth++;
            _deferTarget ??= new List<Behaviour>();
            try
            {
                foreach (var progress in operation.Definition.Steps())
                {
                    operation.Progress = Math.Clamp(progress, 0f, 0.9f);
                }
            }
            catch (Exception ex)
            {
                Log.Error($"Building scene '{operation.Scene.Name}' failed: {ex}");
            }
            finally
            {
                _deferDepth--;
            }
        }

        foreach (var go in _objects)
        {
            if (go.IsStaged)
            {
                go.IsStaged = false;
                go.Scene = ActiveScene;
            }
        }

        if (_deferDepth == 0 && _deferTarget != null)
        {
            var pending = _deferTarget;
            _deferTarget = null;
            WakeAll(pending);
        }

        foreach (var b in LiveBehaviours())
        {
            if (b.IsActiveAndEnabled)
            {
                var scene = ActiveScene;
                Guard(b, x => x.OnSceneLoaded(scene), nameof(Behaviour.OnSceneLoaded));
            }
        }

        try
        {
            SceneLoaded?.Invoke(ActiveScene);
        }
        catch (Exception ex)
        {
            Log.Error($"A scene-loaded listener failed: {ex}");
        }

        // What the load's callbacks destroyed (a survivor the new scene replaces) is gone before
        // the scene's first frame, so no Start, routine or look-up of that frame meets it.
        RunDestroyQueue();
        if (_anyDestroyed)
        {
            Compact();
        }

        operation.Complete();
    }

    private void UnloadCurrentScene()
    {
        foreach (var go in _objects.ToArray())
        {
            if (go.IsDestroyed || go.IsStaged || go.Transform.Parent != null || go.SurvivesLoads)
            {
                continue;
            }

            DestroyImmediate(go);
        }

        _destroyQueue.RemoveAll(static o => o.IsDestroyed);
        Compact();
    }
}
