/*
 * Drives the login screen and the backend client through signing in, registering and the version
 * check. The constructor creates the servers, then a client whose folder lies under theirs, and
 * waits for the login screen, so each test begins there. Tests check the result on the screens and
 * in the transport, where Sent lists what left the client and Fault can put a made-up answer in
 * place of the real one.
 */
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;

namespace Tazzeri.Game.Tests.Backend;

public sealed class SignInTests : IDisposable
{
    private readonly TestServers _servers = new();
    private readonly GameClientHarness _c;

    public SignInTests()
    {
        _c = new GameClientHarness(_servers, Path.Combine(_servers.Folder, "signin"));
        Assert.True(_c.RunUntil(() => _c.IsOpen(Constant.UI_LOGIN), 6f));
    }

    public void Dispose()
    {
        // The client goes first, because it was built on the servers and their folder.
        _c.Dispose();
        _servers.Dispose();
    }

    [Theory]
    [InlineData("ab", "abc", false)]
    [InlineData("abc", "ab", false)]
    [InlineData("abc", "abc", true)]
    public void The_sign_in_and_register_buttons_need_three_characters_each(string user, string password, bool enabled)
    {
        var login = _c.LoginScreen;
        login.BtnCustomLogin!.Click();
        login.LoginUserName!.Text = user;
        login.LoginPassword!.Text = password;
        // The game runs one step before the button is read, so the typed text has had time to take
        // effect.
        _c.Step();
        Assert.Equal(enabled, login.BtnLogin!.Interactable);

        login.BtnPressRegisterPanel!.Click();
        login.RegisterUserName!.Text = user;
        login.RegisterPassword!.Text = password;
        // With the confirm field empty, the button must still turn on for abc and abc: differing
        // passwords don't keep it off and are refused later.
        login.RegisterConfirmPassword!.Text = "";
        _c.Step();
        Assert.Equal(enabled, login.BtnRegister!.Interactable);
    }

    [Fact]
    public void Typed_user_names_show_their_tags_as_typed()
    {
        var login = _c.LoginScreen;
        login.BtnCustomLogin!.Click();
        login.LoginUserName!.Text = "<b>me</b>";
        login.BtnPressRegisterPanel!.Click();
        login.RegisterUserName!.Text = "<color=red>x";
        _c.Step();
        foreach (var field in new[] { login.LoginUserName, login.RegisterUserName })
        {
            // With rich text on, the tags would be read as formatting and vanish from the name.
            // Each field has its own text component, so both are checked.
            Assert.False(field.TextComponent!.RichText);
            Assert.Equal(field.Text, field.TextComponent.Text);
        }
    }

    [Fact]
    public void Mismatched_passwords_are_refused_before_anything_is_sent()
    {
        // Start-up may already have sent requests, so the count is taken first and only later ones
        // are searched.
        var sent = _c.Transport.Sent.Count;
        _c.Register("someone", "secret1", "secret2");
        _c.Step(3);
        // The pop-up really is opened with two null arguments at the end; the ! marks only quiet
        // the nullable check.
        Assert.Equal(["Register Feedback", "Passwords don't match!", null!, null!], _c.Screen(Constant.UI_POP_UP).LastArgs);
        Assert.DoesNotContain(_c.Transport.Sent.Skip(sent), b => b.Contains("Registration", StringComparison.Ordinal));
        Assert.True(_c.IsOpen(Constant.UI_LOGIN));
    }

    [Fact]
    public void A_wrong_password_and_a_taken_name_get_their_messages_and_the_screen_stays()
    {
        // Nobody has registered this name, yet the message leaves open whether the name or the
        // password was wrong.
        _c.Client.CustomLogin("nobody", "wrong1");
        _c.Step(3);
        Assert.Equal(["Login Feedback", "Username or Password is incorrect", null!, null!], _c.Screen(Constant.UI_POP_UP).LastArgs);

        _c.Register("taken", "secret1");
        // The name is taken only once the first registration has gone through, so its sign-in is
        // awaited before the same name is sent again.
        Assert.True(_c.RunUntil(() => _c.Client.HasAuth, 1f));
        _c.Client.RegisterCustomLogin("taken", "secret1");
        // Closed before the steps that bring the reply, so that the earlier login message can't
        // stand in the way of the new one.
        _c.UI.CloseUI(Constant.UI_POP_UP);
        _c.Step(3);
        Assert.Equal(["Register Feedback", "Please use other Username", null!, null!], _c.Screen(Constant.UI_POP_UP).LastArgs);
    }

    [Fact]
    public void The_social_button_signs_in_with_the_local_identity_and_sets_the_player_up()
    {
        _c.LoginScreen.m_LoginBtn!.Click();
        Assert.True(_c.RunUntil(() => _c.Client.HasAuth, 1f));
        Assert.True(_c.RunUntil(() => _c.IsOpen(Constant.UI_LOBBY), 6f));
        // One and the same request must carry both the REGISTER event and the starting list with
        // hero 0 at level 1; two requests with one half each would fail.
        Assert.Contains(_c.Transport.Sent, b => b.Contains("\"eventKey\":\"REGISTER\"", StringComparison.Ordinal)
            && b.Contains("{\"list\":[{\"heroId\":0,\"level\":1,\"free\":false}]}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_version_answer_without_property_gives_deploy_time_zero()
    {
        // An empty object with status 200 is a good reply on the wire, so only the missing
        // property can lead to the failure callback.
        _c.Transport.Fault = r => FaultyTransport.IsVersionCheck(r)
            ? new BackendResponseMessage(200, "application/json", "{}"u8.ToArray())
            : null;
        object[]? failed = null;
        _c.Client.GetDeployTime(_ => { }, args => failed = args);
        _c.Step(3);
        Assert.Equal(0, _c.Client.DeployTime);
        Assert.Equal(["Deploy time return 0"], failed);
    }

    [Fact]
    public void The_version_check_never_logs_its_path()
    {
        _c.Client.GetDeployTime(_ => { }, _ => { });
        _c.Step(3);
        Assert.DoesNotContain(_c.Log, l => l.Contains(Config.Default.SECRET_1, StringComparison.Ordinal));
        // The version shows that the check really ran; without it the log search would also pass
        // for a client that did nothing.
        Assert.Equal(Config.GAME_VERSION, _c.Client.DeployTime);
    }

    [Fact]
    public void Backend_settings_agree_with_the_build_settings()
    {
        // Both classes expose these three values, so changing one side alone fails here.
        var build = BackendSettings.Build;
        Assert.Equal(Config.Default.CREDENTIAL_1, build.RestCredential);
        Assert.Equal(Config.Default.SECRET_1, build.RestSecret);
        Assert.Equal(Config.Default.FAKEPLAYER, build.FakePlayerId);
    }
}
