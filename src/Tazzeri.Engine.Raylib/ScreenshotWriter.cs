/*
 * Saves a captured image as a PNG, resizing a copy so that the caller's image stays as it was, and
 * reports the outcome through both the world's log and the returned bool.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Tazzeri.Engine.Raylib;

/// <summary>Writes a PNG of a captured window image at a scale. Window thread.</summary>
internal static class ScreenshotWriter
{
    public static bool Write(World world, RlImage screen, string file, float scale)
    {
        try
        {
            var full = Path.GetFullPath(file);
            // "shot" becomes "shot.png", "shot.PNG" is kept, and "shot.jpg" becomes
            // "shot.jpg.png".
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                full += ".png";
            }

            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = RL.ImageCopy(screen);
            try
            {
                if (Math.Abs(scale - 1f) > 1e-4f)
                {
                    // Each side is rounded separately and held to at least 1 pixel: 1280 x 720 at
                    // 0.5 gives 640 x 360, while a 3 pixel side at 0.1 would otherwise round to 0.
                    RL.ImageResize(ref image, Math.Max(1, (int)MathF.Round(image.Width * scale)), Math.Max(1, (int)MathF.Round(image.Height * scale)));
                }

                // A failed export comes back as false rather than as an exception, so it is logged
                // here; the finally block still frees the copy.
                if (!RL.ExportImage(image, full))
                {
                    world.Log.Write(LogLevel.Error, $"screenshot: could not write '{file}'");
                    return false;
                }
            }
            finally
            {
                RL.UnloadImage(image);
            }

            world.Log.Write(LogLevel.Info, $"screenshot: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Write(LogLevel.Error, $"screenshot: could not write '{file}': {e.Message}");
            return false;
        }
    }
}
