namespace _Torvex;

/// <summary>The game's life-cycle state; the game manager holds it and announces every change.</summary>
public enum GameState
{
    Initialize = 0,
    Prepare = 1,
    FinishPreparing = 2,
    Playing = 3,
    Paused = 4,
    PreFinish = 5,
    Finish = 6,
}
