using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tazzeri.Services.Backend;

namespace Tazzeri.Services.Social;

/// <summary>An access token of the local identity; the backend checks it on social sign-in.</summary>
public sealed record SocialAccessToken(string TokenString, string UserId, IReadOnlyList<string> Permissions);

/// <summary>The result of a login: logged in with a token, or not with an error text.</summary>
public sealed record SocialLoginResult(bool IsLoggedIn, string? Error, SocialAccessToken? AccessToken);

/// <summary>
/// The social sign-in stand-in: one local identity for the person at this computer, kept in
/// "social-identity.json" in the data folder (readable by its owner only). Its access token carries the
/// identity and its secret; the backend registers the secret's hash on first use and checks it after.
/// Call every member on the game's thread; completions run in <see cref="Service"/>.
/// </summary>
public sealed class LocalSocialSignIn
{
    public const string FileName = "social-identity.json";

    private static readonly string[] KnownPermissions = ["public_profile", "email"];

    private readonly string _dataFolder;
    private readonly Queue<Action> _completions = new();
    private (string Id, string Secret)? _identity;

    public LocalSocialSignIn(string dataFolder) => _dataFolder = dataFolder;

    public bool IsInitialized { get; private set; }

    /// <summary>True after <see cref="ActivateApp"/>; the stand-in only records it.</summary>
    public bool IsAppActivated { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken != null;

    public SocialAccessToken? CurrentAccessToken { get; private set; }

    /// <summary>The name of the person at this computer, offered as a display name.</summary>
    public string LocalUserName => Environment.UserName;

    /// <summary>Loads or creates the local identity; the completion runs in the next <see cref="Service"/>.</summary>
    public void Init(Action? onInitComplete)
    {
        _identity = LoadOrCreateIdentity();
        IsInitialized = true;
        if (onInitComplete != null) _completions.Enqueue(onInitComplete);
    }

    public void ActivateApp() => IsAppActivated = true;

    /// <summary>Logs in with read permissions ("public_profile", "email"); an unknown permission fails the login.</summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> onResult)
    {
        var asked = permissions.ToList();
        SocialLoginResult result;
        if (!IsInitialized || _identity is not { } identity)
            result = new SocialLoginResult(false, "The social service is not initialised.", null);
        else if (asked.FirstOrDefault(p => !KnownPermissions.Contains(p)) is { } unknown)
            result = new SocialLoginResult(false, $"Unknown permission \"{unknown}\".", null);
        else
        {
            CurrentAccessToken = new SocialAccessToken($"tzs1.{identity.Id}.{identity.Secret}", identity.Id, asked);
            result = new SocialLoginResult(true, null, CurrentAccessToken);
        }
        _completions.Enqueue(() => onResult(result));
    }

    public void LogOut() => CurrentAccessToken = null;

    public void Service()
    {
        for (var n = _completions.Count; n > 0; n--) _completions.Dequeue()();
    }

    private (string Id, string Secret) LoadOrCreateIdentity()
    {
        var path = Path.Combine(_dataFolder, FileName);
        if (File.Exists(path) && ScriptData.Parse(File.ReadAllText(path)) is { } data &&
            data.GetString("identity") is { Length: 32 } id && data.GetString("secret") is { Length: 43 } secret)
            return (id, secret);
        Directory.CreateDirectory(_dataFolder);
        var created = (Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_'));
        PrivateFile.WriteAllText(path, new JsonObject { ["identity"] = created.Item1, ["secret"] = created.Item2 }.ToJsonString());
        return created;
    }
}
