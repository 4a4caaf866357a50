using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "QuestsUI": the daily and event quests on two tabs (<see cref="QuestPanelUI"/>), the daily tab first on every
/// show. Back shows the screen named by argument 0. World's thread.
/// </summary>
public sealed class QuestUI : UIBase
{
    public Button? backButton;
    public string stackUI = Constant.UI_LOBBY;

    /// <summary>The daily tab.</summary>
    public QuestPanelUI? questPanel;

    /// <summary>The event tab.</summary>
    public QuestPanelUI? eventPanel;

    public RadioButton? questItemButton;
    public RadioButton? eventItemButton;

    private bool _bound;

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        stackUI = ScreenArgs.At<string>(Objects, 0) ?? Constant.UI_LOBBY;
        if (!_bound)
        {
            _bound = true;
            backButton?.OnClick.AddListener(Back);
            questItemButton?.OnClickEvent.AddListener(ShowDaily);
            eventItemButton?.OnClickEvent.AddListener(ShowEvent);
        }

        if (questItemButton is not null) questItemButton.OnClick();
        else ShowDaily();
    }

    public void ShowDaily()
    {
        eventPanel?.Hide();
        questPanel?.Show([]);
    }

    public void ShowEvent()
    {
        questPanel?.Hide();
        eventPanel?.Show([]);
    }

    /// <summary>A claim of the daily tab: a quest's id and 0, or -1 and 1 for the grand reward.</summary>
    public void ClaimReward(int id, int isGrandReward) => questPanel?.ClaimReward(id, isGrandReward);

    /// <summary>Closes the quests and shows the screen they were opened from.</summary>
    public void Back()
    {
        Managers.UI.CloseUI(Constant.UI_QUEST_UI);
        Managers.UI.ShowUI(stackUI, []);
    }
}
