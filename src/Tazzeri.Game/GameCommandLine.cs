using System.Globalization;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game;

/// <summary>The game's own command-line options, taken out of the arguments before the window's options are read.</summary>
public static class GameCommandLine
{
    /// <summary>The lines the help adds.</summary>
    public const string Help = """
          --services HOST:PORT   use a service host (rooms on PORT, chat on PORT+1, backend on PORT+2) instead of
                                 the services inside the game
          --deploy-time N        diagnostic: the build number the embedded backend reports as deployed
          --demo                 diagnostic: the engine demo scene instead of the game
          --map-view NAME[@SEAT] diagnostic: a map scene alone, from above, or from the match camera over SEAT
          --skip-tutorial        diagnostic: the signed-in player counts as having finished the tutorial (the map
                                 selection offers every map, as after the tutorial)
          --arena                diagnostic: from the lobby straight into a one-player match on "Level1"
        """;

    /// <summary>
    /// Takes "--services", "--deploy-time", "--map-view" (with their values), "--demo", "--skip-tutorial" and
    /// "--arena" out of <paramref name="args"/>; the rest is left in <paramref name="rest"/>. Throws
    /// <see cref="ArgumentException"/> for a bad value.
    /// </summary>
    public static GameOptions Extract(string[] args, out string[] rest)
    {
        ArgumentNullException.ThrowIfNull(args);
        ServiceAddress? services = null;
        int? deployTime = null;
        var demo = false;
        var arena = false;
        MapView? mapView = null;
        var skipTutorial = false;
        var kept = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--services":
                    if (i + 1 >= args.Length || !ServiceAddress.TryParse(args[++i], out var address))
                    {
                        throw new ArgumentException("--services needs HOST:PORT");
                    }

                    services = address;
                    break;
                case "--deploy-time":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var time))
                    {
                        throw new ArgumentException("--deploy-time needs a whole number");
                    }

                    deployTime = time;
                    break;
                case "--demo":
                    demo = true;
                    break;
                case "--arena":
                    arena = true;
                    break;
                case "--skip-tutorial":
                    skipTutorial = true;
                    break;
                case "--map-view":
                    mapView = i + 1 < args.Length
                        ? MapView.Parse(args[++i])
                        : throw new ArgumentException("--map-view needs a map name");
                    break;
                default:
                    kept.Add(args[i]);
                    break;
            }
        }

        rest = [.. kept];
        return new GameOptions(services, deployTime, demo, mapView, skipTutorial, arena);
    }
}

/// <summary>The game's own options.</summary>
public sealed record GameOptions(ServiceAddress? Services, int? DeployTime, bool Demo, MapView? MapView, bool SkipTutorial, bool Arena = false);

/// <summary>The map and seat of "--map-view NAME[@SEAT]" (no seat: from above).</summary>
public sealed record MapView(string Name, int? Seat)
{
    /// <summary>Parses "NAME" or "NAME@SEAT" for a shipped map and one of its seats.</summary>
    /// <exception cref="ArgumentException">An unknown map, or a seat the map does not have.</exception>
    public static MapView Parse(string text)
    {
        var at = text.IndexOf('@');
        var name = at < 0 ? text : text[..at];
        if (!Content.MapScenes.Shipped.Contains(name))
        {
            throw new ArgumentException($"--map-view needs one of the maps {string.Join(", ", Content.MapScenes.Shipped)}, not '{name}'");
        }

        if (at < 0)
        {
            return new MapView(name, null);
        }

        var seats = Content.MapScenes.Load(name).Spawns.Count;
        return int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var seat) && seat < seats
            ? new MapView(name, seat)
            : throw new ArgumentException($"--map-view {name} has seats 0 to {seats - 1}, not '{text[(at + 1)..]}'");
    }
}
