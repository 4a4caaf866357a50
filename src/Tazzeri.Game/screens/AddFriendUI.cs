using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "AddFriendUI": finds players by name or by public id ("P" and six or more digits, as the profile shows ids) and
/// lists them with an add button or the friend badge. Only the reply to the latest search is shown. Use on the
/// world's thread.
/// </summary>
public sealed class AddFriendUI : UIBase
{
    /// <summary>The fewest digits an id search takes after its "P".</summary>
    public const int MinIdDigits = 6;

    public InputField? search_input;
    public Button? closeButton;
    public Button? nameSearchButton;
    public Button? idSearchButton;
    public Func? onExit;
    public ScrollRect? friendScrollView;
    public Transform? friendScrollContent;
    public GameObject? friendItemTemplate;

    private int _search;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        closeButton?.OnClick.AddListener(Exit);
        nameSearchButton?.OnClick.AddListener(() => SearchByName(search_input?.Text ?? ""));
        idSearchButton?.OnClick.AddListener(() => SearchById(search_input?.Text ?? ""));
    }

    /// <summary>Runs the exit action when set and closes the dialog.</summary>
    public void Exit()
    {
        onExit?.Invoke();
        Managers.UI.CloseUI(Constant.UI_ADD_FRIEND);
    }

    /// <summary>Searches by (part of) a name.</summary>
    public void SearchByName(string name) => Search(name, 0);

    /// <summary>Searches by an id written "P000123"; anything else sends nothing and keeps the results.</summary>
    public bool SearchById(string text)
    {
        if (ParseId(text) is not { } id)
        {
            return false;
        }

        Search("", id);
        return true;
    }

    /// <summary>The number of an id text: "P" or "p" and at least six digits, blanks around allowed; else null.</summary>
    public static int? ParseId(string text)
    {
        var t = (text ?? "").Trim();
        if (t.Length < 1 + MinIdDigits || (t[0] != 'P' && t[0] != 'p'))
        {
            return null;
        }

        var digits = t.AsSpan(1);
        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
            {
                return null;
            }
        }

        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
    }

    private void Search(string name, int id)
    {
        var search = ++_search;
        Managers.Client.SearchFriends(result =>
        {
            if (search == _search && result is [List<Friend> found])
            {
                UpdateFriendsList(found);
            }
        }, name, id);
    }

    /// <summary>New rows for the found players, in reply order.</summary>
    public void UpdateFriendsList(List<Friend> found)
    {
        if (friendScrollContent is not { } content || friendItemTemplate is null)
        {
            return;
        }

        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).GameObject;
            child.Transform.SetParent(null);
            GameObject.Destroy(child);
        }

        foreach (var friend in found)
        {
            var row = GameObject.Instantiate(friendItemTemplate, content).GetComponent<FriendItem>()!;
            row.SetUIData(friend, null, true);
        }

        if (friendScrollView is not null) friendScrollView.VerticalNormalizedPosition = 1f;
    }
}
