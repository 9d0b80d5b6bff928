using Raylib_cs;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// A small window with one message and an OK button, for what a player who started the game from a menu must
/// see before it ends (there is no terminal to read). Closes on OK, Enter, Escape, Space or the window's close box.
/// </summary>
public static class NoticeWindow
{
    public static void Show(string title, string message)
    {
        RaylibNative.RouteLog();
        const int w = 560, h = 190, font = 20;
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(w, h, title);
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        Raylib_cs.Raylib.SetTargetFPS(30);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        var lines = Wrap(message, w - 48, font);
        var ok = new Rectangle(w / 2 - 60, h - 58, 120, 38);
        Log.Info("notice shown: " + message);
        try
        {
            while (!Raylib_cs.Raylib.WindowShouldClose())
            {
                var mouse = Raylib_cs.Raylib.GetMousePosition();
                bool over = Raylib_cs.Raylib.CheckCollisionPointRec(mouse, ok);
                if ((over && Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left))
                    || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter)
                    || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Space))
                    break;
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(30, 34, 44, 255));
                for (int i = 0; i < lines.Count; i++) Raylib_cs.Raylib.DrawText(lines[i], 24, 24 + i * (font + 6), font, Raylib_cs.Color.RayWhite);
                Raylib_cs.Raylib.DrawRectangleRounded(ok, 0.3f, 6, over ? new Raylib_cs.Color(90, 150, 230, 255) : new Raylib_cs.Color(60, 120, 200, 255));
                var size = Raylib_cs.Raylib.MeasureTextEx(Raylib_cs.Raylib.GetFontDefault(), "OK", font, 2);
                Raylib_cs.Raylib.DrawText("OK", (int)(ok.X + (ok.Width - size.X) / 2), (int)(ok.Y + (ok.Height - font) / 2), font, Raylib_cs.Color.White);
                Raylib_cs.Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private static List<string> Wrap(string text, int width, int font)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib_cs.Raylib.MeasureText(next, font) > width) { lines.Add(line); line = word; }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

}
