using System.Diagnostics;

namespace Tazzeri;

/// <summary>Opens a web link in the user's browser. The link is passed as one argument, never through a shell.</summary>
internal static class LinkOpener
{
    public static void Open(Uri uri)
    {
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
            {
                start.ArgumentList.Add(uri.AbsoluteUri);
            }

            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"Tazzeri: could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
