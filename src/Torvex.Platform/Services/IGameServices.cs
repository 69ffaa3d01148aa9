/*
 * Declares starting up, checking readiness and opening leaderboard and achievement screens.
 */
namespace Torvex.Platform;

/// <summary>Leaderboards and achievements.</summary>
public interface IGameServices
{
    bool IsInitialized { get; }
    void Initialize();
    void ShowLeaderboards();
    void ShowAchievements();
}
