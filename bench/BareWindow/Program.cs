using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Vantrel.BareWindow;

/// <summary>
/// A window with as little in it as raylib allows: it clears, draws one line of text and then
/// <c>--layers X</c> full-window alpha-blended textured quads (bilinear, no mip chain; a
/// fractional part is one more quad of that share of the window's height). It prints
/// "bench-first-frame MS" (process start to the end of the first drawn frame) and
/// "bench-frame N" after every frame, as the game does with --bench-report.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int width = 1280, height = 720; float layers = 0, exitAfter = 600;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i], v = i + 1 < args.Length ? args[i + 1] : "";
            if (a == "--window" && v.Split('x') is [var w, var h] && int.TryParse(w, out width) && int.TryParse(h, out height)) i++;
            else if (a == "--layers" && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out layers) && layers >= 0) i++;
            else if (a == "--exit-after" && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out exitAfter) && exitAfter > 0) i++;
            else { Console.Error.WriteLine($"BareWindow: bad argument '{a}'\nusage: BareWindow [--window WxH] [--layers X] [--exit-after SECONDS]"); return 2; }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened beside the game on a screen without a window manager, a window that took the input
        // focus would take it from the game, which pauses a run when it loses the focus.
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.UnfocusedWindow);
        Raylib.InitWindow(width, height, $"bare window ({layers.ToString("0.##", CultureInfo.InvariantCulture)} layers)");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("BareWindow: the window could not be opened"); return 1; }
        Raylib.SetTargetFPS(60);

        // A soft see-through picture, so every layer really blends.
        var image = Raylib.GenImageGradientRadial(256, 256, 0.2f, new Color(255, 220, 160, 120), new Color(60, 90, 200, 60));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var src = new Rectangle(0, 0, texture.Width, texture.Height);

        var stdout = Console.Out;
        var clock = Stopwatch.StartNew();
        for (int frame = 1; !Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < exitAfter; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 28, 48, 255));
            Raylib.DrawText("bare window", 20, 20, 20, Color.RayWhite);
            float left = layers;
            while (left > 0.001f)
            {
                float share = MathF.Min(left, 1f);
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                Raylib.DrawTexturePro(texture, src, new Rectangle(0, 0, w, h * share), System.Numerics.Vector2.Zero, 0, Color.White);
                left -= share;
            }
            Raylib.EndDrawing();
            if (frame == 1) stdout.WriteLine($"bench-first-frame {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0}");
            stdout.WriteLine("bench-frame " + frame);
            if (frame % 60 == 0) stdout.Flush();
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
}
