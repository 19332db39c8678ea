using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Art;

namespace Brennix.Vantrel
{
    /// <summary>Sprites the screens need beyond the shared icons: the on/off switch faces and the title badge.</summary>
    public static class ScreenArt
    {
        public const string ToggleOn = "screen/toggle-on";
        public const string ToggleOff = "screen/toggle-off";
        public const string Bolt = "screen/bolt";

        public static void Register(ArtLibrary lib)
        {
            if (lib.Contains(ToggleOn)) return;
            CommonArt.RegisterDefaults(lib);
            lib.Register(ToggleOn, 240, 128, c => Switch(c, on: true));
            lib.Register(ToggleOff, 240, 128, c => Switch(c, on: false));
            lib.Register(Bolt, 96, 128, PaintBolt);
        }

        static void Switch(PixelCanvas c, bool on)
        {
            float w = c.Width, h = c.Height, r = h * 0.42f;
            var track = new Shape().AddRoundedRect(8, h / 2 - r, w - 16, r * 2, r);
            c.Shadow(track, new Vector2(0, 5), 6, new Color(0.1f, 0.05f, 0.25f, 0.35f));
            Color a = on ? Color.Hex("#5BE38C") : Color.Hex("#C9C3D9");
            Color b = on ? Color.Hex("#1FA463") : Color.Hex("#9A93AE");
            c.Fill(track, Paint.Vertical(h / 2 - r, h / 2 + r, a, b));
            c.InnerShadow(track, new Vector2(0, 4), 6, new Color(0, 0, 0, 0.25f));
            float kx = on ? w - 8 - r : 8 + r;
            var knob = new Shape().AddCircle(kx, h / 2, r * 0.82f);
            c.Shadow(knob, new Vector2(0, 4), 5, new Color(0, 0, 0, 0.3f));
            c.Fill(knob, Paint.Vertical(h / 2 - r, h / 2 + r, Color.white, Color.Hex("#ECE8F5")));
        }

        static void PaintBolt(PixelCanvas c)
        {
            float w = c.Width, h = c.Height;
            var bolt = new Shape().AddPolygon(
                new Vector2(w * 0.62f, h * 0.04f), new Vector2(w * 0.16f, h * 0.58f), new Vector2(w * 0.46f, h * 0.58f),
                new Vector2(w * 0.34f, h * 0.96f), new Vector2(w * 0.86f, h * 0.38f), new Vector2(w * 0.55f, h * 0.38f));
            c.Glow(bolt, 8, new Color(1, 0.85f, 0.2f, 0.8f));
            c.Fill(bolt, Paint.Vertical(0, h, Color.Hex("#FFF3B0"), Color.Hex("#FFB300")));
            c.Stroke(bolt, 4, Color.Hex("#C66A00"));
        }
    }
}
