/*
 * Paints shared UI pictures (glows, coin, star, buttons, panels, icon glyphs) straight onto a
 * canvas and registers them as named art. Most painters first call Fit, which leaves the canvas
 * working in a centred 100-unit square, and then stack layers from the back: shadow, body, inner
 * shading, gloss, outline. PillButton and Panel skip Fit and measure in canvas pixels, so they can
 * stretch to any proportions. Glyph, Twinkle and the small shape helpers never fit the canvas
 * themselves and rely on the caller's transform. RegisterDefaults hands the painters to an
 * ArtLibrary, building keys with IconKey and button colours with ButtonColor.
 */
using System.Numerics;
using Engine;
using Engine.Rendering.Art;

namespace Brennix.Vantrel;

/// <summary>The glyphs <see cref="CommonArt.Icon"/> draws.</summary>
public enum IconKind
{
    /// <summary>
    /// Member names feed the art keys: IconKey lower-cases them unless it has a special spelling,
    /// so renaming Play would also rename icon/play and button/play. A new member needs a case in
    /// Glyph, or its picture comes out without a glyph.
    /// </summary>
    Play, Pause, Home, Settings, Shop, Restart, SoundOn, SoundOff, Music, Vibration,
    Close, Heart, Video, Share, Rate, Lock, Check,
    ArrowLeft, ArrowRight, Back, Info, Plus, Trophy, Gift, NoAds,
}

/// <summary>
/// Painters for the art every screen shares: glows and sparks, the gold coin and star, glossy
/// button faces, panels and a set of icon glyphs. Each paints to fill whatever canvas it gets
/// (square art is centred in the shorter side), so one painter serves every size.
/// </summary>
public static partial class CommonArt
{
    /// <summary>
    /// Four steps from highlight to deep edge; Coin uses all of them, and Gold is also the default
    /// fill of Star.
    /// </summary>
    public static readonly Color GoldLight = Color.Hex("#FFF3B0");
    public static readonly Color Gold = Color.Hex("#FFC629");
    public static readonly Color GoldDark = Color.Hex("#F08C00");
    public static readonly Color GoldDeep = Color.Hex("#A85400");

    /// <summary>
    /// These six colours serve both ButtonColor and the blank round and pill buttons, so changing
    /// one recolours the icon buttons and the blanks together.
    /// </summary>
    public static readonly Color Green = Color.Hex("#4CD964");
    public static readonly Color Blue = Color.Hex("#3FA9F5");
    public static readonly Color Orange = Color.Hex("#FF9F1C");
    public static readonly Color Red = Color.Hex("#FF4F5E");
    public static readonly Color Purple = Color.Hex("#9B6CFF");
    public static readonly Color Teal = Color.Hex("#2EC4B6");

    /// <summary>
    /// Translucent dark blue, shared by the drop shadows of the rock, coin, star and both button
    /// shapes; Panel mixes its own stronger one.
    /// </summary>
    static readonly Color ShadowColor = new(0.05f, 0.05f, 0.15f, 0.35f);

    /// <summary>Sets the canvas so the drawing below works in a <paramref name="units"/>-wide square centred in it.</summary>
    public static void Fit(PixelCanvas c, float units = 100f)
    {
        // The shorter side sets the scale, so the square always fits. A 200 by 100 canvas gives s
        // = 1 and a shift of (50, 0); a 160 by 160 one gives s = 1.6 and no shift.
        float s = MathF.Min(c.Width, c.Height) / units;
        // The shift is worked out in canvas pixels, so it must come before the scale. Nothing is
        // saved or restored here: the transform stays for the caller's drawing, and a second Fit
        // on the same canvas would compound it.
        c.Translate((c.Width - units * s) / 2, (c.Height - units * s) / 2);
        c.Scale(s);
    }

    // ---------------------------------------------------------------- effects

    /// <summary>A soft round glow, white-hot in the middle (particles, halos).</summary>
    public static void GlowDot(PixelCanvas c) => GlowDot(c, Color.white);

    /// <summary>
    /// Fills the whole square with one radial gradient. The last stop has zero alpha exactly at the
    /// circle's radius of 50, so the glow fades out with no visible rim.
    /// </summary>
    public static void GlowDot(PixelCanvas c, Color color)
    {
        Fit(c);
        // Stops run outward from the centre: a colour 70% of the way to white, then the pure
        // colour thinning quickly, with only 0.3 alpha left halfway out.
        var stops = new[]
        {
            new GradientStop(0f, Color.Lerp(color, Color.white, 0.7f)),
            new GradientStop(0.2f, color.WithAlpha(0.85f)),
            new GradientStop(0.5f, color.WithAlpha(0.3f)),
            new GradientStop(1f, color.WithAlpha(0f)),
        };
        c.FillCircle(50, 50, 50, Paint.Radial(new Vector2(50, 50), new Vector2(50, 50), Vector2.Zero, stops));
    }

