using System.Diagnostics;

namespace Tazzeri;

/// <summary>
/// Opens a web link in the user's browser, or an image the game shares in the user's viewer. The target is passed
/// as one argument, never through a shell.
/// </summary>
internal static class LinkOpener
{
    public static void Open(Uri uri) => Start(uri.AbsoluteUri);

    public static void OpenFile(string path) => Start(Path.GetFullPath(path));

    private static void Start(string target)
    {
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(target) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
            {
                start.ArgumentList.Add(target);
            }

            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"Tazzeri: could not open {target}: {e.Message}");
        }
    }
}
