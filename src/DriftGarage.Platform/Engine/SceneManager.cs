/*
 * Forwards each call to whichever engine is current at that moment and keeps no state of its own.
 */
namespace DriftGarage.Platform.Engine;

/// <summary>Scene loading for game code, on the running engine.</summary>
public static class SceneManager
{
    /// <summary>
    /// Add and remove both go to the engine current at the time, so unsubscribe while the engine
    /// subscribed to is still current.
    /// </summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => GameEngine.Current.SceneLoaded += value;
        remove => GameEngine.Current.SceneLoaded -= value;
    }

    public static int SceneCountInBuildSettings => GameEngine.Current.Scenes.Count;

    public static Scene GetActiveScene() => GameEngine.Current.ActiveScene;

    public static SceneLoadOperation? LoadScene(string name) => GameEngine.Current.LoadScene(name);

    public static SceneLoadOperation? LoadScene(int buildIndex) => GameEngine.Current.LoadScene(buildIndex);

    public static SceneLoadOperation? LoadSceneAsync(string name) => GameEngine.Current.LoadSceneAsync(name);

    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => GameEngine.Current.LoadSceneAsync(buildIndex);
}