    /// <summary>A four-pointed twinkle with a halo.</summary>
    public static void Spark(PixelCanvas c) => Spark(c, Color.Hex("#FFF2A8"));

    /// <summary>
    /// Three layers from the back: a faint halo of radius 34, the star whose points reach 48 and so
    /// poke out past the halo, and a solid white core that hides where the points meet.
    /// </summary>
    public static void Spark(PixelCanvas c, Color color)
    {
        Fit(c);
        c.FillCircle(50, 50, 34, Paint.Radial(new Vector2(50, 50), 34, color.WithAlpha(0.55f), color.WithAlpha(0.12f), color.WithAlpha(0f)));
        var star = new Shape().AddRoundStar(new Vector2(50, 50), 4, 48, 9, 0.2f, -90);
        c.Fill(star, Paint.Radial(new Vector2(50, 50), 48, Color.white, Color.white, color, color.WithAlpha(0.6f)));
        c.FillCircle(50, 50, 8, Color.white);
    }

    // ---------------------------------------------------------------- coin and star

    /// <summary>A gold coin: rim, embossed star, rim groove and a glossy highlight.</summary>
    public static void Coin(PixelCanvas c)
    {
        Fit(c);
        // Centred one unit high, so the rim of radius 45 spans 4 to 94 and leaves room below for
        // the coin's edge and the shadow.
        var center = new Vector2(50, 49);
        var rim = Shape.Circle(center.X, center.Y, 45);
        // The shadow goes down first, then the dark edge disc, then the rim. The disc sits 2.5
        // lower with the same radius, so only a thin crescent of it shows under the rim.
        c.Shadow(rim, new Vector2(0, 3), 5, ShadowColor);
        // The coin's edge, seen a little from below.
        c.FillCircle(center.X, center.Y + 2.5f, 45, GoldDeep);
        c.Fill(rim, Paint.Vertical(4, 94, Color.Hex("#FFE27A"), Gold, GoldDark));
        // Face: lighter, lit from the top-left.
        var face = Shape.Circle(center.X, center.Y, 35);
        // The face has radius 35 against the rim's 45, leaving a 10-unit gold ring around it. The
        // offset (-0.45, -0.5) moves the light towards the top-left.
        c.Fill(face, Paint.Radial(center, new Vector2(42, 42), new Vector2(-0.45f, -0.5f), GoldLight, Color.Hex("#FFD23F"), Color.Hex("#F7A900")));
        c.InnerShadow(face, new Vector2(0, 3.5f), 5, Color.Hex("#B86000").WithAlpha(0.75f));
        // A pale ring just outside the face, at radius 36.5, marks the groove between face and
        // rim.
        c.Stroke(Shape.Circle(center.X, center.Y, 36.5f), 2.2f, Color.Hex("#FFF6C8").WithAlpha(0.8f));
        // Embossed star: a soft dark edge below-right, a light edge above-left, then the star itself.
        var star = new Shape().AddRoundStar(center + new Vector2(0, 1), 5, 23, 10.5f, 0.16f);
        c.Shadow(star, new Vector2(0.6f, 1.6f), 1.6f, Color.Hex("#A85000").WithAlpha(0.9f));
        // The pale copy is nudged up and left, then the real star covers all but a sliver of it,
        // which reads as a lit edge. Save and Restore keep the nudge from moving the star drawn
        // next.
        c.Save(); c.Translate(-0.5f, -0.9f); c.Fill(star, Color.Hex("#FFFBE0")); c.Restore();
        c.Fill(star, Paint.Vertical(26, 72, Color.Hex("#FFE45C"), Color.Hex("#FFB000")));
        c.InnerShadow(star, new Vector2(0, -1.5f), 2.5f, Color.Hex("#E08A00").WithAlpha(0.6f));
        // Gloss over the upper-left of the coin.
        using (c.Clip(rim))
        {
            // Turns the gloss about its own centre (34, 26), so it tilts in place without sliding
            // across the coin.
            c.Save(); c.Rotate(-35, new Vector2(34, 26));
            c.FillEllipse(34, 26, 22, 11, Paint.Radial(new Vector2(34, 26), new Vector2(22, 11), Vector2.Zero, Color.white.WithAlpha(0.65f), Color.white.WithAlpha(0f)));
            c.Restore();
        }
        // Drawn after the gloss so the outline isn't lightened by it, and aligned inside so the
        // coin keeps its radius of 45.
        c.Stroke(rim, 2.4f, Color.Hex("#C86A00"), StrokeAlign.Inside);
        Twinkle(c, new Vector2(27, 25), 7);
    }

