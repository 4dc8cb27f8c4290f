using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Platform;

/// <summary>The preset patterns a phone's haptics engine offers.</summary>
public enum HapticPreset
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
}

/// <summary>What actually drives a motor (or stands in for one).</summary>
public interface IHapticsBackend
{
    void SetActive(bool active);

    void Play(HapticPreset preset, bool fallbackToVibration, bool gamepadRumble);
}

/// <summary>
/// Haptic feedback for one runtime: a global on/off switch and preset patterns. While off, presets
/// are dropped before they reach the backend. The desktop has no motor, so the default backend
/// only writes what would have been felt to the debug log.
/// </summary>
public sealed class Haptics
{
    public Haptics(IHapticsBackend? backend = null) => Backend = backend ?? new LoggingHapticsBackend();

    public IHapticsBackend Backend { get; }

    public bool IsActive { get; private set; } = true;

    public void SetHapticsActive(bool active)
    {
        IsActive = active;
        Backend.SetActive(active);
    }

    public void PlayPreset(HapticPreset preset, bool fallbackToVibration = false, bool gamepadRumble = false)
    {
        if (!IsActive) return;
        Backend.Play(preset, fallbackToVibration, gamepadRumble);
    }

    /// <summary>The runtime's haptics, created with the logging backend on first use.</summary>
    public static Haptics For(Runtime runtime)
    {
        Haptics? h = runtime.GetService<Haptics>();
        if (h is null)
        {
            h = new Haptics();
            runtime.SetService(h);
        }
        return h;
    }
}

/// <summary>No motor: each call becomes a debug line.</summary>
public sealed class LoggingHapticsBackend : IHapticsBackend
{
    public void SetActive(bool active) => Log.Debug(active ? "haptics: on" : "haptics: off");

    public void Play(HapticPreset preset, bool fallbackToVibration, bool gamepadRumble) => Log.Debug("haptics: " + preset);
}

/// <summary>Keeps every call, for tests.</summary>
public sealed class RecordingHapticsBackend : IHapticsBackend
{
    public List<string> Calls { get; } = [];

    public List<HapticPreset> Played { get; } = [];

    public void SetActive(bool active) => Calls.Add(active ? "SetActive(True)" : "SetActive(False)");

    public void Play(HapticPreset preset, bool fallbackToVibration, bool gamepadRumble)
    {
        Played.Add(preset);
        Calls.Add($"Play({preset})");
    }
}
