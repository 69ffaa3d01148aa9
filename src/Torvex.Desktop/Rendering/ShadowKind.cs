namespace Torvex.Desktop.Rendering;

/// <summary>How the sun's shadows are drawn: a depth picture from the sun, soft blobs under things, or none.</summary>
public enum ShadowKind
{
    Map,
    Blobs,
    None,
}
