using System.Runtime.InteropServices;

namespace Tazzeri.Services.Transport;

/// <summary>Functions of the system's C library that .NET does not wrap, found by name at run time.</summary>
internal static class LibC
{
    /// <summary>The error number of a call interrupted by a signal before it did anything (EINTR): call again.</summary>
    public const int Interrupted = 4;

    private static readonly nint Library = Load();

    private static nint Load()
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        foreach (var name in (ReadOnlySpan<string>)["libc.so.6", "libc"])
        {
            if (NativeLibrary.TryLoad(name, out var handle))
                return handle;
        }
        return 0;
    }

    /// <summary>The address of the function, or zero where there is none (not Linux, or no such function).</summary>
    public static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var address) ? address : 0;
}
