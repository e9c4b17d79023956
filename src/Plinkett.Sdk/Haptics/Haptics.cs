using Plinkett.Engine;

namespace Plinkett.Sdk.Haptics;

/// <summary>The three strengths of a haptic tap.</summary>
public enum HapticImpact
{
    Light,
    Medium,
    Heavy,
}

/// <summary>
/// What the game asks of a haptics library; a phone's library could fill this. Impacts never fall
/// back to a plain vibration where the device has no haptics: they are simply not felt.
/// </summary>
public interface IHaptics
{
    /// <summary>Gets the haptics engine ready; called once by whoever gives feedback, before the first impact.</summary>
    void Prepare();

    /// <summary>Lets the haptics engine go again.</summary>
    void Release();

    void Impact(HapticImpact impact);
}

/// <summary>
/// The haptics library the game uses. It belongs to the running host: start-up sets it, and a new
/// host starts again from the desktop stand-in.
/// </summary>
public static class Haptics
{
    sealed class InUse : HostService
    {
        public IHaptics Library { get; set; } = new DesktopHaptics();
    }

    /// <summary>The library in use; by default a desktop stand-in that only logs (no view to shake).</summary>
    public static IHaptics Current
    {
        get => GameHost.Current?.Service<InUse>().Library ?? new DesktopHaptics();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            GameHost.Require().Service<InUse>().Library = value;
        }
    }
}
