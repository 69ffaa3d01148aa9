namespace Torvex.Content;

/// <summary>How a headless run ended: the summary line's values, the exit code and any problem that stopped it.</summary>
public sealed record HeadlessGameResult(ExitCode ExitCode, string Outcome, int Level, int Balls, long Frames, string? Problem)
{
    /// <summary>What a replay's playback says of itself (whether it played as recorded); null without one.</summary>
    public string? ReplayNote { get; init; }

    /// <summary>The one line a headless run ends with.</summary>
    public string Summary => $"result: {Outcome} level={Level} balls={Balls} frames={Frames}";
}