    /// <summary>A chubby five-pointed star (rating, rewards); gold unless told.</summary>
    public static void Star(PixelCanvas c) => Star(c, Gold);

    public static void Star(PixelCanvas c, Color fill)
    {
        Fit(c);
        // The centre is below the middle because a five-pointed star reaches further up than down:
        // 47 above, but only 47 · cos 36° ≈ 38 below. Before the corners are rounded, it spans
        // about 7 to 92.
        var star = new Shape().AddRoundStar(new Vector2(50, 54), 5, 47, 23, 0.2f);
        c.Shadow(star, new Vector2(0, 3), 5, ShadowColor);
        // Shades and outline are derived from the given fill, so any colour gets matching light
        // and dark tones.
        c.Fill(star, Paint.Vertical(8, 96, fill.Shade(0.45f), fill, fill.Shade(-0.25f)));
        c.InnerShadow(star, new Vector2(0, -4), 6, fill.Shade(-0.45f).WithAlpha(0.6f));
        using (c.Clip(star))
        {
            // A plain rectangle over the upper half; the clip cuts it to the star, and its alpha
            // drops to 0.05 by the lower edge so the cut-off hardly shows.
            c.FillRect(0, 0, 100, 52, Paint.Vertical(0, 52, Color.white.WithAlpha(0.35f), Color.white.WithAlpha(0.05f)));
        }
        c.Stroke(star, 3, fill.Shade(-0.55f), StrokeAlign.Inside);
        Twinkle(c, new Vector2(38, 34), 6);
    }

    /// <summary>A small four-pointed white glint.</summary>
    public static void Twinkle(PixelCanvas c, Vector2 at, float size)
    {
        // Position and size are in the caller's current units, so call it after Fit, as Coin and
        // Star do. The halo is drawn first, to stay behind the glint.
        c.FillCircle(at.X, at.Y, size * 0.9f, Paint.Radial(at, size * 0.9f, Color.white.WithAlpha(0.6f), Color.white.WithAlpha(0f)));
        c.Fill(new Shape().AddRoundStar(at, 4, size, size * 0.22f, 0.15f), Color.white);
    }

    // ---------------------------------------------------------------- buttons and panels

    /// <summary>A glossy round button face with a darker lip below and a soft shadow.</summary>
    public static void RoundButton(PixelCanvas c, Color color)
    {
        Fit(c);
        // The face spans 4 to 90 and the lip, 5 units lower with the same radius, 9 to 95.
        // Painting the lip first leaves just a 5-unit crescent visible, which gives the button its
        // thickness.
        var face = Shape.Circle(50, 47, 43);
        var lip = Shape.Circle(50, 52, 43);
        c.Shadow(lip, new Vector2(0, 2.5f), 5, ShadowColor);
        c.Fill(lip, color.Shade(-0.38f));
        c.Fill(face, Paint.Vertical(4, 90, color.Shade(0.3f), color, color.Shade(-0.08f)));
        c.InnerShadow(face, new Vector2(0, -3), 5, color.Shade(-0.35f).WithAlpha(0.55f));
        using (c.Clip(face))
            c.FillEllipse(50, 24, 34, 18, Paint.Vertical(6, 42, Color.white.WithAlpha(0.5f), Color.white.WithAlpha(0.06f)));
        // Face and lip go into one shape, so the outline takes in the whole button, lip included.
        c.Stroke(new Shape().AddCircle(50, 47, 43).AddCircle(50, 52, 43), 2.5f, color.Shade(-0.5f), StrokeAlign.Inside);
    }

