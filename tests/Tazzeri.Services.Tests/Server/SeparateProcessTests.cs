using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;

namespace Tazzeri.Services.Tests.Server;

/// <summary>The server executable and two probe clients, each in a process of its own, meet in one room.</summary>
public sealed class SeparateProcessTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tazzeri-server-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public async Task Two_client_processes_meet_in_a_room_of_a_server_process_and_exchange_events()
    {
        var (started, ports) = await StartServer();
        using var server = started;
        try
        {
            var probes = new[] { RunProbe(ports.Room), RunProbe(ports.Room) };
            var results = await Task.WhenAll(probes).WaitAsync(TimeSpan.FromSeconds(60));

            foreach (var (code, output) in results)
            {
                Assert.True(code == 0, output);
                Assert.Contains("joined room 'meet'", output, StringComparison.Ordinal);
                Assert.Equal(5, output.Split('\n').Count(l => l.StartsWith("event 2 from actor", StringComparison.Ordinal)));
            }
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
            }
        }
    }

    [Fact]
    public async Task Killing_the_server_process_under_load_loses_no_answered_write()
    {
        Directory.CreateDirectory(_data);
        var settings = BackendSettings.LoadOrCreate(_data);
        var (started, ports) = await StartServer();
        using var server = started;
        var answered = new ConcurrentBag<string>();
        var exitedByItself = false;
        const int enough = 16000;
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{ports.Backend}"), Timeout = TimeSpan.FromSeconds(30) };
            async Task<JsonObject?> Api(JsonObject body)
            {
                using var reply = await http.PostAsync("/api", new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
                return JsonNode.Parse(await reply.Content.ReadAsStringAsync()) as JsonObject;
            }
            var signUp = await Api(new JsonObject
            {
                ["kind"] = "Registration", ["apiKey"] = settings.ApiKey, ["userName"] = "loader", ["password"] = "pw-loader", ["displayName"] = "loader",
            });
            var token = signUp!["authToken"]!.GetValue<string>();

            // Eight writers as fast as the server answers, each write a row of its own, until the kill cuts them
            // off; the log passes its size limit about every eight thousand, so the kill lands among checkpoints.
            // The writer whose answer makes the count tells the test: however long a loaded machine takes to get
            // there, the kill comes after that many answers.
            var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var answeredCount = 0;
            var text = new string('d', 1500);
            var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                for (var n = 0; ; n++)
                {
                    var title = $"w{w}-{n}";
                    try
                    {
                        var reply = await Api(new JsonObject
                        {
                            ["kind"] = "LogEvent", ["apiKey"] = settings.ApiKey, ["authToken"] = token, ["eventKey"] = "FEEDBACK",
                            ["attributes"] = new JsonObject { ["type"] = 1, ["title"] = title, ["desc"] = text },
                        });
                        Assert.NotNull(reply);
                        Assert.Null(reply["errors"]);
                        answered.Add(title);
                        if (Interlocked.Increment(ref answeredCount) == enough)
                            reached.TrySetResult();
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        return;
                    }
                }
            })).ToList();
            // Also ends when every writer failed or the server died by itself; the guard only ends a hang.
            await Task.WhenAny(reached.Task, Task.WhenAll(writers), server.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(5)));
            exitedByItself = server.HasExited;
            server.Kill();
            await server.WaitForExitAsync();
            await Task.WhenAll(writers);
        }
        finally
        {
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
        }

        Assert.True(answered.Count >= enough,
            $"only {answered.Count} writes answered before the kill" + (exitedByItself ? $"; the server had exited by itself ({server.ExitCode})" : ""));
        using (BackendServer.Open(_data))
        {
            // Opening recovers the database from its log, as the next start of the host would.
        }
        using var db = new SqliteConnection($"Data Source={Path.Combine(_data, BackendServerOptions.DatabaseFileName)};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT title FROM feedback";
        var stored = new HashSet<string>(StringComparer.Ordinal);
        using (var rows = query.ExecuteReader())
        {
            while (rows.Read())
                stored.Add(rows.GetString(0));
        }
        var lost = answered.Where(t => !stored.Contains(t)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {answered.Count} answered writes lost, e.g. {string.Join(", ", lost.Take(5))}");
    }

    private readonly record struct ServerPorts(int Room, int Backend);

    /// <summary>
    /// Starts the server on ports it binds itself (0) and reads them from its log: a port found free here first
    /// could be bound by another process (the machine runs load drivers of many sockets) before the server
    /// starts, and the server would stop at once. Returns once it is ready; fails with its output if it stopped.
    /// </summary>
    private async Task<(Process Server, ServerPorts Ports)> StartServer()
    {
        var server = Start(ServerAssembly(), "--rooms-port", "0", "--chat-port", "0", "--backend-port", "0", "--data", _data);
        var output = new ConcurrentQueue<string>();
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
                return;
            output.Enqueue(line);
            if (line.Contains("ready;", StringComparison.Ordinal))
                ready.TrySetResult();
        };
        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                output.Enqueue(line);
        };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        // The guard only ends a hang: the ready line or the exit ends the wait.
        await Task.WhenAny(ready.Task, server.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(2)));
        var log = string.Join('\n', output);
        if (!ready.Task.IsCompleted)
        {
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
            server.Dispose();
            Assert.Fail($"the server did not get ready:\n{log}");
        }
        var udp = Regex.Match(log, @"room service on udp [^ ]+:(\d+), chat on udp [^ ]+:\d+");
        var http = Regex.Match(log, @"backend on http://[^/]+:(\d+)/");
        Assert.True(udp.Success && http.Success, log);
        return (server, new ServerPorts(int.Parse(udp.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(http.Groups[1].Value, CultureInfo.InvariantCulture)));
    }

    private static async Task<(int Code, string Output)> RunProbe(int roomPort)
    {
        using var probe = Start(ProbeAssembly(), "rooms-load", "--probe", $"127.0.0.1:{roomPort}", "--room", "meet");
        var output = probe.StandardOutput.ReadToEndAsync();
        var errors = probe.StandardError.ReadToEndAsync();
        await probe.WaitForExitAsync();
        return (probe.ExitCode, await output + await errors);
    }

    private static Process Start(string assembly, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"could not start {assembly}");
    }

    private static string ServerAssembly() => Path.Combine(AppContext.BaseDirectory, "Tazzeri.Server.dll");

    /// <summary>The probe client of the benchmarks project, built beside this one by its project reference.</summary>
    private static string ProbeAssembly()
    {
        // tests/Tazzeri.Services.Tests/bin/<Configuration>/<tfm>/
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "benchmarks", "Tazzeri.Benchmarks", "bin", output.Parent!.Name, output.Name, "Tazzeri.Benchmarks.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"the probe is not built at {dll}");
    }

}
