/*
 * Checks LocalSocialSignIn by itself and then with its token presented to a backend from
 * BackendFixture. LogIn takes an instance through initialisation and sign-in, and the token it
 * yields goes into SocialConnectRequest, where the backend finds or makes the player.
 */
using Tazzeri.Services.Backend;
using Tazzeri.Services.Social;
using Tazzeri.Services.Tests.Backend;
using static Tazzeri.Services.Tests.Backend.BackendFixture;

namespace Tazzeri.Services.Tests.Social;

public sealed class LocalSocialSignInTests
{
    /// <summary>
    /// Calls Service once after each request, by which time the callback must have run: done is
    /// asserted, and a login that never answered would return null despite the null-forgiving
    /// operator.
    /// </summary>
    private static SocialLoginResult LogIn(LocalSocialSignIn social, params string[] permissions)
    {
        var done = false;
        social.Init(() => done = true);
        social.Service();
        Assert.True(done);
        SocialLoginResult? result = null;
        social.LogInWithReadPermissions(permissions, r => result = r);
        social.Service();
        return result!;
    }

    [Fact]
    public void The_local_identity_signs_in_to_the_same_player_every_time_and_a_forged_token_fails()
    {
        using var f = new BackendFixture();
        var home = Path.Combine(f.Folder, "home");
        var token = LogIn(new LocalSocialSignIn(home), "public_profile", "email").AccessToken!.TokenString;
        // A second instance over the same folder must give the same token, even when asked for
        // fewer permissions.
        Assert.Equal(token, LogIn(new LocalSocialSignIn(home), "public_profile").AccessToken!.TokenString);

        var client = f.Client();
        var first = Wait<AuthenticationResponse>(client, cb => client.SocialConnectRequest(token, false, false, cb));
        Assert.True(first.NewPlayer);
        var second = Wait<AuthenticationResponse>(client, cb => client.SocialConnectRequest(token, false, false, cb));
        Assert.Equal(first.UserId, second.UserId);
        // Signing in again finds the same player, who still counts as new until the REGISTER event
        // below has gone through.
        Assert.True(second.NewPlayer);
        Ok(Event(client, "REGISTER", ("herolist", new JsonText("""{"list":[]}""")), ("hero", 0), ("skin", 0)));
        Assert.False(Wait<AuthenticationResponse>(client, cb => client.SocialConnectRequest(token, false, false, cb)).NewPlayer);

        // Keeps the length and all but the last four characters, so the refusal has to come from
        // the token's content.
        var forged = token[..^4] + "AAAA";
        Assert.True(Wait<AuthenticationResponse>(client, cb => client.SocialConnectRequest(forged, false, false, cb)).HasErrors);
        Assert.True(Wait<AuthenticationResponse>(client, cb => client.SocialConnectRequest("EAAB", false, false, cb)).HasErrors);
    }

    [Fact]
    public void Login_before_initialisation_or_with_an_unknown_permission_fails()
    {
        using var f = new BackendFixture();
        var social = new LocalSocialSignIn(f.Folder);
        SocialLoginResult? early = null;
        social.LogInWithReadPermissions(["public_profile"], r => early = r);
        social.Service();
        Assert.False(early!.IsLoggedIn);
        // LogIn initialises this same instance first, so the failure here is down to the
        // permission, which the error must name.
        var result = LogIn(social, "user_friends");
        Assert.False(result.IsLoggedIn);
        Assert.Contains("user_friends", result.Error, StringComparison.Ordinal);
        Assert.False(social.IsLoggedIn);
    }
}
