/*
 * Measures how much of the screen the game fills per frame and which sprites do the filling, and
 * separately lists what the art atlas pages hold. Report takes one host through the menu, two
 * screens over it and an autopilot flight, in that order; the fill meter keeps adding up until it
 * is reset, so each settling stretch ends in a reset. Print gives the means, then draws one more
 * frame with recording on and turns the recorded labels into sprite keys, by exact match through
 * SpriteNames or by position through Owner.
 */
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
        // Set before Fill is read, because the meter is nullable and everything below relies on
        // having one.
        host.MeasureFill = true;
        var fill = host.Fill!;
        host.Run(2f);
        Print("menu", host, fill);

        // The screens over the menu: each measured once it has settled, then closed with Back.
        foreach (var (name, open) in new (string, Action)[]
                 { ("settings", () => MenuView.GetInstance()!.OnSettingButtonClick()), ("shop", () => MenuView.GetInstance()!.OnShopButtonClick()) })
        {
            open();
            host.Run(1.5f);
            // Drops the opening frames, so that the next second holds the settled screen alone.
            fill.ResetTotals();
            host.Run(1f);
            Print(name, host, fill);
            host.PressKey(KeyCode.Escape, 2);
            host.Run(1.5f);
        }
        fill.ResetTotals();

        MenuView.GetInstance()?.OnStartButtonClick();
        var gm = GameManger.GetInstance();
        var pilot = new Autopilot();
        host.Run(1f);
        fill.ResetTotals();
        // At most 1200 frames, fewer if the run ends first, so the game-over screen does not water
        // down the flight's mean.
        for (int f = 0; f < 60 * 20 && !gm.IsRunEnded; f++) { pilot.Steer(host.InputState); host.Frame(); }
        pilot.Release(host.InputState);
        Print("flight", host, fill);
    }

    static void Print(string what, GameHost host, FillMeter fill)
    {
        Console.WriteLine($"overdraw {what} at {host.Graphics.Width}x{host.Graphics.Height}: mean {(fill.TotalBlended + fill.TotalOpaque) / Math.Max(1, fill.Frames):0.00} " +
                          $"(blended {fill.TotalBlended / Math.Max(1, fill.Frames):0.00}, opaque {fill.TotalOpaque / Math.Max(1, fill.Frames):0.00}) over {fill.Frames} frames");
        // Recording starts only after the means are printed, so the extra frame is not part of
        // them.
        fill.Record = new();
        host.Frame();
        var names = SpriteNames();
        var groups = new Dictionary<string, (double px, int n)>();
        foreach (var (w, px, op) in fill.Record)
        {
            // Solid and blended draws of one sprite are kept as two groups, since they add to
            // different totals.
            string key = (names.TryGetValue(w, out var n) ? n : Owner(w)) + (op ? " [solid]" : "");
            groups[key] = groups.TryGetValue(key, out var g) ? (g.px + px, g.n + 1) : (px, 1);
        }
        // Areas are printed as shares of the screen: 460,800 pixels at 1280x720 print as 0.500.
        double screen = (double)host.Graphics.Width * host.Graphics.Height;
        foreach (var (k, (px, n)) in groups.OrderByDescending(g => g.Value.px).Take(25))
            Console.WriteLine($"  {px / screen,6:0.000}  x{n,-3} {k}");
        fill.Record = null;
    }

    /// <summary>The atlas pages and how much of each the sprites fill, by key prefix.</summary>
    public static void Pages()
    {
        var lib = ArtLibrary.Shared;
        var byPage = new Dictionary<Texture, List<(string key, Sprite s)>>();
        foreach (var key in lib.Keys.ToList())
            if (lib.TryGet(key, out var s) && s != null) { if (!byPage.TryGetValue(s.texture, out var l)) byPage[s.texture] = l = new(); l.Add((key, s)); }
        long total = 0;
        foreach (var (tex, list) in byPage)
        {
            // Four bytes a pixel: a 2048x2048 page adds 16,777,216 bytes, which is 16 MiB.
            total += (long)tex.Width * tex.Height * 4;
            Console.WriteLine($"{tex.Name} {tex.Width}x{tex.Height} {tex.Width * tex.Height * 4 / 1048576.0:0.0} MiB, {list.Count} sprites");
            foreach (var g in list.GroupBy(e => string.Join('/', e.key.Split('/').Take(2))).OrderByDescending(g => g.Sum(e => e.s.rect.width * e.s.rect.height)))
                Console.WriteLine($"   {g.Sum(e => e.s.rect.width * e.s.rect.height) * 4 / 1048576.0:0.00} MiB x{g.Count()} {g.Key} e.g. {g.First().s.rect.width}x{g.First().s.rect.height}");
        }
        Console.WriteLine($"total {total / 1048576.0:0.0} MiB");
        foreach (var key in lib.Keys.Where(k => k.StartsWith("world/crystal")).OrderBy(k => k))
            if (lib.TryGet(key, out var s) && s != null)
                Console.WriteLine($"  mesh {key} {s.rect.width}x{s.rect.height}: {(s.mesh == null ? "none" : $"{s.mesh.Quads.Length} quads, covers {s.mesh.Coverage:P0}, solid {s.mesh.OpaqueShare:P0}")}");
    }

    /// <summary>The sprite a quad of a mesh belongs to ("art-page-N (x, y, w, h)").</summary>
    static string Owner(string what)
    {
        var m = System.Text.RegularExpressions.Regex.Match(what, @"^(\S+) \(([-\d.]+), ([-\d.]+), ([-\d.]+), ([-\d.]+)\)$");
        if (!m.Success) return what;
        float x = float.Parse(m.Groups[2].Value), y = float.Parse(m.Groups[3].Value), w = float.Parse(m.Groups[4].Value), h = float.Parse(m.Groups[5].Value);
        // The centre stays right for a mirrored quad too: x 100 with width -40 gives 80, the
        // middle of 60 to 100.
        float cx = x + w / 2, cy = y + h / 2;
        var lib = ArtLibrary.Shared;
        foreach (var key in lib.Keys)
            if (lib.TryGet(key, out var s) && s != null && s.texture.Name == m.Groups[1].Value && s.rect.Contains(new System.Numerics.Vector2(cx, cy))) return key;
        return what;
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
            // A mirrored draw starts at the right edge and runs back: x 10 with width 20 becomes x
            // 30 with width -20.
            map[$"{s.texture.Name} {new RectF(r.x + r.width, r.y, -r.width, r.height)}"] = key + " (mirrored)";
        }
        return map;
    }
}
