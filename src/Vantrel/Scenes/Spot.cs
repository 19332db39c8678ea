using System.Numerics;

namespace Brennix.Vantrel
{
    /// <summary>Where a widget sits in its parent: the anchor point, the offset from it and the size (reference pixels).</summary>
    public readonly record struct Spot(Vector2 Anchor, Vector2 Position, Vector2 Size);

    /// <summary>
    /// Places widgets one after another along a line from the same anchor: a column steps down,
    /// a row steps right. Each <see cref="Next"/> gives the spot of the next widget.
    /// </summary>
    public sealed class Lane
    {
        readonly Vector2 _anchor, _step;
        Vector2 _next;

        public Lane(Vector2 anchor, Vector2 first, Vector2 step) { _anchor = anchor; _next = first; _step = step; }

        /// <summary>Widgets stacked downwards, <paramref name="spacing"/> apart from centre to centre.</summary>
        public static Lane Column(Vector2 anchor, Vector2 first, float spacing) => new(anchor, first, new Vector2(0, -spacing));

        /// <summary>Widgets side by side to the right, <paramref name="spacing"/> apart from centre to centre.</summary>
        public static Lane Row(Vector2 anchor, Vector2 first, float spacing) => new(anchor, first, new Vector2(spacing, 0));

        public Spot Next(Vector2 size)
        {
            var spot = new Spot(_anchor, _next, size);
            _next += _step;
            return spot;
        }
    }
}
