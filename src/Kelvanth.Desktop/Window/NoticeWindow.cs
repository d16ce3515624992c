/*
 * Opens a small raylib window, redraws the wrapped message at up to 30 frames a second until a
 * quit request, a key, a left click, the time limit or the frame limit ends the loop, then closes
 * the window.
 */
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kelvanth.Desktop.Window;

/// <summary>A plain window that tells the player why the game cannot start, until it is closed or a key or button is pressed.</summary>
public static class NoticeWindow
{
    public const float ShownSeconds = 15f;

    /// <summary>False when no window could be opened (the message then went to stderr only).</summary>
    public static bool Show(string title, string text, int? frames, string? screenshot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(720, 200, title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetTargetFPS(30);
        string wrapped = Wrap(text, 64);
        int frame = 0;
        float shown = 0f;
        while (!Raylib.WindowShouldClose() && !QuitSignals.Requested)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 22, 18, 255));
            Raylib.DrawText(title, 20, 18, 20, new Color(250, 210, 80, 255));
            Raylib.DrawText(wrapped, 20, 54, 18, new Color(245, 235, 205, 255));
            Raylib.DrawText("[press any key to close]", 20, 172, 14, new Color(200, 170, 120, 255));
            frame++;
            // With no limit this stays false, so no screenshot is saved either; a limit of 0 or
            // less still draws one frame.
            bool last = frames is int limit && frame >= limit;
            // Read before EndDrawing swaps the buffers, while the finished frame is still in the
            // one being drawn.
            if (last && screenshot != null) RaylibRenderer.SaveWindowPicture(Path.GetFullPath(screenshot));
            Raylib.EndDrawing();
            shown += Raylib.GetFrameTime();
            if (last) break;
            // Input counts only from the sixth frame, about 0.2 s in, so an earlier press does not
            // close the notice unread.
            if (shown > ShownSeconds || (frame > 5 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)))) break;
        }
        Raylib.CloseWindow();
        return true;
    }

    private static string Wrap(string text, int width)
    {
        var sb = new System.Text.StringBuilder();
        int line = 0;
        foreach (var word in text.Split(' '))
        {
            // The 1 is the joining space: at width 64, a line of 60 takes a 3-letter word (64) but
            // breaks before a 4-letter one (65). A word longer than the width is left whole on its
            // own line.
            if (line > 0 && line + 1 + word.Length > width)
            {
                sb.Append('\n');
                line = 0;
            }
            else if (line > 0) { sb.Append(' '); line++; }
            sb.Append(word);
            line += word.Length;
        }
        return sb.ToString();
    }
}