    /// <summary>A glossy pill/rounded-rectangle button face filling the canvas (any width and height).</summary>
    public static void PillButton(PixelCanvas c, Color color, float cornerFraction = 0.5f)
    {
        // No Fit here: sizes come from the height in pixels, so a wider canvas only lengthens the
        // straight middle and the ends keep their form.
        float w = c.Width, h = c.Height;
        // At 360 by 128 the margin is 7.68 and the lip 8.96, so the face is 344.64 by 103.68. The
        // lip then ends near 117.2, leaving about 10.8 pixels below for the shadow.
        float m = h * 0.06f, lipH = h * 0.07f;
        float x = m, y = m * 0.6f, fw = w - 2 * m, fh = h - 2 * m - lipH;
        // The fraction is of the face height: 0.5 gives fully round ends, smaller values squarer
        // corners.
        float r = fh * cornerFraction;
        var face = Shape.RoundedRect(x, y, fw, fh, r);
        var lip = Shape.RoundedRect(x, y + lipH, fw, fh, r);
        c.Shadow(lip, new Vector2(0, m * 0.4f), m * 0.9f, ShadowColor);
        c.Fill(lip, color.Shade(-0.38f));
        c.Fill(face, Paint.Vertical(y, y + fh, color.Shade(0.3f), color, color.Shade(-0.08f)));
        c.InnerShadow(face, new Vector2(0, -fh * 0.05f), fh * 0.1f, color.Shade(-0.35f).WithAlpha(0.5f));
        // The gloss is inset by 0.18 of the face height at each side and covers 0.08 to 0.48 of
        // it; its gradient uses the same two limits, so change them together.
        using (c.Clip(face))
            c.FillRoundedRect(x + fh * 0.18f, y + fh * 0.08f, fw - fh * 0.36f, fh * 0.4f, fh * 0.2f,
                Paint.Vertical(y + fh * 0.08f, y + fh * 0.48f, Color.white.WithAlpha(0.45f), Color.white.WithAlpha(0.05f)));
        c.Stroke(new Shape().Add(face).Add(lip), fh * 0.045f, color.Shade(-0.5f), StrokeAlign.Inside);
    }

    /// <summary>A rounded panel with a border, a soft shadow and a lit top edge, filling the canvas.</summary>
    public static void Panel(PixelCanvas c, Color fill, Color border, float cornerRadius = -1)
    {
        // Works in pixels like PillButton, but margin and border follow the shorter side, so a
        // long panel keeps the same border thickness all round.
        float w = c.Width, h = c.Height, s = MathF.Min(w, h);
        float m = s * 0.05f, bw = s * 0.035f;
        // The radius is in pixels. Zero is a real choice, square corners; a negative value picks
        // 12% of the shorter side, 30.72 on a 256-pixel square.
        float r = cornerRadius >= 0 ? cornerRadius : s * 0.12f;
        var outer = Shape.RoundedRect(m, m * 0.6f, w - 2 * m, h - 2 * m, r);
        c.Shadow(outer, new Vector2(0, m * 0.45f), m * 0.9f, new Color(0.03f, 0.03f, 0.12f, 0.45f));
        // The outer shape is filled with the border colour and the inner one painted over it; the
        // border is simply the ring left uncovered.
        c.Fill(outer, Paint.Vertical(m, h - m, border.Shade(0.15f), border.Shade(-0.15f)));
        // Taking the border width off the radius keeps the ring evenly thick around the corners.
        // The clamp at 0 covers radii smaller than the border.
        var inner = Shape.RoundedRect(m + bw, m * 0.6f + bw, w - 2 * (m + bw), h - 2 * m - 2 * bw, MathF.Max(0, r - bw));
        c.Fill(inner, Paint.Vertical(m + bw, h - m - bw, fill.Shade(0.12f), fill, fill.Shade(-0.06f)));
        c.InnerShadow(inner, new Vector2(0, bw * 0.7f), bw * 1.5f, border.Shade(-0.4f).WithAlpha(0.35f));
        // The extra pixel keeps the line visible on very small panels.
        c.Stroke(outer, s * 0.008f + 1, border.Shade(-0.45f), StrokeAlign.Inside);
    }

    // ---------------------------------------------------------------- icons

    /// <summary>A glyph alone, in <paramref name="color"/> with a soft drop shadow (for placing on buttons).</summary>
    public static void Icon(PixelCanvas c, IconKind kind) => Icon(c, kind, Color.white, new Color(0.05f, 0.1f, 0.25f, 0.45f));

    public static void Icon(PixelCanvas c, IconKind kind, Color color, Color shadow)
    {
        // Glyph draws in 100 units and does no fitting, so this has to run before the layer is
        // made.
        Fit(c);
        // The glyph gets its own layer because Glyph cuts holes with Erase. The finished picture,
        // holes included, is then drawn once with a single shadow instead of one for each
        // overlapping part.
        using var layer = c.Layer(l => Glyph(l, kind, color));
        c.DrawLayerWithShadow(layer, new Vector2(0, 3.5f), 3.5f, shadow);
    }

    /// <summary>A round button with a white glyph on it.</summary>
    public static void IconButton(PixelCanvas c, IconKind kind, Color color)
    {
        // RoundButton leaves its Fit transform on the canvas, and the lines below depend on it;
        // calling Fit again here would scale twice.
        RoundButton(c, color);
        c.Save();
        // Shrinks the glyph box to 56 units and moves its middle from (50, 50) to the face centre
        // (50, 47), so it covers 22 to 78 across and 19 to 75 down.
        c.Translate(50, 47); c.Scale(0.56f); c.Translate(-50, -50);
        // Without a separate layer, the glyph's Erase calls would punch through the button face
        // already on the canvas.
        using var layer = c.Layer(l => Glyph(l, kind, Color.white));
        c.DrawLayerWithShadow(layer, new Vector2(0, 5), 4, color.Shade(-0.6f).WithAlpha(0.55f));
        c.Restore();
    }

