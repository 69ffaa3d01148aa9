using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop;

/// <summary>
/// The window's icon: the picture in Assets/torvex.png, carried inside the program so a single-file build has it
/// too. Made by the authoring tool's icon command (see the README's Authoring section).
/// </summary>
public static class WindowIcon
{
    public const string ResourceName = "Torvex.Desktop.Assets.torvex.png";

    /// <summary>The PNG's bytes, or null when the build left it out.</summary>
    public static byte[]? Read()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
            return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Needs an open window. A missing or unreadable picture leaves the system's default icon.</summary>
    public static void Apply()
    {
        if (Read() is not { } png)
            return;
        var image = LoadImageFromMemory(".png", png);
        if (!IsImageValid(image))
            return;
        // The window system wants 8-bit RGBA.
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(image);
        UnloadImage(image);
    }
}
