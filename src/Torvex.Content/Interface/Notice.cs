using System.Numerics;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// A short line for the player at the bottom of the screen (a page that could not be opened, an achievement, a
/// settings file that could not be used), gone after a few seconds.
/// </summary>
public sealed class Notice : Component
{
    public float showSeconds = 3.5f;
    public GameObject? box;
    public UiText? text;

    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 HighOffset = new(0f, -330f);

    private float hideAt = -1f;
    private (Vector2 Anchor, Vector2 Offset, Vector2 Pivot)? low;
    private StoreLinks? links;

    /// <summary>The line shown now, or null when the notice is hidden.</summary>
    public string? Current => box is { ActiveSelf: true } && text != null ? text.Text : null;

    public void Show(string line) => Show(line, high: false);

    /// <summary>
    /// Shows <paramref name="line"/>; <paramref name="high"/> puts it under the title, clear of the start screen's
    /// play button, for what is told before play begins.
    /// </summary>
    public void Show(string line, bool high)
    {
        if (box?.GetComponent<UiRect>() is { } rect)
        {
            low ??= (rect.AnchorMin, rect.Offset, rect.Pivot);
            var (anchor, offset, pivot) = high ? (TopCentre, HighOffset, TopCentre) : low.Value;
            rect.Place(anchor, rect.Size, offset, pivot);
        }
        if (text != null)
            text.Text = line;
        box?.SetActive(true);
        hideAt = Scene.Clock.RealTime + showSeconds;
    }

    protected override void OnEnabled()
    {
        links = Scene.Services.Get<IStoreLinks>() as StoreLinks;
        if (links != null)
            links.Message += Show;
    }

    protected override void OnDisabled()
    {
        if (links != null)
            links.Message -= Show;
        links = null;
    }

    protected override void OnFrame()
    {
        // A settings problem is told once the view is uncovered, so the line is not lost behind the wipe.
        if (GameManager.Instance is not { GameState: < GameState.FinishPreparing } && SettingsStore.Current.TakeUntoldNotice() is { } problem)
            Show(problem, high: GameManager.Instance is not { GameState: >= GameState.Playing });
        if (hideAt >= 0f && Scene.Clock.RealTime >= hideAt)
        {
            hideAt = -1f;
            box?.SetActive(false);
        }
    }
}
