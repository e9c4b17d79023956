/*
 * Forwards to the SceneSystem of the running host, looked up afresh on each call. Loads and
 * unloads are only queued here; their operations complete when ProcessPending carries them out.
 */
namespace Plinkett.Engine;

/// <summary>The running host's scenes, as the game's code calls them.</summary>
public static class SceneManager
{
    static SceneSystem Scenes => GameHost.Require().Scenes;

    public static AsyncOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadAsync(nameOrPath, mode);

    public static AsyncOperation UnloadSceneAsync(string name) => Scenes.UnloadAsync(name);

    public static Scene? GetSceneByName(string name) => Scenes.GetByName(name);

    public static Scene GetActiveScene() => Scenes.GetActive();

    public static bool SetActiveScene(Scene? scene) => Scenes.SetActive(scene);

    /// <summary>
    /// Survivors is not in Loaded, so it is not counted.
    /// </summary>
    public static int sceneCount => Scenes.Loaded.Count;
}
