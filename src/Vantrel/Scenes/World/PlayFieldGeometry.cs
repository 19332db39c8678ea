using System.Numerics;

namespace Brennix.Vantrel
{
    /// <summary>Outlines of the play field's fixed pieces, shared by their colliders and their pictures.</summary>
    public static class PlayFieldGeometry
    {
        /// <summary>How far a lip reaches into the view from its edge.</summary>
        public const float LipDepth = 0.24f;
        /// <summary>How far a lip reaches beyond the view's edge.</summary>
        public const float LipReach = 0.7f;
        public const float LipHalfWidth = 12f;

        /// <summary>The lip's inner edge, in lip units (origin on the view's edge), x increasing.</summary>
        public static Vector2[] LipProfile(bool top)
        {
            float s = top ? -1 : 1;
            const int n = 48;
            var p = new Vector2[n + 1];
            for (int i = 0; i <= n; i++)
            {
                float x = -LipHalfWidth + 2 * LipHalfWidth * i / n;
                float wobble = 0.03f * MathF.Sin(x * 2.3f + (top ? 0 : 1.1f)) + 0.015f * MathF.Sin(x * 5.1f);
                p[i] = new Vector2(x, s * (LipDepth + wobble));
            }
            return p;
        }

        public static Vector2[] LipOutline(bool top)
        {
            var profile = LipProfile(top);
            var o = new Vector2[profile.Length + 2];
            Array.Copy(profile, o, profile.Length);
            float reach = top ? LipReach : -LipReach;
            o[^2] = new Vector2(LipHalfWidth, reach);
            o[^1] = new Vector2(-LipHalfWidth, reach);
            return o;
        }
    }
}
