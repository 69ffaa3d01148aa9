using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The character selector's cards: one per ball skin of the roster; picking one makes it the ball and closes the selector.</summary>
public sealed class CharacterSelector : Component
{
    public _Torvex.UIManager? ui;

    /// <summary>The ring behind each card's ball, shown on the chosen one; in roster order.</summary>
    public List<GameObject> rings = new();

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
        if (roster != null && index >= 0 && index < roster.Characters.Count)
            roster.CurrentIndex = index;
        Refresh();
        ui?.CloseCharacterSelector();
    }

    private void OnChanged(int index) => Refresh();

    private void Refresh()
    {
        int current = roster?.CurrentIndex ?? -1;
        for (int i = 0; i < rings.Count; i++)
            rings[i].SetActive(i == current);
    }
}