    /// <summary>Draws one glyph in a 100-unit box under the canvas transform, in <paramref name="color"/> (a light top-to-bottom shade added).</summary>
    public static void Glyph(PixelCanvas c, IconKind kind, Color color)
    {
        // One gradient over the box's height is shared by the parts of a glyph, so overlapping
        // pieces match in shade and look like a single shape.
        Paint fill = Paint.Vertical(12, 88, color, color.Shade(-0.12f));
        // There is no default case, so a kind without its own case paints nothing and raises no
        // error.
        switch (kind)
        {
            case IconKind.Play:
                // Sits right of the middle on purpose: the triangle's centroid is at x ≈ 52.7,
                // which looks centred, while centring its bounds would make it seem too far left.
                c.Fill(RoundTri(new(38, 22), new(38, 78), new(82, 50), 0.14f), fill);
                break;
            case IconKind.Pause:
                c.FillRoundedRect(26, 20, 18, 60, 6, fill);
                c.FillRoundedRect(56, 20, 18, 60, 6, fill);
                break;
            case IconKind.Home:
                c.Fill(new Shape().AddRoundedPolygon(new Vector2[] { new(50, 12), new(90, 48), new(10, 48) }, 0.09f), fill);
                // The chimney runs down to 40, past the roof's slope, so its flat foot is buried
                // in the roof.
                c.FillRect(64, 18, 11, 22, fill);
                c.FillRoundedRect(22, 40, 56, 46, 7, fill);
                // The door ends at 86.5, half a unit below the wall, so no thin strip of wall is
                // left under it. It must come after the walls, since Erase only removes what is
                // already painted.
                Erase(c, () => c.FillRoundedRect(42, 60, 16, 26.5f, 5, Color.white));
                break;
            case IconKind.Settings:
            {
                var pts = new Vector2[8 * 4];
                for (int i = 0; i < 8; i++)
                {
                    // Each tooth takes 45 degrees and four points in rising angle: root, tip, tip,
                    // root. Tooth 0 ends at 19 degrees and tooth 1 starts at 26, which leaves a
                    // 7-degree valley. Keeping the order stops the outline from crossing itself.
                    float a = i * 45f;
                    pts[i * 4] = Polar(50, 50, 31, a - 19);
                    pts[i * 4 + 1] = Polar(50, 50, 42, a - 10);
                    pts[i * 4 + 2] = Polar(50, 50, 42, a + 10);
                    pts[i * 4 + 3] = Polar(50, 50, 31, a + 19);
                }
                c.Fill(new Shape().AddRoundedPolygon(pts, 0.2f), fill);
                Erase(c, () => c.FillCircle(50, 50, 13, Color.white));
                break;
            }
            case IconKind.Shop:
            {
                // The handle climbs to y = 36, goes over the top in a half circle of radius 15 and
                // comes down at x = 65. Its feet end inside the bag, which starts at 34, so they
                // don't show.
                c.Stroke(new Shape().MoveTo(35, 44).LineTo(35, 36).AddArc(new Vector2(50, 36), 15, 180, 180, continuePath: true).LineTo(65, 44), 7, fill);
                c.Fill(new Shape().AddRoundedPolygon(new Vector2[] { new(22, 34), new(78, 34), new(84, 86), new(16, 86) }, 0.12f), fill);
                // Cuts holes of radius 4, then refills dots of radius 2.2, leaving a clear ring
                // where each end of the handle is fixed.
                Erase(c, () => { c.FillCircle(35, 46, 4f, Color.white); c.FillCircle(65, 46, 4f, Color.white); });
                c.FillCircle(35, 46, 2.2f, fill);
                c.FillCircle(65, 46, 2.2f, fill);
                break;
            }
            case IconKind.Restart:
            {
                var ctr = new Vector2(50, 52);
                // The arc sweeps clockwise from -60 to 225 degrees, leaving a 75-degree gap for
                // the arrowhead.
                float r = 27, start = -60, sweep = 285;
                c.Stroke(new Shape().AddArc(ctr, r, start, sweep), 11, fill);
                float endA = (start + sweep) * Mathf.Deg2Rad;
                var end = ctr + new Vector2(MathF.Cos(endA), MathF.Sin(endA)) * r;
                // The tangent at the arc's end, in the direction of travel. At 225 degrees the end
                // is about (30.9, 32.9) and dir is (0.71, -0.71), up and to the right; nrm is at
                // right angles to it and sets the head's width.
                var dir = new Vector2(-MathF.Sin(endA), MathF.Cos(endA));
                var nrm = new Vector2(-dir.Y, dir.X);
                // The tip is 15 units ahead, and the base lies 3 units behind the arc's end so the
                // two overlap without a gap. The base is 30 wide against a stroke of 11.
                c.Fill(RoundTri(end + dir * 15, end + nrm * 15 - dir * 3, end - nrm * 15 - dir * 3, 0.12f), fill);
                break;
            }
            case IconKind.SoundOn:
            case IconKind.SoundOff:
                // Both sound icons share this speaker; only what stands to its right differs,
                // waves for on and a cross for off.
                c.Fill(new Shape().AddRoundedPolygon(new Vector2[] { new(14, 37), new(30, 37), new(50, 19), new(50, 81), new(30, 63), new(14, 63) }, 0.1f), fill);
                if (kind == IconKind.SoundOn)
                {
                    c.Stroke(new Shape().AddArc(new Vector2(50, 50), 15, -42, 84), 6.5f, fill);
                    c.Stroke(new Shape().AddArc(new Vector2(50, 50), 29, -46, 92), 6.5f, fill);
                }
                else
                {
                    c.Line(62, 38, 84, 62, 8, fill);
                    c.Line(84, 38, 62, 62, 8, fill);
                }
                break;
            case IconKind.Music:
                c.Fill(new Shape().AddPolygon(new Vector2[] { new(37, 24), new(83, 13), new(83, 27), new(37, 38) }), fill);
                c.FillRect(37, 24, 7, 50, fill);
                c.FillRect(76, 13, 7, 52, fill);
                // Each head's centre is 13 units left of its stem's right edge (31 against 44, 70
                // against 83), so the stems rise from the right side of the heads.
                NoteHead(c, new Vector2(31, 74), fill);
                NoteHead(c, new Vector2(70, 65), fill);
                break;
            case IconKind.Vibration:
                c.FillRoundedRect(35, 16, 30, 68, 7, fill);
                // The screen hole leaves 8 units of phone above it and 14 below, which makes it
                // read as a handset.
                Erase(c, () => c.FillRoundedRect(40, 24, 20, 46, 2.5f, Color.white));
                c.Polyline(new Vector2[] { new(25, 32), new(18, 41), new(25, 50), new(18, 59), new(25, 68) }, 5, fill);
                c.Polyline(new Vector2[] { new(75, 32), new(82, 41), new(75, 50), new(82, 59), new(75, 68) }, 5, fill);
                break;
            case IconKind.Close:
                c.Line(27, 27, 73, 73, 15, fill);
                c.Line(73, 27, 27, 73, 15, fill);
                break;
            case IconKind.Heart:
                c.Fill(Heart(), fill);
                break;
            case IconKind.Video:
                c.FillRoundedRect(12, 28, 56, 44, 10, fill);
                // The lens starts at 66, two units inside the body's right edge at 68, so the
                // parts join without a seam.
                c.Fill(new Shape().AddRoundedPolygon(new Vector2[] { new(66, 44), new(90, 30), new(90, 70), new(66, 56) }, 0.12f), fill);
                Erase(c, () => c.Fill(RoundTri(new(33, 39), new(33, 61), new(51, 50), 0.15f), Color.white));
                break;
            case IconKind.Share:
                c.Line(30, 50, 70, 27, 6.5f, fill);
                c.Line(30, 50, 70, 73, 6.5f, fill);
                c.FillCircle(28, 50, 12, fill);
                c.FillCircle(71, 26, 12, fill);
                c.FillCircle(71, 74, 12, fill);
                break;
            case IconKind.Rate:
                c.Fill(new Shape().AddRoundStar(new Vector2(50, 53), 5, 42, 20, 0.18f), fill);
                break;
            case IconKind.Lock:
                // The shackle's legs end at 50, hidden behind the body that starts at 44.
                c.Stroke(new Shape().MoveTo(33, 50).LineTo(33, 38).AddArc(new Vector2(50, 38), 17, 180, 180, continuePath: true).LineTo(67, 50), 9, fill);
                c.FillRoundedRect(20, 44, 60, 44, 9, fill);
                // The keyhole is a circle and a triangle that overlap, cut in one Erase after the
                // body is in place.
                Erase(c, () => { c.FillCircle(50, 61, 6.5f, Color.white); c.Fill(RoundTri(new(50, 60), new(44, 76), new(56, 76), 0.1f), Color.white); });
                break;
            case IconKind.Check:
                c.Polyline(new Vector2[] { new(22, 52), new(41, 71), new(79, 30) }, 15, fill);
                break;
            case IconKind.ArrowLeft:
            case IconKind.ArrowRight:
                c.Save();
                // Mirrors the left arrow about x = 50, so its tip moves from 32 to 68. Save and
                // Restore keep the flip from reaching later drawing.
                if (kind == IconKind.ArrowRight) { c.Translate(100, 0); c.Scale(-1, 1); }
                c.Polyline(new Vector2[] { new(62, 18), new(32, 50), new(62, 82) }, 16, fill);
                c.Restore();
                break;
            case IconKind.Back:
            {
                // A U-turn arrow: a curve coming back to the left with a head on it.
                var curve = new Shape().MoveTo(40, 36).LineTo(58, 36).AddArc(new Vector2(58, 56), 20, -90, 180, continuePath: true).LineTo(30, 76);
                c.Stroke(curve, 11, fill);
                // The head's base is at x = 40, exactly where the curve begins, and its tip points
                // left at 14.
                c.Fill(RoundTri(new(14, 36), new(40, 18), new(40, 54), 0.12f), fill);
                break;
            }
            case IconKind.Info:
                c.FillCircle(50, 24, 8, fill);
                c.FillRoundedRect(42, 38, 16, 46, 6, fill);
                c.FillRoundedRect(34, 38, 16, 9, 3, fill);
                c.FillRoundedRect(34, 77, 32, 9, 3, fill);
                break;
            case IconKind.Plus:
                c.Line(50, 20, 50, 80, 16, fill);
                c.Line(20, 50, 80, 50, 16, fill);
                break;
            case IconKind.Trophy:
                c.Stroke(new Shape().AddArc(new Vector2(28, 36), 12, 90, 180), 6, fill);
                // The negative sweep makes this handle bulge to the right, as a mirror of the left
                // one; both start at the bottom of their circle.
                c.Stroke(new Shape().AddArc(new Vector2(72, 36), 12, 90, -180), 6, fill);
                c.Fill(new Shape().MoveTo(26, 18).LineTo(74, 18).LineTo(74, 34)
                    .CubicTo(new(74, 52), new(62, 60), new(50, 60)).CubicTo(new(38, 60), new(26, 52), new(26, 34)).Close(), fill);
                c.FillRect(45, 58, 10, 14, fill);
                c.FillRoundedRect(32, 70, 36, 8, 3, fill);
                c.FillRoundedRect(26, 77, 48, 9, 3, fill);
                break;
            case IconKind.Gift:
                c.FillRoundedRect(18, 36, 64, 16, 4, fill);
                c.FillRoundedRect(23, 50, 54, 36, 4, fill);
                // Cuts the ribbon and the seam under the lid before the bow is drawn. The knot
                // reaches down to 38, into the ribbon that starts at 36, so erasing later would
                // bite into it.
                Erase(c, () => { c.FillRect(46, 36, 8, 50, Color.white); c.FillRect(18, 51, 64, 3, Color.white); });
                c.Stroke(new Shape().AddEllipse(new Vector2(38, 28), new Vector2(10, 7)), 5, fill);
                c.Stroke(new Shape().AddEllipse(new Vector2(62, 28), new Vector2(10, 7)), 5, fill);
                c.FillCircle(50, 33, 5, fill);
                break;
            case IconKind.NoAds:
                c.FillRoundedRect(14, 30, 50, 40, 9, fill);
                c.Fill(new Shape().AddRoundedPolygon(new Vector2[] { new(62, 45), new(86, 32), new(86, 68), new(62, 55) }, 0.12f), fill);
                // A 16-wide cut followed by an 8-wide bar leaves about 4 clear units on each side,
                // so the slash stands out from the megaphone in the same colour.
                Erase(c, () => c.Line(18, 18, 82, 82, 16, Color.white));
                c.Line(20, 20, 80, 80, 8, fill);
                break;
        }
    }

