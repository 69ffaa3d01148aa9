namespace Torvex.Platform;

/// <summary>Opens the game's pages: the store page for rating and two social pages.</summary>
public interface IStoreLinks
{
    void OpenRatingPage();
    void OpenTwitterPage();
    void OpenFacebookPage();
}
