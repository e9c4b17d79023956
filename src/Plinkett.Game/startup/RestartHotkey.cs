using Plinkett.Engine;

namespace Plinkett.Game.Startup;

/// <summary>
/// The way into the restart scene, which nothing in the game itself enters: F5 in the window, or
/// once from the command line as soon as the mine is running.
/// </summary>
public sealed class RestartHotkey : Component
{
    public bool restartOnceMineRuns;

    public override void Update()
    {
        var auto = restartOnceMineRuns && SceneManager.GetActiveScene().name == "Scene_Worker";
        if (!Input.GetKeyDown(Key.F5) && !auto) return;
        restartOnceMineRuns = false;
        Log.Info("entering the restart scene");
        SceneManager.LoadSceneAsync("Scenes/ReloadTheGame", LoadSceneMode.Single);
    }
}
