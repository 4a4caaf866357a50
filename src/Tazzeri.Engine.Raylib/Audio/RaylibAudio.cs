using RL = Raylib_cs.Raylib;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// Raylib's audio device. Opening it may fail (no sound card, as under Xvfb): the game then runs silent. Window
/// thread only.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    private RaylibAudio()
    {
    }

    /// <summary>Opens the device, or returns null (and logs once) when there is none.</summary>
    public static RaylibAudio? Open(World world, bool wanted)
    {
        if (!wanted)
        {
            return null;
        }

        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            world.Log.Write(LogLevel.Warning, "audio: no audio device opened; the game runs silent");
            return null;
        }

        return new RaylibAudio();
    }

    /// <summary>Keeps streams fed; called once per frame before the world steps.</summary>
    public void Update(World world)
    {
        _ = world;
    }

    public void Dispose() => RL.CloseAudioDevice();
}
