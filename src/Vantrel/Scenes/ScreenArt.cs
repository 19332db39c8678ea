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
        /// <summary>The menu's twinkling star and coin glint, and its drifting light ray.</summary>
        public const string Twinkle = "screen/twinkle", LightRay = "screen/light-ray";

        public static void Register(ArtLibrary lib)
        {
            if (lib.Contains(ToggleOn)) return;
            CommonArt.RegisterDefaults(lib);
            lib.Register(ToggleOn, 240, 128, c => Switch(c, on: true));
            lib.Register(ToggleOff, 240, 128, c => Switch(c, on: false));
            lib.Register(Bolt, 96, 128, PaintBolt);
            lib.Register(Twinkle, 64, 64, PaintTwinkle, new Vector2(0.5f, 0.5f), 64);
            // 0.8 units wide and 6.5 tall, hung from its top: a small share of the window to fill.
            lib.Register(LightRay, 32, 260, PaintRay, new Vector2(0.5f, 1f), 40);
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

        /// <summary>A four-pointed glint with a soft core, white so it can be tinted.</summary>
        static void PaintTwinkle(PixelCanvas c)
        {
            float w = c.Width, m = w / 2;
            c.FillCircle(m, m, m * 0.5f, Paint.Radial(new Vector2(m, m), m * 0.5f, Color.white.WithAlpha(0.8f), Color.white.WithAlpha(0f)));
            c.Fill(new Shape().AddStar(new Vector2(m, m), 4, m * 0.96f, m * 0.12f, 0), Color.white);
            c.FillCircle(m, m, m * 0.14f, Color.white);
        }

        /// <summary>A soft shaft of light: brightest along its middle and near the top, gone at its sides and foot.</summary>
        static void PaintRay(PixelCanvas c)
        {
            float w = c.Width, h = c.Height;
            const int slices = 40;
            for (int i = 0; i < slices; i++)
            {
                float v = 1 - (i + 0.5f) / slices;
                float a = v * v * (0.4f + 0.6f * v) * 0.6f;
                float y0 = h * i / slices, y1 = h * (i + 1) / slices;
                c.FillRect(0, y0, w, y1 - y0 + 0.5f, Paint.Linear(new Vector2(0, 0), new Vector2(w, 0), Color.white.WithAlpha(0f), Color.white.WithAlpha(a * 0.6f), Color.white.WithAlpha(a), Color.white.WithAlpha(a * 0.6f), Color.white.WithAlpha(0f)));
            }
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
