using Torvex.Platform;

namespace Torvex.Content;

/// <summary>What a finished playback says of itself: that it played the recorded game, or where and how it did not.</summary>
public static class ReplayCheck
{
    /// <param name="played">The summary line the playback ended with.</param>
    /// <param name="repeatable">The playback's own physics repeats (the headless runner's and the bot's do).</param>
    public static string Describe(ReplayPlayback playback, string played, bool repeatable)
    {
        ArgumentNullException.ThrowIfNull(playback);
        var replay = playback.Replay;
        var said = new List<string>();
        if (replay.GameVersion != BuildInfo.Version)
            said.Add($"recorded with version {replay.GameVersion}, played with {BuildInfo.Version}");
        if (replay.Physics == ReplayPhysics.Unrepeatable || !repeatable)
            said.Add("the game was recorded with physics that does not repeat, so this playback may differ from it");
        bool same = playback.PartedAt == null && played == replay.Outcome.Result && playback.Done;
        if (same)
            return "replay: played as recorded" + (said.Count > 0 ? " (" + string.Join("; ", said) + ")" : "") + ".";
        var where = playback.PartedAt is { } f ? $"the game parted from the recording after frame {f}" : "the game ended differently";
        said.Insert(0, $"{where}: recorded \"{replay.Outcome.Result}\", played \"{played}\"");
        return "replay: differs: " + string.Join("; ", said) + ".";
    }
}
