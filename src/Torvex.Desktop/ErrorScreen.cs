using System.Numerics;
using System.Text;
using Raylib_cs;
using Torvex.Desktop.Rendering;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop;

/// <summary>
/// A full-window message for content that cannot be loaded (a broken level file, a missing model): shown until
/// the player presses Esc or closes the window. Opens a window of its own if none is open yet.
/// </summary>
public static class ErrorScreen
{
    /// <param name="message">What went wrong, in words a player can pass on.</param>
    /// <param name="maxFrames">Stop after this many frames (scripted runs); null waits for the player.</param>
    /// <param name="screenshot">Save the last frame here (scripted runs).</param>
    public static void Show(string message, int? maxFrames = null, string? screenshot = null)
    {
        Console.Error.WriteLine($"torvex: {message}");
        bool ownWindow = !IsWindowReady();
        if (ownWindow)
        {
            if (!DisplayCheck.Available)
                return;
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.ResizableWindow);
            WindowOpening.Open(540, 960, "Torvex");
        }
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(30);
        Loop(message, maxFrames, screenshot);
        if (ownWindow)
            WindowOpening.Close();
    }

    // The fonts live on the window's graphics context: they are let go here, before a window of our own closes.
    private static void Loop(string message, int? maxFrames, string? screenshot)
    {
        using var fonts = new FontSet();
        var ui = new UiRenderer(fonts);
        int frame = 0;
        while (!WindowShouldClose() && !IsKeyPressed(KeyboardKey.Escape))
        {
            frame++;
            bool last = maxFrames != null && frame >= maxFrames;
            BeginDrawing();
            Draw(ui, fonts, message);
            if (last && screenshot != null && !Screenshot.Save(screenshot, out var problem))
                Console.Error.WriteLine($"torvex: screenshot: {problem}");
            EndDrawing();
            if (last)
                break;
        }
    }

    private static void Draw(UiRenderer ui, FontSet fonts, string message)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        DrawRectangleGradientV(0, 0, w, h, new Color(38, 42, 56, 255), new Color(22, 24, 32, 255));
        float k = MathF.Min(w / 540f, h / 960f);
        float margin = 40f * k;
        float y = h * 0.28f;
        DrawRectangleRec(new Rectangle(margin, y, 64f * k, 8f * k), new Color(235, 87, 87, 255));
        y += 28f * k;
        float title = 40f * k;
        ui.DrawText(new Rectangle(margin, y, w - 2 * margin, title * 1.3f), "Something went wrong", title,
            new Color(245, 246, 250, 255), UiAlignment.UpperLeft, bold: true);
        y += title * 1.8f;
        float body = 24f * k;
        var wrapped = Wrap(fonts, message, body, w - 2 * margin);
        ui.DrawText(new Rectangle(margin, y, w - 2 * margin, h - y), wrapped, body,
            new Color(205, 210, 222, 255), UiAlignment.UpperLeft, bold: false);
        float hint = 20f * k;
        ui.DrawText(new Rectangle(margin, h - margin - hint * 1.5f, w - 2 * margin, hint * 1.5f), "Press Esc to quit",
            hint, new Color(150, 156, 172, 255), UiAlignment.MiddleLeft, bold: false);
    }

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="width"/>, at spaces where it can; a word wider than a line
    /// (a file's path, as refusals give) is broken after a "/", or anywhere when it has none.
    /// </summary>
    public static string Wrap(Func<string, float> measure, string text, float width)
    {
        var output = new StringBuilder();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                bool glued = false;
                foreach (var piece in Pieces(measure, word, width))
                {
                    string candidate = line.Length == 0 ? piece : glued ? $"{line}{piece}" : $"{line} {piece}";
                    if (line.Length > 0 && measure(candidate) > width)
                    {
                        output.Append(line).Append('\n');
                        line.Clear().Append(piece);
                    }
                    else
                    {
                        line.Clear().Append(candidate);
                    }
                    glued = true;
                }
            }
            output.Append(line).Append('\n');
        }
        return output.ToString().TrimEnd('\n');
    }

    private static string Wrap(FontSet fonts, string text, float size, float width) =>
        Wrap(t => fonts.Measure(t, size, false).X, text, width);

    private static IEnumerable<string> Pieces(Func<string, float> measure, string word, float width)
    {
        if (measure(word) <= width)
        {
            yield return word;
            yield break;
        }
        int start = 0;
        while (start < word.Length)
        {
            // The longest run from start that fits, ending after a "/" if one does, else after any character.
            int end = start + 1, slash = -1;
            while (end < word.Length && measure(word[start..(end + 1)]) <= width)
            {
                end++;
                if (word[end - 1] == '/')
                    slash = end;
            }
            if (end < word.Length && slash > start)
                end = slash;
            yield return word[start..end];
            start = end;
        }
    }
}
