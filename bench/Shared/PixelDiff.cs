namespace Vantrel.BenchShared;

/// <summary>Two RGBA pictures of one size compared channel by channel (alpha left out), for the window checks.</summary>
internal readonly record struct PixelDiff(long Differ, long Beyond, int Worst, byte[] Picture)
{
    /// <summary>How many pixels differ at all and by more than <paramref name="tolerance"/> levels, the largest
    /// difference, and a grey picture of where they differ (brighter for more).</summary>
    public static PixelDiff Of(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int tolerance)
    {
        long differ = 0, beyond = 0; int worst = 0;
        var picture = new byte[a.Length];
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a[i + c] - b[i + c]));
            if (d > 0) { differ++; picture[i] = picture[i + 1] = picture[i + 2] = (byte)Math.Min(255, d * 64); }
            if (d > tolerance) beyond++;
            picture[i + 3] = 255;
            worst = Math.Max(worst, d);
        }
        return new PixelDiff(differ, beyond, worst, picture);
    }

    /// <summary>A few pixels in a million: the rasteriser now and then fills a pixel on a long seam twice.</summary>
    public static long Allowed(int width, int height) => (long)width * height / 100_000;
}
