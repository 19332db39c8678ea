using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rendering.Art;
using Utils;

namespace Vantrel.Tests.World;

/// <summary>The ledges where neighbouring frames meet at different heights: painted where their colliders are,
/// solid to the physics engine, and there at every step the shuffled, narrowing row shows.</summary>
public class CaveJoinTests
{
    static PlayFieldParts? _parts;

    static GameHost FieldHost(ThemeName theme) =>
        VantrelGame.CreateHeadlessHost(registerScenes: () => SceneManager.Register("field", s =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().orthographicSize = 5;
            PreferenceHelper.SetTheme(theme);
            _parts = PlayField.Build(new GameObject("PlayField").transform, ArtLibrary.Shared);
        }));

    [Theory]
    [InlineData(ThemeName.theme1)]
    [InlineData(ThemeName.theme2)]
    [InlineData(ThemeName.theme3)]
    public void Ledge_pictures_are_solid_inside_their_outline_and_clear_outside(ThemeName theme)
    {
        var lib = new ArtLibrary();
        GameArt.RegisterAll(lib);
        int checkedSprites = 0;
        foreach (bool ceiling in new[] { true, false })
        for (int steps = 1; steps <= CaveJoinShapes.MaxSteps; steps++)
        {
            if (!lib.Contains(GameArt.Join(theme, ceiling, steps))) continue;
            checkedSprites++;
            var sprite = lib.Get(GameArt.Join(theme, ceiling, steps));
            var profile = CaveJoinShapes.Profile(theme, ceiling, steps);
            float s = ceiling ? 1 : -1;
            for (float x = profile[0].X + 0.08f; x < CaveJoinShapes.Overlap - 0.08f; x += 0.06f)
            {
                float edge = CaveFrameDesign.At(profile, x);
                // Skip near steep risers, where a sample beside the edge lands on the next step.
                float rise = MathF.Abs(CaveFrameDesign.At(profile, x + 0.3f) - CaveFrameDesign.At(profile, x - 0.3f));
                if (rise > 0.3f) continue;
                Assert.True(SpritePixels.Alpha(sprite, x, edge + s * 0.1f) > 0.9f, $"{theme} {(ceiling ? "ceiling" : "floor")} ledge {steps}: no rock drawn inside the collider at x {x:0.00}");
                Assert.True(SpritePixels.Alpha(sprite, x, edge - s * 0.45f) < 0.5f, $"{theme} {(ceiling ? "ceiling" : "floor")} ledge {steps}: rock drawn in the open passage at x {x:0.00}");
            }
            // The mirrored collider is the same outline mirrored.
            var plain = CaveJoinShapes.Outline(theme, ceiling, steps, mirrored: false);
            var mirrored = CaveJoinShapes.Outline(theme, ceiling, steps, mirrored: true);
            Assert.Equal(plain.Select(p => new Vector2(-p.X, p.Y)).OrderBy(p => p.X).ThenBy(p => p.Y), mirrored.OrderBy(p => p.X).ThenBy(p => p.Y));
        }
        Assert.True(checkedSprites >= 8, $"only {checkedSprites} ledge pictures for {theme}");
    }

    /// <summary>
    /// Flies the row through a run start and a dozen recycles: every boundary between neighbours at
    /// different heights has its ledge, of the right step, at the protruding side's edge; and through
    /// the physics engine a small body just inside the ledge's rock touches it while one just outside, in
    /// the passage, touches no rock.
    /// </summary>
    [Theory]
    [InlineData(ThemeName.theme1)]
    [InlineData(ThemeName.theme2)]
    [InlineData(ThemeName.theme3)]
    public void Every_step_between_neighbours_gets_a_solid_ledge_as_the_row_recycles(ThemeName theme)
    {
        using var host = FieldHost(theme);
        host.Frame();
        var layer = _parts!.Layers[(int)theme];
        var joins = layer.GetComponent<CaveJoins>()!;
        var probe = new GameObject("Probe");
        probe.transform.position = new Vector3(0, 100, 0);
        var probeShape = probe.AddComponent<CircleCollider2D>();
        probeShape.radius = 0.04f;
        probeShape.isTrigger = true;
        var probeBody = probe.AddComponent<Rigidbody2D>();
        probeBody.gravityScale = 0;
        var touches = probe.AddComponent<Toucher>();

        // Only the cave scrolls: rocks and pickups are not what this measures.
        foreach (var f in layer.background)
        {
            f.gameObject.GetComponent<ParallexEffectFrame>()!.powerUp = null;
            foreach (var r in f.gameObject.GetComponentsInChildren<ObstaclesScript>()) r.gameObject.SetActive(false);
            foreach (var c in f.gameObject.GetComponentsInChildren<Coin>()) c.gameObject.SetActive(false);
        }
        layer.StartGame();
        host.Frame();
        InputManger.PlayerInput = true;
        // A recycle moves the leftmost frame to the right end of the row.
        int probed = 0;
        var rightmost = Rightmost();
        CheckRow();
        int warm = 2 * layer.background.Length, measured = Math.Max(20 - warm, 4);
        Action frame = () => host.Frame();
        Recycle(warm);
        // Once two rounds have warmed everything up, placing and giving back ledges allocates nothing. A steady
        // allocation shows in a second stretch too; the runtime's own one-off upkeep on a busy machine in one only.
        long allocated = Recycle(measured);
        if (allocated != 0) allocated = Math.Min(allocated, Recycle(measured));
        Assert.True(probed >= 12, $"only {probed} ledges probed");
        Assert.True(allocated == 0, $"{allocated} bytes allocated while the row recycled");

        Transform Rightmost() => layer.randomizedTransforms.MaxBy(t => t.position.X)!;

        // Flies on through that many recycles, checking the row after each; the bytes its frames allocated.
        long Recycle(int rounds)
        {
            long bytes = 0;
            for (int done = 0; done < rounds;)
            {
                bytes += SteadyAllocation.InFrame(frame);
                if (Rightmost() == rightmost) continue;
                rightmost = Rightmost();
                done++;
                host.Frame();
                CheckRow();
            }
            return bytes;
        }

        void CheckRow()
        {
            var frames = layer.randomizedTransforms;
            int n = frames.Count;
            var placed = new List<(Transform t, bool ceiling, int steps)>();
            joins.ForEachPlaced((t, c, k) => placed.Add((t, c, k)));
            for (int i = 0; i < n; i++)
            {
                var left = frames[(i + n - 1) % n];
                var right = frames[i];
                if (MathF.Abs(right.position.X - left.position.X - CaveLayouts.FrameWidth) > 0.05f) continue;
                for (int side = 0; side < 2; side++)
                {
                    int steps = CaveJoinShapes.StepsBetween(left.GetChild(side).position.Y, right.GetChild(side).position.Y);
                    var ledge = placed.Where(p => p.t.parent == right && p.ceiling == (side == 0)).ToList();
                    if (steps == 0) { Assert.Empty(ledge); continue; }
                    Assert.True(ledge.Count == 1, $"{theme}: boundary before {right.name} ({(side == 0 ? "ceiling" : "floor")}, step {steps}) has {ledge.Count} ledges");
                    Assert.Equal(steps, ledge[0].steps);
                    bool mirrored = CaveJoins.Mirrored(side == 0, steps);
                    float s = side == 0 ? 1 : -1;
                    float protruding = (mirrored ? left : right).GetChild(side).position.Y + s * CaveLayouts.EdgeHeight;
                    var o = ledge[0].t.position;
                    Assert.Equal(right.position.X - CaveLayouts.FrameWidth / 2, o.X, 3);
                    Assert.Equal(protruding, o.Y, 3);
                    if (o.X < -15 || o.X > 40) continue;   // probe the ones near the view
                    float len = CaveJoinShapes.SlopeLength(Math.Abs(steps));
                    float local = -len * 0.5f;
                    float edge = CaveJoinShapes.EdgeAt(theme, side == 0, Math.Abs(steps), local);
                    float wx = o.X + (mirrored ? -local : local);
                    Touch(new Vector2(wx, o.Y + edge + s * 0.12f));
                    Assert.True(touches.Rocks.Contains(ledge[0].t.gameObject), $"{theme}: the ledge's rock at {wx:0.00} is not solid");
                    var open = Touch(new Vector2(wx, o.Y + edge - s * 0.2f));
                    Assert.True(open == null, $"{theme}: open passage beside the ledge at ({wx:0.00}, {o.Y + edge - s * 0.2f:0.00}) touches {open?.name} under {open?.transform.parent?.name}");
                    probed++;
                }
            }
        }

        GameObject? Touch(Vector2 at)
        {
            // The row holds still while probed.
            bool live = InputManger.PlayerInput;
            InputManger.PlayerInput = false;
            try { return TouchHeld(at); } finally { InputManger.PlayerInput = live; }
        }

        GameObject? TouchHeld(Vector2 at)
        {
            // Far away first, so the next placement begins a fresh contact.
            probe.transform.position = new Vector3(0, 100, 0);
            host.Frame(0.02f);
            touches.Rocks.Clear();
            probeBody.velocity = Vector2.Zero;
            probe.transform.position = new Vector3(at, 0);
            host.Frame(0.02f); host.Frame(0.02f);
            return touches.Rocks.FirstOrDefault();
        }
    }

    sealed class Toucher : MonoBehaviour
    {
        public readonly List<GameObject> Rocks = new();
        protected override void OnTriggerEnter2D(Collider2D other)
        {
            if (other.gameObject.CompareTag(Constants.ROCK_COLLIDER_TAG)) Rocks.Add(other.gameObject);
        }
    }
}
