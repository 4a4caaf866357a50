using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Backend;

/// <summary>
/// The sign-in screen: the social button, a user-name sign-in panel and a registration panel. It stays open until
/// a sign-in succeeds. Use on the world's thread.
/// </summary>
public sealed class Login : UIBase
{
    /// <summary>Shortest user name and password the buttons accept.</summary>
    public const int MinLength = 3;

    // The widgets and panels, set by the layout (LoginLayout).

    /// <summary>The social sign-in button.</summary>
    public Button? m_LoginBtn;
    public Button? BtnCustomLogin;
    public Button? BtnBackCustomLogin;
    public Button? BtnPressRegisterPanel;
    public InputField? LoginUserName;
    public InputField? LoginPassword;
    public Button? BtnLogin;
    public Button? BtnBackCustomRegister;
    public InputField? RegisterUserName;
    public InputField? RegisterPassword;
    public InputField? RegisterConfirmPassword;
    public Button? BtnRegister;
    public GameObject? SocialLoginPanel;
    public GameObject? CustomLoginPanel;
    public GameObject? CustomRegisterPanel;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        m_LoginBtn?.OnClick.AddListener(() => Managers.Client.LoginWithSocial());
        BtnCustomLogin?.OnClick.AddListener(() => Switch(SocialLoginPanel, CustomLoginPanel));
        BtnBackCustomLogin?.OnClick.AddListener(() => Switch(CustomLoginPanel, SocialLoginPanel));
        BtnPressRegisterPanel?.OnClick.AddListener(() => Switch(CustomLoginPanel, CustomRegisterPanel));
        BtnBackCustomRegister?.OnClick.AddListener(() => Switch(CustomRegisterPanel, CustomLoginPanel));
        BtnLogin?.OnClick.AddListener(() => Managers.Client.CustomLogin(LoginUserName?.Text ?? "", LoginPassword?.Text ?? ""));
        BtnRegister?.OnClick.AddListener(Register);
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        if (CustomLoginPanel is { ActiveSelf: true } && BtnLogin is not null)
        {
            BtnLogin.Interactable = LongEnough(LoginUserName, LoginPassword);
        }

        if (CustomRegisterPanel is { ActiveSelf: true } && BtnRegister is not null)
        {
            BtnRegister.Interactable = LongEnough(RegisterUserName, RegisterPassword);
        }
    }

    /// <summary>The register button: the confirmation must equal the password before anything is sent.</summary>
    public void Register()
    {
        var password = RegisterPassword?.Text ?? "";
        if (!string.Equals(password, RegisterConfirmPassword?.Text ?? "", StringComparison.Ordinal))
        {
            ClientManager.ShowMessage("Register Feedback", "Passwords don't match!");
            return;
        }

        Managers.Client.RegisterCustomLogin(RegisterUserName?.Text ?? "", password);
    }

    private static bool LongEnough(InputField? user, InputField? password) =>
        (user?.Text.Length ?? 0) >= MinLength && (password?.Text.Length ?? 0) >= MinLength;

    private static void Switch(GameObject? hide, GameObject? show)
    {
        hide?.SetActive(false);
        show?.SetActive(true);
    }
}
