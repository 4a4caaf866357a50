using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>"TutorialCompleteUI": shown over the lobby once the tutorial is finished; Back returns to the lobby.</summary>
public sealed class TutorialCompleteUI : UIBase
{
    public Button? backButton;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        backButton?.OnClick.AddListener(Back);
    }

    /// <summary>Closes every open screen and opens the lobby.</summary>
    public void Back()
    {
        Managers.UI.CloseAllUI();
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }
}
