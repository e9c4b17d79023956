using Plinkett.Engine;

namespace Plinkett.Game.Audio;

/// <summary>
/// Sits on a button or an animated object so that content can bind vibration by name to a
/// component of the same scene; it passes the call to the run's vibration manager when it happens.
/// </summary>
public sealed class VibrateFeedback : Component
{
    public void VibrateLight() => VibrateManager.mInstance?.VibrateLight();

    public void VibrateMedium() => VibrateManager.mInstance?.VibrateMedium();

    public void VibrateHeavy() => VibrateManager.mInstance?.VibrateHeavy();
}