    // ---------------------------------------------------------------- shapes

    /// <summary>A heart in a 100-unit box.</summary>
    public static Shape Heart() => new Shape()
        .MoveTo(50, 86)
        .CubicTo(new(30, 70), new(10, 56), new(10, 37))
        .CubicTo(new(10, 22), new(22, 13), new(33, 13))
        .CubicTo(new(42, 13), new(48, 19), new(50, 25))
        .CubicTo(new(52, 19), new(58, 13), new(67, 13))
        .CubicTo(new(78, 13), new(90, 22), new(90, 37))
        .CubicTo(new(90, 56), new(70, 70), new(50, 86))
        .Close();

    /// <summary>
    /// Here c is the third corner, not a canvas as elsewhere in the class.
    /// </summary>
    static Shape RoundTri(Vector2 a, Vector2 b, Vector2 c, float roundness) => new Shape().AddRoundedPolygon(new[] { a, b, c }, roundness);

    /// <summary>
    /// Zero degrees points right and, with y running down, angles grow clockwise: radius 42 at 10
    /// degrees around (50, 50) gives about (91.4, 57.3).
    /// </summary>
    static Vector2 Polar(float cx, float cy, float r, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        return new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
    }

    static void NoteHead(PixelCanvas c, Vector2 at, Paint fill)
    {
        // Tilts the head around its own centre, and restores the transform so the next part is
        // drawn straight.
        c.Save(); c.Rotate(-22, at);
        c.FillEllipse(at.X, at.Y, 12, 9, fill);
        c.Restore();
    }

