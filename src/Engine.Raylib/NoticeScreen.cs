using Engine.Core;
using Color = Raylib_cs.Color;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A plain message filling the window, for when the game itself cannot start (its files are damaged,
/// another copy already runs on the same data): the player sees why instead of a black window. It
/// draws with the window library's built-in font, since the game's own fonts may be the damage.
/// </summary>
public static class NoticeScreen
{
    private const int HEADING_SIZE = 28;
    private const int BODY_SIZE = 20;
    private const int MARGIN = 32;

    private static readonly Color BACKGROUND = new(28, 32, 40, 255);
    private static readonly Color HEADING = new(255, 214, 120, 255);
    private static readonly Color BODY = new(235, 235, 235, 255);

    /// <summary>
    /// Shows <paramref name="heading"/> and <paramref name="body"/> until the player closes the window, or
    /// for <paramref name="maxFrames"/> frames when that is 0 or more. <paramref name="screenshots"/> are
    /// (frame, path) pairs to save on the way, for tests. Returns the frames shown.
    /// </summary>
    public static int Show(RaylibWindow window, string heading, string body, int maxFrames,
        IReadOnlyList<(int frame, string path)> screenshots = null)
    {
        if (window == null || !window.isOpen) return 0;
        Log.Info($"Notice in the window: {heading} {body}");
        int frame = 0;
        while (maxFrames < 0 || frame < maxFrames)
        {
            window.PollEvents();
            if (window.closeRequested) break;
            window.BeginFrameDrawing();
            Draw(heading, body);
            if (screenshots != null)
            {
                foreach (var (at, path) in screenshots)
                    if (at == frame) window.SaveScreenshot(path);
            }
            window.Present();
            frame++;
        }
        return frame;
    }

    private static void Draw(string heading, string body)
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        RL.ClearBackground(BACKGROUND);
        int wrap = Math.Max(40, width - 2 * MARGIN);
        var headingLines = Wrap(heading, HEADING_SIZE, wrap);
        var bodyLines = Wrap(body, BODY_SIZE, wrap);
        int total = headingLines.Count * (HEADING_SIZE + 8) + 16 + bodyLines.Count * (BODY_SIZE + 6);
        int y = Math.Max(MARGIN, (height - total) / 2);
        foreach (var line in headingLines)
        {
            RL.DrawText(line, MARGIN, y, HEADING_SIZE, HEADING);
            y += HEADING_SIZE + 8;
        }
        y += 16;
        foreach (var line in bodyLines)
        {
            RL.DrawText(line, MARGIN, y, BODY_SIZE, BODY);
            y += BODY_SIZE + 6;
        }
    }

    /// <summary>Breaks the text at spaces into lines no wider than <paramref name="width"/> pixels (a longer word stands alone).</summary>
    private static List<string> Wrap(string text, int size, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in (text ?? "").Split('\n'))
        {
            string line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && RL.MeasureText(longer, size) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = longer;
            }
            lines.Add(line);
        }
        return lines;
    }
}
