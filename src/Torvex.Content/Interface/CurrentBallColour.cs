using Torvex.Platform;

namespace Torvex.Content;

/// <summary>Paints its image in the colour of the chosen ball, so the character button shows what will be fired.</summary>
public sealed class CurrentBallColour : Component
{
    private ICharacterRoster? roster;
    private UiImage? image;

    protected override void OnEnabled()
    {
        image = GetComponent<UiImage>();
        roster = Scene.Services.Get<ICharacterRoster>();
        if (roster != null)
            roster.CurrentChanged += OnChanged;
        Paint();
    }

    protected override void OnDisabled()
    {
        if (roster != null)
            roster.CurrentChanged -= OnChanged;
        roster = null;
    }

    private void OnChanged(int index) => Paint();

    private void Paint()
    {
        if (image != null && roster is { Characters.Count: > 0 })
            image.Color = BallColour.Of(roster.Current);
    }
}
