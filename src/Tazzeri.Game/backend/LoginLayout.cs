/*
 * Builds the sign-in screen's object tree in code and hands its widgets to the public fields of
 * the Login component. Register files Build as the template for Constant.UI_LOGIN. Build makes the
 * backdrop, the title and three panels through the private helpers, which fix the shared sizes and
 * placement. Behaviour stays in Login: its OnInit attaches the click handlers to these fields, so
 * they must be set before it runs.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Backend;

/// <summary>Builds the "Login" screen template: three panels centred on a full-screen backdrop.</summary>
public static class LoginLayout
{
    /// <summary>Registers the template under "UI/UI/Login" in a world's catalogue.</summary>
    public static void Register(ResourceCatalog catalog) => UIManager.RegisterTemplate(catalog, Constant.UI_LOGIN, Build);

    /// <summary>Builds the template's hierarchy in the bound world.</summary>
    public static GameObject Build()
    {
        // Login reaches its widgets through null checks, so a field left unassigned below raises
        // no error; its button or panel simply does nothing.
        var login = Screen<Login>(Constant.UI_LOGIN);
        var root = login.Transform;
        login.GameObject.AddComponent<Image>().Color = Ink;

        var title = Text("Title", root, "TAZZERI", 56f, Alignment.MiddleCenter, Accent, bold: true);
        title.GameObject.At(Centre, new Vector2(0f, 250f), new Vector2(600f, 80f));

        var social = LoginPanel(root, "SocialLoginPanel", new Vector2(460f, 260f));
        login.SocialLoginPanel = social;
        login.m_LoginBtn = LoginButton(social.Transform, "BtnSocialLogin", "Play now", new Vector2(0f, 50f), Play);
        login.BtnCustomLogin = LoginButton(social.Transform, "BtnCustomLogin", "Sign in with a user name", new Vector2(0f, -50f), PanelLight);

        var custom = LoginPanel(root, "CustomLoginPanel", new Vector2(460f, 420f));
        login.CustomLoginPanel = custom;
        login.LoginUserName = LoginField(custom.Transform, "LoginUserName", "User name", new Vector2(0f, 130f), false);
        login.LoginPassword = LoginField(custom.Transform, "LoginPassword", "Password", new Vector2(0f, 50f), true);
        login.BtnLogin = LoginButton(custom.Transform, "BtnLogin", "Sign in", new Vector2(0f, -40f), Play);
        login.BtnPressRegisterPanel = LoginButton(custom.Transform, "BtnPressRegisterPanel", "New player? Register", new Vector2(0f, -115f), PanelLight);
        login.BtnBackCustomLogin = LoginButton(custom.Transform, "BtnBackCustomLogin", "Back", new Vector2(0f, -180f), PanelLight, 160f);
        // Login's buttons hide one panel and show another, so only the social panel may start
        // active; otherwise panels in the same place would overlap.
        custom.SetActive(false);

        var register = LoginPanel(root, "CustomRegisterPanel", new Vector2(460f, 440f));
        login.CustomRegisterPanel = register;
        login.RegisterUserName = LoginField(register.Transform, "RegisterUserName", "User name", new Vector2(0f, 150f), false);
        login.RegisterPassword = LoginField(register.Transform, "RegisterPassword", "Password", new Vector2(0f, 75f), true);
        // Login.Register compares this text with RegisterPassword and sends nothing unless they
        // are equal.
        login.RegisterConfirmPassword = LoginField(register.Transform, "RegisterConfirmPassword", "Confirm password", new Vector2(0f, 0f), true);
        login.BtnRegister = LoginButton(register.Transform, "BtnRegister", "Register", new Vector2(0f, -90f), Play);
        login.BtnBackCustomRegister = LoginButton(register.Transform, "BtnBackCustomRegister", "Back", new Vector2(0f, -170f), PanelLight, 160f);
        register.SetActive(false);
        return login.GameObject;
    }

    /// <summary>
    /// The panels share one centre, so switching swaps them in place. The tallest, 440 high around
    /// -30, reaches up to 190, which leaves 20 units below the title, whose lower edge is at 250 -
    /// 40 = 210.
    /// </summary>
    private static GameObject LoginPanel(Transform parent, string name, Vector2 size)
    {
        var panel = Panel(name, parent, PanelMid).GameObject;
        panel.At(Centre, new Vector2(0f, -30f), size);
        return panel;
    }

    /// <summary>
    /// Position is relative to the panel's centre. The default width matches the fields' 380; the
    /// Back buttons pass 160. At height 60, rows need more than 60 units between them: -115 and
    /// -180 leave a gap of 5.
    /// </summary>
    private static Button LoginButton(Transform parent, string name, string caption, Vector2 position, Color color, float width = 380f)
    {
        var button = Button(name, parent, caption, color, 26f);
        button.GameObject.At(Centre, position, new Vector2(width, 60f));
        return button;
    }

    /// <summary>
    /// The password flag drives two arguments of Field: true passes 128 and true, false passes 20
    /// and false.
    /// </summary>
    private static InputField LoginField(Transform parent, string name, string hint, Vector2 position, bool password)
    {
        var field = Field(name, parent, hint, PanelDark, TextLight, 24f, password ? 128 : 20, password);
        field.GameObject.At(Centre, position, new Vector2(380f, 56f));
        return field;
    }
}
