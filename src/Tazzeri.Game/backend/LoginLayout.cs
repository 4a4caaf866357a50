using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Backend;

/// <summary>Builds the "Login" screen template: three panels centred on a full-screen backdrop.</summary>
public static class LoginLayout
{
    private static readonly Color Backdrop = Color.FromBytes(18, 24, 38);
    private static readonly Color PanelColor = Color.FromBytes(34, 44, 66);
    private static readonly Color ButtonColor = Color.FromBytes(240, 170, 40);
    private static readonly Color SecondaryColor = Color.FromBytes(70, 90, 130);
    private static readonly Color FieldColor = Color.FromBytes(235, 238, 245);

    /// <summary>Registers the template under "UI/UI/Login" in a world's catalogue.</summary>
    public static void Register(ResourceCatalog catalog) => UIManager.RegisterTemplate(catalog, Constant.UI_LOGIN, Build);

    /// <summary>Builds the template's hierarchy in the bound world.</summary>
    public static GameObject Build()
    {
        var root = UI.CreateObject(Constant.UI_LOGIN);
        root.Rect().StretchToParent();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = Backdrop;
        var login = root.AddComponent<Login>();

        var title = Text(root.Transform, "Title", "TAZZERI", new Vector2(0, 250), new Vector2(600, 80), 56);
        title.Bold = true;

        var social = Panel(root.Transform, "SocialLoginPanel", new Vector2(460, 260));
        login.SocialLoginPanel = social;
        login.m_LoginBtn = MakeButton(social.Transform, "BtnSocialLogin", "Play now", new Vector2(0, 50), ButtonColor);
        login.BtnCustomLogin = MakeButton(social.Transform, "BtnCustomLogin", "Sign in with a user name", new Vector2(0, -50), SecondaryColor);

        var custom = Panel(root.Transform, "CustomLoginPanel", new Vector2(460, 420));
        login.CustomLoginPanel = custom;
        login.LoginUserName = Field(custom.Transform, "LoginUserName", "User name", new Vector2(0, 130), false);
        login.LoginPassword = Field(custom.Transform, "LoginPassword", "Password", new Vector2(0, 50), true);
        login.BtnLogin = MakeButton(custom.Transform, "BtnLogin", "Sign in", new Vector2(0, -40), ButtonColor);
        login.BtnPressRegisterPanel = MakeButton(custom.Transform, "BtnPressRegisterPanel", "New player? Register", new Vector2(0, -115), SecondaryColor);
        login.BtnBackCustomLogin = MakeButton(custom.Transform, "BtnBackCustomLogin", "Back", new Vector2(0, -180), SecondaryColor, 160);
        custom.SetActive(false);

        var register = Panel(root.Transform, "CustomRegisterPanel", new Vector2(460, 440));
        login.CustomRegisterPanel = register;
        login.RegisterUserName = Field(register.Transform, "RegisterUserName", "User name", new Vector2(0, 150), false);
        login.RegisterPassword = Field(register.Transform, "RegisterPassword", "Password", new Vector2(0, 75), true);
        login.RegisterConfirmPassword = Field(register.Transform, "RegisterConfirmPassword", "Confirm password", new Vector2(0, 0), true);
        login.BtnRegister = MakeButton(register.Transform, "BtnRegister", "Register", new Vector2(0, -90), ButtonColor);
        login.BtnBackCustomRegister = MakeButton(register.Transform, "BtnBackCustomRegister", "Back", new Vector2(0, -170), SecondaryColor, 160);
        register.SetActive(false);
        return root;
    }

    private static GameObject Panel(Transform parent, string name, Vector2 size)
    {
        var panel = UI.CreateObject(name, parent);
        panel.Rect().SizeDelta = size;
        panel.Rect().AnchoredPosition = new Vector2(0, -30);
        panel.AddComponent<Image>().Color = PanelColor;
        return panel;
    }

    private static Label Text(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize)
    {
        var label = UI.Create<Label>(name, parent);
        label.Rect().AnchoredPosition = position;
        label.Rect().SizeDelta = size;
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = Alignment.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    private static Button MakeButton(Transform parent, string name, string text, Vector2 position, Color color, float width = 380)
    {
        var image = UI.Create<Image>(name, parent);
        image.Color = color;
        image.Rect().AnchoredPosition = position;
        image.Rect().SizeDelta = new Vector2(width, 60);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Text(image.Transform, "Text", text, Vector2.Zero, Vector2.Zero, 26);
        label.Rect().StretchToParent();
        label.Color = Color.White;
        return button;
    }

    private static InputField Field(Transform parent, string name, string placeholder, Vector2 position, bool password)
    {
        var image = UI.Create<Image>(name, parent);
        image.Color = FieldColor;
        image.Rect().AnchoredPosition = position;
        image.Rect().SizeDelta = new Vector2(380, 56);
        var field = image.GameObject.AddComponent<InputField>();
        field.TargetGraphic = image;
        field.CharacterLimit = password ? 128 : 20;
        if (password)
        {
            field.ContentType = ContentType.Password;
            field.IsPassword = true;
        }

        var hint = Text(image.Transform, "Placeholder", placeholder, Vector2.Zero, Vector2.Zero, 24);
        hint.Rect().StretchToParent();
        hint.Rect().OffsetMin = new Vector2(16, 0);
        hint.Alignment = Alignment.MiddleLeft;
        hint.Color = Color.Gray;
        var text = Text(image.Transform, "Text", "", Vector2.Zero, Vector2.Zero, 24);
        text.Rect().StretchToParent();
        text.Rect().OffsetMin = new Vector2(16, 0);
        text.Alignment = Alignment.MiddleLeft;
        text.Color = Color.Black;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }
}
