using Plinkett.Engine;

namespace Plinkett.Game.UI;

/// <summary>
/// The development buttons that act on the crew. The crew manager lives in the mine scene, which
/// comes and goes, so the buttons reach it through the hooks it fills.
/// </summary>
public sealed class DevButtons : Component
{
    public void OnClickWorker() => GameSession.Current?.Mine?.OnClickWorker();

    public void OnClickAni() => GameSession.Current?.Mine?.OnClickAni();
}
