using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The game's web pages, each an address under a settings key. A page opens only on a press; a missing or unusable
/// address is said on screen (through <see cref="Message"/>) instead of opening anything.
/// </summary>
public sealed class StoreLinks : IStoreLinks
{
    public const string RatingKey = "LINK_RATING";
    public const string TwitterKey = "LINK_TWITTER";
    public const string FacebookKey = "LINK_FACEBOOK";

    private readonly IUrlOpener opener;
    private readonly SettingsStore? store;

    public StoreLinks(IUrlOpener? opener = null, SettingsStore? store = null)
    {
        this.opener = opener ?? new SystemUrlOpener();
        this.store = store;
    }

    /// <summary>Raised with a line for the player: what was opened, or why nothing was.</summary>
    public event Action<string>? Message;

    public void OpenRatingPage() => Open(RatingKey, "rating page");
    public void OpenTwitterPage() => Open(TwitterKey, "Twitter page");
    public void OpenFacebookPage() => Open(FacebookKey, "Facebook page");

    /// <summary>True when the key holds a usable address, so its button can act; a button that cannot is not shown.</summary>
    public bool IsSet(string key) => AddressOf(store ?? SettingsStore.Current, key, key, out _) != null;

    /// <summary>
    /// Longer addresses are cut in the line for the player, which is one line of about 55 characters at the
    /// bottom of the screen; the log has them whole, with the settings key.
    /// </summary>
    internal const int MaxShownAddress = 28;

    /// <summary>
    /// The address under the key when it is an absolute https address with a host; otherwise null and, in
    /// <paramref name="problem"/>, a line for the player. Plain http is refused: the page would travel unencrypted
    /// and could be swapped on the way.
    /// </summary>
    public static Uri? AddressOf(SettingsStore store, string key, string what, out string problem)
    {
        problem = "";
        var text = store.GetString(key, "").Trim();
        if (text.Length == 0)
        {
            Log.Debug($"No {what} is set up: settings key {key} is empty.");
            problem = $"No {what} is set up.";
            return null;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0)
        {
            Log.Debug($"The {what} under settings key {key}, \"{text}\", is not an https address.");
            problem = $"Not an https address: \"{Shorten(text)}\"";
            return null;
        }
        return uri;
    }

    internal static string Shorten(string address) =>
        address.Length <= MaxShownAddress ? address : string.Concat(address.AsSpan(0, MaxShownAddress - 1), "…");

    private void Open(string key, string what)
    {
        var address = AddressOf(store ?? SettingsStore.Current, key, what, out var problem);
        if (address == null)
        {
            Say(problem);
            return;
        }
        Say(opener.TryOpen(address, out problem) ? $"Opening the {what} in your browser." : problem);
    }

    private void Say(string line)
    {
        Log.Debug(line);
        Message?.Invoke(line);
    }
}
