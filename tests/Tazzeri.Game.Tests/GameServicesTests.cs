/*
 * Reads the compiled game assembly's metadata and checks which outside types it refers to, so that
 * a dependency on server code fails a test even though it compiles. The test gathers the full
 * names of the type references and compares them with the two lists of forbidden namespaces and
 * types.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tazzeri.Game.Tests;

/// <summary>The game talks to its services through their client APIs only; the executables make the servers.</summary>
public sealed class GameServicesTests
{
    private static readonly string[] ServerNamespaces = ["Tazzeri.Services.Backend.Server", "Tazzeri.Services.Http"];

    /// <summary>
    /// These are named one by one, so other types in the same namespaces remain allowed.
    /// </summary>
    private static readonly string[] ServerTypes =
    [
        "Tazzeri.Services.Rooms.EmbeddedRoomServices", "Tazzeri.Services.Rooms.RoomServer", "Tazzeri.Services.Rooms.RoomServerOptions",
        "Tazzeri.Services.Rooms.ServerRoom", "Tazzeri.Services.Chat.ChatServer", "Tazzeri.Services.Transport.UdpServerTransport",
    ];

    [Fact]
    public void The_game_assembly_names_no_server_type()
    {
        using var stream = File.OpenRead(typeof(GameServices).Assembly.Location);
        using var pe = new PEReader(stream);
        var metadata = pe.GetMetadataReader();
        var named = metadata.TypeReferences
            .Select(handle => metadata.GetTypeReference(handle))
            .Select(type => $"{metadata.GetString(type.Namespace)}.{metadata.GetString(type.Name)}")
            .ToList();

        // A client type that must be present shows that names were really read; an empty list
        // would pass the next check.
        Assert.Contains("Tazzeri.Services.Backend.BackendClient", named);
        Assert.DoesNotContain(named, name => ServerTypes.Contains(name) ||
            ServerNamespaces.Any(ns => name.StartsWith(ns + ".", StringComparison.Ordinal)));
    }
}
