namespace _Torvex;

/// <summary>Puts the game's process-wide state back as a fresh process has it, when a scene is torn down.</summary>
internal static class GameStatics
{
    internal static void Reset()
    {
        GameManager.ResetStatics();
        PlayerController.ResetStatics();
        ObjectPool.ResetStatics();
    }
}
