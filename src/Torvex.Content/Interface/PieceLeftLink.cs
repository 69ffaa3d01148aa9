using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>Hands each new level's voxel object the play screen's pieces-left read-out, which starts the level full.</summary>
public sealed class PieceLeftLink : Component
{
    public VoxelPieceLeft? readout;

    protected override void OnEnabled() => GameManager.GameStateChanged += OnStateChanged;

    protected override void OnDisabled() => GameManager.GameStateChanged -= OnStateChanged;

    private void OnStateChanged(GameState now, GameState old)
    {
        if (now != GameState.FinishPreparing || readout == null)
            return;
        if (GameManager.Instance?.target?.GameObject.GetComponent<VoxelProduct>() is { } product)
        {
            product.pieceLeftUI = readout;
            readout.SetPieceLeft(product.total > 0 ? product.pieceLeft / (float)product.total : 1f);
        }
    }
}
