using Tazzeri.Engine;

namespace Tazzeri.Game.Match.Player;

/// <summary>The match camera's shake: the shaker on the main camera, added when the local hero's attacks are set up
/// (or the first time a shot asks for one).</summary>
public static class MatchCameraShake
{
    /// <summary>Adds the shaker to the main camera unless it has one, so the local hero's first shot adds nothing.</summary>
    public static void Prepare() => _ = Shaker();

    /// <summary>Shakes the main camera once; nothing without a main camera (headless tests without a view).</summary>
    public static void Shake(float magnitude, float roughness, float fadeIn, float fadeOut) =>
        Shaker()?.ShakeOnce(magnitude, roughness, fadeIn, fadeOut);

    private static CameraShaker? Shaker() =>
        Camera.Main is not { } camera ? null : camera.GetComponent<CameraShaker>() ?? camera.GameObject.AddComponent<CameraShaker>();
}
