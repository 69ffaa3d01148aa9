using Raylib_cs;
using Torvex.Content;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop;

/// <summary>
/// The window's icon: the House model drawn as an isometric picture when the window opens, from the content the
/// game reads anyway, so a single-file build has it too and no picture of it is kept in the tree.
/// </summary>
public static class WindowIcon
{
    // Window managers scale it; 64 pixels are sharp in a task bar and take well under a millisecond to draw.
    public const int Size = 64;

    /// <summary>Needs an open window. A model that cannot be read leaves the system's default icon, and says why.</summary>
    public static void Apply(TextResources resources)
    {
        if (!IsoPicture.TryRenderIcon(resources, Size, out var picture, out var error))
        {
            Log.Warning($"Window icon: {error}");
            return;
        }
        var image = GenImageColor(Size, Size, Color.Blank);
        var px = picture.Pixels;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int i = 4 * (y * Size + x);
                ImageDrawPixel(ref image, x, y, new Color(px[i], px[i + 1], px[i + 2], px[i + 3]));
            }
        }
        SetWindowIcon(image);
        UnloadImage(image);
    }
}
