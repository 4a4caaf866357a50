using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tazzeri.Services.Backend;

/// <summary>
/// The keys the game and the backend share: the API key, the REST credential name and secret, the fixed
/// player id of the version check, and the preview-build flag. They are settings: the file
/// "backend-settings.json" in the data folder holds them (readable by its owner only), written with the
/// build's values on first use and edited there for a deployment of its own. <see cref="ToString"/> never
/// shows a secret.
/// </summary>
public sealed class BackendSettings
{
    public const string FileName = "backend-settings.json";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    /// <summary>The key that names this game to the backend; requests with another key are refused.</summary>
    public string ApiKey { get; init; } = "";

    /// <summary>The credential name in the REST path of the version check.</summary>
    public string RestCredential { get; init; } = "device";

    /// <summary>The credential secret in the REST path of the version check (32 letters and digits).</summary>
    public string RestSecret { get; init; } = "";

    /// <summary>The fixed player id of 24 hexadecimal digits that the version check sends.</summary>
    public string FakePlayerId { get; init; } = "";

    /// <summary>True for a preview build; the version check then asks the "preview" stage.</summary>
    public bool PreviewBuild { get; init; }

    [JsonIgnore]
    public string Stage => PreviewBuild ? "preview" : "live";

    /// <summary>The build's values; the game's build settings take their REST credential and fixed player id from here.</summary>
    public static BackendSettings Build { get; } = new()
    {
        ApiKey = "tazzeri01",
        RestCredential = "device",
        RestSecret = "q7Rz2mLk9VxT4bNw6HsJ1cPd8FgY3aEu",
        FakePlayerId = "5f1e0c3a9b7d2e4f6a8c0b1d",
    };

    /// <summary>Fresh random keys, for a private deployment or a test.</summary>
    public static BackendSettings CreateRandom() => new()
    {
        ApiKey = RandomAlphanumeric(16),
        RestSecret = RandomAlphanumeric(32),
        FakePlayerId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)),
    };

    /// <summary>Reads the settings file of a data folder, creating it with the build's values when it is missing. Any thread.</summary>
    public static BackendSettings LoadOrCreate(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var path = System.IO.Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var read = JsonSerializer.Deserialize<BackendSettings>(File.ReadAllText(path), Json)
                ?? throw new InvalidDataException($"{path} is empty.");
            if (read.ApiKey.Length == 0 || read.RestSecret.Length == 0)
                throw new InvalidDataException($"{path} lacks the API key or the REST secret.");
            return read;
        }
        PrivateFile.WriteAllText(path, JsonSerializer.Serialize(Build, Json));
        return Build;
    }

    public override string ToString() =>
        $"BackendSettings(stage {Stage}, credential {RestCredential}, api key and secret set: {ApiKey.Length > 0 && RestSecret.Length > 0})";

    private static string RandomAlphanumeric(int length) =>
        RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length);
}

/// <summary>Writes files that only the current user may read (owner read and write on Unix).</summary>
internal static class PrivateFile
{
    public static void WriteAllText(string path, string text)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        File.Move(temp, path, overwrite: true);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
