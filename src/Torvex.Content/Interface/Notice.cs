using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// A short line for the player across the top of the screen (a page that could not be opened, an achievement, a
/// settings file that could not be used), gone after a few seconds.
/// </summary>
public sealed class Notice : Component
{
    public float showSeconds = 3.5f;
    public GameObject? box;
    public UiText? text;

    private float hideAt = -1f;
    private StoreLinks? links;

    /// <summary>The line shown now, or null when the notice is hidden.</summary>
    public string? Current => box is { ActiveSelf: true } && text != null ? text.Text : null;

    public void Show(string line)
    {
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
            Show(problem);
        if (hideAt >= 0f && Scene.Clock.RealTime >= hideAt)
        {
            hideAt = -1f;
            box?.SetActive(false);
        }
    }
}
