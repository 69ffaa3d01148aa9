using System.Globalization;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The character selector's cards: one per ball skin of the roster. A skin the player owns is picked at once and the
/// selector closes; one not yet owned is bought with coins when the wallet holds its price, and otherwise the card
/// says how many coins are missing.
/// </summary>
public sealed class CharacterSelector : Component
{
    public _Torvex.UIManager? ui;
    public Notice? notice;

    /// <summary>The ring behind each card's ball, shown on the chosen one; in roster order.</summary>
    public List<GameObject> rings = new();

    /// <summary>Each card's price line: the price, "OWNED" or "IN USE"; in roster order.</summary>
    public List<UiText> prices = new();

    private ICharacterRoster? roster;

    protected override void OnEnabled()
    {
        roster = Scene.Services.Get<ICharacterRoster>();
        if (roster != null)
            roster.CurrentChanged += OnChanged;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (roster != null)
            roster.CurrentChanged -= OnChanged;
        roster = null;
    }

    public void Pick(int index)
    {
        if (roster == null || index < 0 || index >= roster.Characters.Count)
            return;
        var shop = roster as BallRoster;
        if (shop != null && !shop.Owns(index))
        {
            var wallet = Scene.Services.Get<ICoinWallet>();
            if (wallet == null || !shop.Buy(index, wallet))
            {
                int missing = shop.PriceOf(index) - (wallet?.Coins ?? 0);
                notice?.Show($"{missing.ToString(CultureInfo.InvariantCulture)} more coins to buy this ball.");
                Refresh();
                return;
            }
        }
        roster.CurrentIndex = index;
        Refresh();
        ui?.CloseCharacterSelector();
    }

    private void OnChanged(int index) => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        int current = roster?.CurrentIndex ?? -1;
        for (int i = 0; i < rings.Count; i++)
            rings[i].SetActive(i == current);
        var shop = roster as BallRoster;
        for (int i = 0; i < prices.Count; i++)
        {
            string text = i == current ? "IN USE"
                : shop == null || shop.Owns(i) ? "OWNED"
                : "$ " + shop.PriceOf(i).ToString(CultureInfo.InvariantCulture);
            if (prices[i].Text != text)
                prices[i].Text = text;
        }
    }
}
