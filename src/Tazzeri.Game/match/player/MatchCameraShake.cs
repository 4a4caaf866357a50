using Tazzeri.Engine;

namespace Tazzeri.Game.Match.Player;

/// <summary>The match camera's shake: the shaker on the main camera, added the first time a shot asks for one.</summary>
public static class MatchCameraShake
{
    /// <summary>Shakes the main camera once; nothing without a main camera (headless tests without a view).</summary>
    public static void Shake(float magnitude, float roughness, float fadeIn, float fadeOut)
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        var shaker = camera.GetComponent<CameraShaker>() ?? camera.GameObject.AddComponent<CameraShaker>();
        shaker.ShakeOnce(magnitude, roughness, fadeIn, fadeOut);
    }
}
