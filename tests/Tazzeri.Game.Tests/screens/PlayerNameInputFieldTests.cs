/*
 * Checks that the name field starts with the stored name, and that setting a name stores it and
 * passes it on as the room nickname.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;

namespace Tazzeri.Game.Tests.Screens;

public sealed class PlayerNameInputFieldTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public void Dispose() => _h.Dispose();

    private PlayerNameInputField NewField()
    {
        var input = Tazzeri.Engine.UI.Create<Image>("Name", _h.UI.m_UIRoot).GameObject.AddComponent<InputField>();
        var field = input.GameObject.AddComponent<PlayerNameInputField>();
        // Assigned before the step, so the component already has its input when the first frame
        // runs.
        field.m_InputField = input;
        _h.Step();
        return field;
    }

    [Fact]
    public void The_stored_name_fills_the_field_and_becomes_the_nickname()
    {
        Prefs.SetString(PrefsUtil.PLAYER_NAME, "Rook");
        var field = NewField();
        Assert.Equal("Rook", field.m_InputField!.Text);
        Assert.Equal("Rook", Managers.Network.Rooms.NickName);
    }

    [Fact]
    public void Setting_a_name_stores_it_and_an_empty_field_only_logs()
    {
        var field = NewField();
        // The argument does not matter: the name is taken from the input's text. That text is
        // empty here, so the call logs and stores no key; below, "Vela" is stored although
        // "ignored" is passed again.
        field.SetPlayerName("ignored");
        Assert.Contains("Player Name is null or empty", _h.Log);
        Assert.False(Prefs.HasKey(PrefsUtil.PLAYER_NAME));

        field.m_InputField!.Text = "Vela";
        field.SetPlayerName("ignored");
        Assert.Equal("Vela", Prefs.GetString(PrefsUtil.PLAYER_NAME));
        Assert.Equal("Vela", Managers.Network.Rooms.NickName);
    }
}
