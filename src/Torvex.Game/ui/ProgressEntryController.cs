using Torvex.Platform;

namespace _Torvex;

/// <summary>One entry of a progress bar: lit while its active image is shown.</summary>
public sealed class ProgressEntryController : Component
{
    public GameObject? activeImg;

    public void SetProgress(bool isActive) => activeImg?.SetActive(isActive);
}
