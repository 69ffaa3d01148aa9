using Torvex.Platform;

namespace Torvex.Content;

/// <summary>What a finished playback says of itself: that it played the recorded game, or where and how it did not.</summary>
public static class ReplayCheck
{
    /// <param name="played">The summary line the playback ended with.</param>
    public static string Describe(ReplayPlayback playback, string played)
    {
        ArgumentNullException.ThrowIfNull(playback);
        var replay = playback.Replay;
        var said = new List<string>();
        if (replay.GameVersion != BuildInfo.Version)
            said.Add($"recorded with version {replay.GameVersion}, played with {BuildInfo.Version}");
        bool repeats = replay.Physics == ReplayPhysics.Repeatable;
        bool same = playback.PartedAt == null && played == replay.Outcome.Result && playback.Done;
        if (same)
        {
            // The checks are a digest a second: without repeatable physics they are all there is to go by.
            if (!repeats)
                said.Add("as far as its checks show: the game was recorded with physics that does not repeat");
            return "replay: played as recorded" + (said.Count > 0 ? " (" + string.Join("; ", said) + ")" : "") + ".";
        }
        var where = playback.PartedAt is { } f ? $"the game parted from the recording after frame {f}" : "the game ended differently";
        said.Insert(0, $"{where}: recorded \"{replay.Outcome.Result}\", played \"{played}\"");
        if (!repeats)
            said.Add("the game was recorded with physics that does not repeat, so no replay of it can be relied on");
        return "replay: differs: " + string.Join("; ", said) + ".";
    }
}
