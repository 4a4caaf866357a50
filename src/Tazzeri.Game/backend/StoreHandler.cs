using System.Text.Json;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Callback = Tazzeri.Game.Core.Callback;

namespace Tazzeri.Game.Backend;

/// <summary>
/// Everything bought with the game's currencies: the store catalogue by tag, chests (bought, then opened by
/// consuming them), heroes and skins. Stateless; the backend holds prices and balances, and the local balances
/// follow what its replies say. Completions run on the world's thread.
/// </summary>
public static class StoreHandler
{
    public const int GOLD = 1;
    public const int RUBY = 2;
    public const int JADE_DINGER = 3;

    /// <summary>The backend's refusal of a purchase the balance does not cover.</summary>
    public const string FundsError = "Insufficient funds.";

    private static ClientManager Client => Managers.Client;

    /// <summary>The enabled goods that carry the tags, in the backend's order; onSuccess gets [list of <see cref="VirtualGood"/>].</summary>
    public static void List(IReadOnlyList<string> tags, Callback? onSuccess) =>
        Client.Client.ListVirtualGoodsRequest(tags, false, response =>
        {
            var goods = new List<VirtualGood>(response.VirtualGoods.Count);
            foreach (var g in response.VirtualGoods)
            {
                goods.Add(new VirtualGood
                {
                    shortCode = g.ShortCode, quantity = 0, Name = g.Name, description = g.Description,
                    goldCost = g.Currency1Cost, rubyCost = g.Currency2Cost, jadeDingerCost = g.Currency3Cost,
                });
            }

            onSuccess?.Invoke([goods]);
        });

    /// <summary>
    /// Buys a chest and opens it: the price leaves the balance the reply names, then the chest is consumed and
    /// onSuccess gets [list of <see cref="HeroCard"/>]. A refused purchase shows the backend's reason and onFail
    /// gets [reason]; a chest bought but not opened says so and is opened again when the message is dismissed.
    /// </summary>
    public static void BuyChest(string shortCode, int currencyType, int quantity, Callback? onSuccess, Callback? onFail = null) =>
        Client.Client.BuyVirtualGoodsRequest(shortCode, currencyType, quantity, response =>
        {
            if (response.HasErrors)
            {
                Debug.LogError($"Buying {shortCode} failed: {response.Errors}");
                var error = response.ErrorText ?? "";
                if (error == FundsError)
                {
                    ShowMessage("INSUFFICIENT FUNDS", currencyType == GOLD ? "Not Enought Gold" : "Not Enought Ruby");
                }
                else
                {
                    ShowMessage("Error", error.Length > 0 ? error : "The purchase failed.");
                }

                onFail?.Invoke([error]);
                return;
            }

            var amount = (int)(response.CurrencyConsumed ?? 0);
            switch (response.CurrencyType)
            {
                case RUBY: Client.ActivePlayer.ruby -= amount; break;
                case GOLD: Client.ActivePlayer.gold -= amount; break;
                case JADE_DINGER: Client.ActivePlayer.jadeDinger -= amount; break;
            }

            OpenBought(shortCode, quantity, onSuccess, onFail);
        });

    /// <summary>
    /// Consumes goods: their cards go into the backpack and their currencies into the balances; onSuccess gets
    /// [list of <see cref="HeroCard"/>, the <see cref="RewardCollection"/> of everything they paid].
    /// </summary>
    public static void ConsumeVGood(string shortCode, int quantity, Callback? onSuccess, Callback? onFail = null) =>
        Client.ConsumeChest(shortCode, opened => onSuccess?.Invoke([opened.cards, opened]), error => onFail?.Invoke([error]), quantity);

    // The chest is paid for and stays in the inventory until it opens, so a failed opening is offered again.
    private static void OpenBought(string shortCode, int quantity, Callback? onSuccess, Callback? onFail) =>
        ConsumeVGood(shortCode, quantity, onSuccess, args =>
        {
            var error = args.Length > 0 ? args[0] as string : null;
            Screens.PopUpUI.Open("Chest not opened",
                (string.IsNullOrEmpty(error) ? "The chest could not be opened." : error) + "\nIt opens again when you close this message.",
                onExit: () => OpenBought(shortCode, quantity, onSuccess, onFail));
        });

    /// <summary>Buys a hero: the owned heroes and the gold become the reply's; onSuccess gets [hero id], onFail [reason].</summary>
    public static void BuyHero(int heroId, Callback? onSuccess, Callback? onFail) =>
        Client.Send(Constant.BUY_HERO, r => r.SetEventAttribute("heroId", heroId), data =>
        {
            var heroes = data.Element("heroes", JsonValueKind.Object);
            var gold = data.Int("gold");
            Client.ActivePlayer.RebuildHeroes(heroes, Managers.Table.Heroes);
            Client.ActivePlayer.gold = gold;
            onSuccess?.Invoke([heroId]);
        }, onFail ?? NoFail);

    /// <summary>Buys a skin with ruby; onSuccess gets [the reply's <see cref="skins"/>], onFail [reason]. The caller applies it.</summary>
    public static void BuySkin(string skinName, Callback? onSuccess, Callback? onFail) =>
        BuySkinEvent(Constant.BUY_SKIN, skinName, onSuccess, onFail);

    /// <summary>As <see cref="BuySkin"/>, paid in jade dinger.</summary>
    public static void BuyJDskin(string skinName, Callback? onSuccess, Callback? onFail) =>
        BuySkinEvent(Constant.BUY_JDSKIN, skinName, onSuccess, onFail);

    private static void BuySkinEvent(string eventKey, string skinName, Callback? onSuccess, Callback? onFail) =>
        Client.Send(eventKey, r => r.SetEventAttribute("skinname", skinName),
            data => onSuccess?.Invoke([data.Record<skins>("skins")]), onFail ?? NoFail);

    private static void ShowMessage(string title, string text) => Screens.PopUpUI.Open(title, text);

    private static void NoFail(object[] _)
    {
    }
}
