namespace Tazzeri.Engine.Raylib;

/// <summary>
/// Tells whether an audio device can be there before Raylib probes for one: on Linux, a sound card listed by ALSA
/// or a PulseAudio or PipeWire server of the user. Without either (a container, Xvfb in CI), opening the device
/// only fills the console with the sound library's complaints.
/// </summary>
internal static class AudioProbe
{
    public static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        try
        {
            if (File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal))
            {
                return true;
            }
        }
        catch (IOException)
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }
}
