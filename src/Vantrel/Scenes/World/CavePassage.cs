using System.Numerics;
using Engine;

namespace Brennix.Vantrel
{
    /// <summary>
    /// A layer set's passage as it stands at one moment: where its frames are, which design each was
    /// built from, how far its pieces are narrowed, and the ledges placed between them, read once by
    /// <see cref="Read"/> and then asked as often as needed. Its answers are exactly those of
    /// <see cref="Autopilot.PassageOver"/> on the scene at that moment, without walking the scene for
    /// each question. Read it again whenever the scene may have moved (every display frame).
    /// </summary>
    public sealed class CavePassage
    {
        struct Frame
        {
            public float X, CeilingY, FloorY;
            public CaveFrameDesign Design;
            /// <summary>Where along each edge the last question started.</summary>
            public int CeilingAt, FloorAt;
        }

        struct Ledge
        {
            public Vector3 Origin;
            public Vector2[] Profile;
            public bool Ceiling;
            public int Steps;
            /// <summary>The stretch of x it covers (world), to pass over it quickly where it does not reach.</summary>
            public float From, To;
        }

        Frame[] _frames = new Frame[8];
        int _frameCount;
        // Each frame's design holder and the layer set's ledges as last found: the first part found stays
        // the one GetComponent answers while it lasts (parts are added at the end), so it is looked up again
        // only when destroyed or for another frame.
        Transform?[] _infoOf = new Transform?[8];
        CaveFrameInfo?[] _infos = new CaveFrameInfo?[8];
        CaveJoins? _joins;
        ParallaxEffect? _joinsOf;
        Ledge[] _ledges = new Ledge[16];
        int _ledgeCount;
        ParallaxEffect? _layer;
        ThemeName _theme;
        // The theme's ledge edges by side and step, fetched once (they never change).
        readonly Vector2[]?[,] _profiles = new Vector2[2, CaveJoinShapes.MaxSteps + 1][];
        ThemeName? _profilesOf;
        // A frame not built from a design: asked of the scene itself, as it cannot be read as numbers.
        bool _askScene;
        readonly Action<Transform, bool, int> _addLedge;

        public CavePassage() => _addLedge = AddLedge;

        /// <summary>Reads the layer set's frames and ledges as they are now.</summary>
        public void Read(ParallaxEffect layer)
        {
            _layer = layer;
            _askScene = false;
            var frames = layer.randomizedTransforms;
            if (_frames.Length < frames.Count)
            {
                _frames = new Frame[frames.Count];
                Array.Resize(ref _infoOf, frames.Count);
                Array.Resize(ref _infos, frames.Count);
            }
            _frameCount = frames.Count;
            for (int i = 0; i < frames.Count; i++)
            {
                var frame = frames[i];
                var info = _infos[i];
                if (_infoOf[i] != frame || info is not { IsDestroyed: false })
                {
                    info = frame.gameObject.GetComponent<CaveFrameInfo>();
                    _infoOf[i] = frame; _infos[i] = info;
                }
                if (info == null) { _askScene = true; return; }
                _frames[i] = new Frame
                {
                    X = frame.position.X,
                    CeilingY = frame.GetChild(0).position.Y,
                    FloorY = frame.GetChild(1).position.Y,
                    Design = info.Design,
                };
            }
            _ledgeCount = 0;
            if (_joinsOf != layer || _joins is not { IsDestroyed: false }) { _joins = layer.GetComponent<CaveJoins>(); _joinsOf = layer; }
            var joins = _joins;
            if (joins == null) return;
            _theme = joins.theme;
            if (_profilesOf != _theme) { Array.Clear(_profiles); _profilesOf = _theme; }
            joins.ForEachPlaced(_addLedge);
        }

        void AddLedge(Transform ledge, bool ceiling, int steps)
        {
            if (_ledgeCount == _ledges.Length) Array.Resize(ref _ledges, _ledges.Length * 2);
            int size = Math.Clamp(Math.Abs(steps), 1, CaveJoinShapes.MaxSteps);
            ref var profile = ref _profiles[ceiling ? 0 : 1, size];
            profile ??= CaveJoinShapes.Profile(_theme, ceiling, size);
            var origin = ledge.position;
            var (from, to) = CaveJoins.Reach(ceiling, steps, origin.X);
            _ledges[_ledgeCount++] = new Ledge
            {
                Origin = origin,
                Profile = profile,
                Ceiling = ceiling,
                Steps = steps,
                From = from,
                To = to,
            };
        }

        /// <summary>Lowest ceiling and highest floor (world) over world x0..x1, over every frame that covers it.</summary>
        public (float ceiling, float floor) Over(float x0, float x1)
        {
            if (_askScene) return Autopilot.PassageOver(_layer!, x0, x1);
            float c = float.MaxValue, f = float.MinValue;
            for (int i = 0; i < _frameCount; i++)
            {
                ref var frame = ref _frames[i];
                float l0 = MathF.Max(x0 - frame.X, -CaveLayouts.PieceHalfWidth), l1 = MathF.Min(x1 - frame.X, CaveLayouts.PieceHalfWidth);
                if (l0 > l1) continue;
                // As CeilingMin / FloorMax; the plan asks along the passage, so the walk is short.
                c = MathF.Min(c, frame.CeilingY + CaveFrameDesign.Extreme(frame.Design.CeilingProfile, l0, l1, lowest: true, ref frame.CeilingAt));
                f = MathF.Max(f, frame.FloorY + CaveFrameDesign.Extreme(frame.Design.FloorProfile, l0, l1, lowest: false, ref frame.FloorAt));
            }
            for (int i = 0; i < _ledgeCount; i++)
            {
                ref var ledge = ref _ledges[i];
                if (x1 < ledge.From || x0 > ledge.To) continue;
                CaveJoins.ClipBy(ledge.Profile, ledge.Ceiling, ledge.Steps, ledge.Origin, x0, x1, ref c, ref f);
            }
            return (c == float.MaxValue ? PlayField.ViewEdge : c, f == float.MinValue ? -PlayField.ViewEdge : f);
        }
    }
}
