namespace Torvex.Platform;

/// <summary>The panel that grants coins with an animation.</summary>
public interface IRewardPanel
{
    void Grant(int coins);
    void Close();
}
