using System.Globalization;
using Torvex.Platform;

namespace _Torvex;

/// <summary>A text read-out of the share of a voxel object's pieces still standing, as a whole percentage.</summary>
public sealed class VoxelPieceLeft : Component
{
    public UiText? txtPercent;

    protected override void OnCreated() => txtPercent = GetComponent<UiText>();

    /// <summary>Shows <paramref name="percent"/> (0 to 1) as "NN%", cut toward zero: 0.999 reads 99%, never 100%.</summary>
    public void SetPieceLeft(float percent)
    {
        if (txtPercent != null)
            txtPercent.Text = Format(percent);
    }

    public static string Format(float percent)
    {
        // Single precision and a cut, not a rounding: a share just short of a whole never shows the whole.
        float scaled = percent * 100f;
        return ((int)scaled).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
