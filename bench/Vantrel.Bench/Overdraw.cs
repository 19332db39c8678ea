using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Art;

namespace Vantrel.Bench;

/// <summary>Where the fill goes: the overdraw of the menu and of live flight, and the biggest draws of one frame of each.</summary>
static class Overdraw
{
    public static void Report(GameHost host)
    {
        host.MeasureFill = true;
        var fill = host.Fill!;
        host.Run(2f);
        Print("menu", host, fill);

        MenuView.GetInstance()?.OnStartButtonClick();
        var gm = GameManger.GetInstance();
        var pilot = new Autopilot();
        host.Run(1f);
        fill.ResetTotals();
        for (int f = 0; f < 60 * 20 && !gm.IsRunEnded; f++) { pilot.Steer(host.InputState); host.Frame(); }
        pilot.Release(host.InputState);
        Print("flight", host, fill);
    }

    static void Print(string what, GameHost host, FillMeter fill)
    {
        Console.WriteLine($"overdraw {what} at {host.Graphics.Width}x{host.Graphics.Height}: mean {(fill.TotalBlended + fill.TotalOpaque) / Math.Max(1, fill.Frames):0.00} " +
                          $"(blended {fill.TotalBlended / Math.Max(1, fill.Frames):0.00}, opaque {fill.TotalOpaque / Math.Max(1, fill.Frames):0.00}) over {fill.Frames} frames");
        fill.Record = new();
        host.Frame();
        var names = SpriteNames();
        var groups = new Dictionary<string, (double px, int n)>();
        foreach (var (w, px, _) in fill.Record)
        {
            string key = names.TryGetValue(w, out var n) ? n : w;
            groups[key] = groups.TryGetValue(key, out var g) ? (g.px + px, g.n + 1) : (px, 1);
        }
        double screen = (double)host.Graphics.Width * host.Graphics.Height;
        foreach (var (k, (px, n)) in groups.OrderByDescending(g => g.Value.px).Take(25))
            Console.WriteLine($"  {px / screen,6:0.000}  x{n,-3} {k}");
        fill.Record = null;
    }

    static Dictionary<string, string> SpriteNames()
    {
        var map = new Dictionary<string, string>();
        var lib = ArtLibrary.Shared;
        foreach (var key in lib.Keys.ToList())
        {
            if (!lib.TryGet(key, out var s) || s == null) continue;
            var r = s.rect;
            map[$"{s.texture.Name} {r}"] = key;
            map[$"{s.texture.Name} {new RectF(r.x + r.width, r.y, -r.width, r.height)}"] = key + " (mirrored)";
        }
        return map;
    }
}
