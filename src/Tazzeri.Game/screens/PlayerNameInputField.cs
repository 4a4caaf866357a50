using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// A name field that keeps the player's room-service nickname in the local preferences ("player_name").
/// Use on the world's thread.
/// </summary>
public sealed class PlayerNameInputField : Behaviour
{
    public InputField? m_InputField;

    /// <inheritdoc/>
    protected override void OnStart() => AutoFillPlayerName();

    /// <summary>Fills the field from the stored name (if any) and sets the nickname to it.</summary>
    public void AutoFillPlayerName()
    {
        var name = "";
        if (m_InputField is not null && Prefs.HasKey(PrefsUtil.PLAYER_NAME))
        {
            name = Prefs.GetString(PrefsUtil.PLAYER_NAME);
            m_InputField.Text = name;
        }

        Managers.Network.SetNetNickName(name);
    }

    /// <summary>Sets the nickname to the field's text and stores it; an empty field only logs an error.</summary>
    public void SetPlayerName(string name)
    {
        _ = name;
        var text = m_InputField?.Text;
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogError("Player Name is null or empty");
            return;
        }

        Managers.Network.SetNetNickName(text);
        PrefsUtil.SavePlayerName(text);
    }
}
