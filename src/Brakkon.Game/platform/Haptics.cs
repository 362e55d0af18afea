using Brakkon.Engine;

namespace Brakkon.Game.Platform;

/// <summary>A device that can vibrate: a phone's motor or a gamepad's rumble.</summary>
public interface IHapticDevice
{
    /// <summary>A plain vibration of <paramref name="milliseconds"/>.</summary>
    void Vibrate(int milliseconds);

    /// <summary>The light-impact tap of devices with a haptic engine.</summary>
    void LightImpact();
}

/// <summary>
/// The game's haptics. The desktop has no device that vibrates, so until a backend hands one in every pulse does
/// nothing; callers never need to ask first. Pulses are counted either way, so a test sees that one was asked for.
/// </summary>
public sealed class Haptics
{
    private IHapticDevice? _device;

    public static Haptics Current => HostServices.Current.Get<Haptics>();

    /// <summary>Pulses asked for on this host, whether or not a device felt them.</summary>
    public int Requested { get; private set; }

    /// <summary>Whether a device is there to feel a pulse.</summary>
    public bool CanVibrate => _device is not null;

    /// <summary>Hands in the device pulses go to; null leaves the game without one.</summary>
    public void UseDevice(IHapticDevice? device) => _device = device;

    /// <summary>A short vibration where the device only vibrates (50 ms, a phone's motor).</summary>
    public void Vibrate(int milliseconds)
    {
        Requested++;
        _device?.Vibrate(Math.Clamp(milliseconds, 1, 1000));
    }

    /// <summary>A light tap where the device has a haptic engine.</summary>
    public void LightImpact()
    {
        Requested++;
        _device?.LightImpact();
    }
}