    static void Erase(PixelCanvas c, Action draw)
    {
        // Remembers the blend mode in force and puts that one back, whatever it was, so parts
        // drawn afterwards paint normally. Callers pass opaque white for a full cut, and must draw
        // the body first.
        var b = c.Blend;
        c.Blend = BlendMode.Erase;
        draw();
        c.Blend = b;
    }

    // ---------------------------------------------------------------- registry

    /// <summary>Registers the shared set under stable keys: <c>fx/glow</c>, <c>fx/spark</c>, <c>ui/coin</c>,
    /// <c>ui/star</c>, <c>icon/NAME</c> (white glyphs, e.g. <c>icon/play</c>), <c>button/NAME</c> (round,
    /// each in its usual colour) and <c>button/round-COLOUR</c> blanks. Keys already present are left alone.</summary>
    public static void RegisterDefaults(ArtLibrary lib, float iconPixelsPerUnit = 100f)
    {
        // The effects' pictures on their own page, with the game's other effects (see GameArt.EffectsPage).
        void Add(string key, int w, int h, Action<PixelCanvas> p) { if (!lib.Contains(key)) lib.Register(key, w, h, p, new Vector2(0.5f, 0.5f), iconPixelsPerUnit, key.StartsWith("fx/", StringComparison.Ordinal) ? GameArt.EffectsPage : null); }
        // Keys starting with fx/ go to the effects page; the others pass null as their page. Since
        // Add skips keys already present, a game that wants its own picture must register it
        // before this runs.
        Add("fx/glow", 64, 64, c => GlowDot(c));
        Add("fx/spark", 64, 64, c => Spark(c));
        Add("ui/coin", 128, 128, Coin);
        Add("ui/star", 128, 128, c => Star(c));
        // Every kind yields two entries, so SoundOn becomes icon/sound-on at 128 pixels and
        // button/sound-on at 160, the latter in Blue. New enum members are picked up here without
        // further changes.
        foreach (IconKind k in Enum.GetValues<IconKind>())
        {
            var kind = k;
            Add("icon/" + IconKey(kind), 128, 128, c => Icon(c, kind));
            Add("button/" + IconKey(kind), 160, 160, c => IconButton(c, kind, ButtonColor(kind)));
        }
        // Each colour gives a round and a pill blank. The pill is registered at 360 by 128, and
        // since PillButton sizes itself from the height, another width would keep the same ends.
        foreach (var (name, col) in new[] { ("green", Green), ("blue", Blue), ("orange", Orange), ("red", Red), ("purple", Purple), ("teal", Teal) })
        {
            var color = col;
            Add("button/round-" + name, 160, 160, c => RoundButton(c, color));
            Add("button/pill-" + name, 360, 128, c => PillButton(c, color));
        }
        Add("ui/panel", 256, 256, c => Panel(c, Color.Hex("#FFF8EC"), Color.Hex("#FFB347")));
    }

    /// <summary>"play", "sound-on", … : the key part of an icon.</summary>
    public static string IconKey(IconKind kind) => kind switch
    {
        IconKind.SoundOn => "sound-on",
        IconKind.SoundOff => "sound-off",
        IconKind.ArrowLeft => "arrow-left",
        IconKind.ArrowRight => "arrow-right",
        IconKind.NoAds => "no-ads",
        _ => kind.ToString().ToLowerInvariant(),
    };

    /// <summary>The colour a button of this icon usually wears.</summary>
    public static Color ButtonColor(IconKind kind) => kind switch
    {
        IconKind.Play or IconKind.Check or IconKind.Restart or IconKind.Plus => Green,
        IconKind.Close or IconKind.Heart or IconKind.NoAds => Red,
        IconKind.Shop or IconKind.Rate or IconKind.Trophy or IconKind.Gift or IconKind.ArrowLeft or IconKind.ArrowRight => Orange,
        IconKind.Video => Purple,
        IconKind.Share => Teal,
        _ => Blue,
    };
}
