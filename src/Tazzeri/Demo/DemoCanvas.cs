using Tazzeri.Engine;

namespace Tazzeri;

/// <summary>Builds the demo's canvas.</summary>
internal static class DemoCanvas
{
    public static void Build(World world, int benchmarkWidgets)
    {
        _ = (world, benchmarkWidgets);
    }
}
