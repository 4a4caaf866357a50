using System.Globalization;
using System.Numerics;

namespace Tazzeri.Benchmarks.Rooms;

/// <summary>
/// The time the host of a virtual machine gave the machine's cores to something else ("steal" in /proc/stat). A
/// run with a tenth of its cores' time stolen has tails of many milliseconds that come from the host, not from
/// what is measured, so the driver prints it beside the figures. Linux only; elsewhere nothing is read.
/// </summary>
internal static class StealTime
{
    /// <summary>The kernel's clock ticks per second in /proc/stat.</summary>
    private const double TicksPerSecond = 100;

    /// <summary>Steal ticks so far of the CPUs in <paramref name="mask"/> (every CPU when 0); null where /proc/stat cannot be read.</summary>
    public static long? Read(long mask)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/stat");
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        long total = 0;
        var found = false;
        foreach (var line in lines)
        {
            // "cpuN user nice system idle iowait irq softirq steal ..."; the first line ("cpu ") sums them all.
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 9 || !fields[0].StartsWith("cpu", StringComparison.Ordinal))
                continue;
            var all = fields[0] == "cpu";
            if (mask == 0 ? !all : all || !int.TryParse(fields[0].AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out var cpu) || cpu >= 64 || (mask & (1L << cpu)) == 0)
                continue;
            total += long.Parse(fields[8], CultureInfo.InvariantCulture);
            found = true;
        }
        return found ? total : null;
    }

    /// <summary>What share of the CPUs' time in <paramref name="seconds"/> the ticks are.</summary>
    public static double Share(long ticks, double seconds, long mask) =>
        ticks / (TicksPerSecond * seconds * (mask == 0 ? Environment.ProcessorCount : BitOperations.PopCount((ulong)mask)));
}
