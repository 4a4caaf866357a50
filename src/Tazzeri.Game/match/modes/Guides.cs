using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match;

/// <summary>
/// The tutorial's guide steps (on "GameSetting") and its instruction panel: the shown step's title and
/// instruction, empty while hidden. The panel is built by the tutorial when it has none. Use on the world's thread.
/// </summary>
public sealed class Guides : Behaviour
{
    public List<GuideData> guides = [];
    public GameObject? guideFrame;
    public Label? guideTitle;
    public Label? guideToDo;

    /// <summary>True while the panel shows a step.</summary>
    public bool IsShown { get; private set; }

    /// <summary>The first step with that id, or null.</summary>
    public GuideData? Find(string id) => guides.Find(g => g.guideID == id);

    /// <summary>The panel on with the step's texts, and the step's objects switched on.</summary>
    public void Show(GuideData guide)
    {
        ArgumentNullException.ThrowIfNull(guide);
        IsShown = true;
        guideFrame?.SetActive(true);
        SetTexts(guide.guideTitle ?? "", guide.todo ?? "");
        foreach (var go in guide.requireObjects)
        {
            go.SetActive(true);
        }
    }

    /// <summary>The panel off and both texts emptied.</summary>
    public void Hide()
    {
        IsShown = false;
        guideFrame?.SetActive(false);
        SetTexts("", "");
    }

    private void SetTexts(string title, string todo)
    {
        if (guideTitle is not null)
        {
            guideTitle.Text = title;
        }

        if (guideToDo is not null)
        {
            guideToDo.Text = todo;
        }
    }
}
