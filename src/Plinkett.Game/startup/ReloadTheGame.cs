using System.Collections;
using Plinkett.Engine;

namespace Plinkett.Game.Startup;

/// <summary>The restart scene's driver: frees what it can, then loads the main interface in place of everything.</summary>
public sealed class ReloadTheGame : Component
{
    public override void Start()
    {
        Tweens.Clear(destroy: true);
        Application.UnloadUnusedAssets();
        GC.Collect();
        StartRoutine(ReloadTheGameExe());
    }

    IEnumerator ReloadTheGameExe()
    {
        var load = SceneManager.LoadSceneAsync("MainUI", LoadSceneMode.Single);
        while (!load.isDone) yield return WaitForEndOfFrame.Instance;
        try
        {
            SceneManager.UnloadSceneAsync("ReloadTheGame");
        }
        catch (ArgumentException)
        {
            // Replacing every scene already took the restart scene away.
        }
    }
}
