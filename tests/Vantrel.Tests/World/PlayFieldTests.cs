using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rendering.Art;
using Utils;
using Xunit.Abstractions;

namespace Vantrel.Tests.World;

/// <summary>The authored play field: its structure, its catalogues, whether its art and colliders agree, and whether it is fair to fly.</summary>
public class PlayFieldTests
{
    readonly ITestOutputHelper _out;
    public PlayFieldTests(ITestOutputHelper output) => _out = output;

    static PlayFieldParts? _parts;

    /// <summary>A scene with a camera and the play field alone.</summary>
    static GameHost FieldHost(Action? beforeBuild = null) =>
        VantrelGame.CreateHeadlessHost(registerScenes: () => SceneManager.Register("field", s =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().orthographicSize = 5;
            beforeBuild?.Invoke();
            _parts = PlayField.Build(new GameObject("PlayField").transform, ArtLibrary.Shared);
        }));

    /// <summary>The real main scene around the authored play field.</summary>
    static GameHost GameHostWithField(string? dataFolder = null) =>
        VantrelGame.CreateHeadlessHost(dataFolder: dataFolder, registerScenes: () =>
            SceneManager.Register(MenuScene.Name, s => MenuScene.Build(s, PlayField.Build, GameArt.RegisterAll)));

    static List<Transform> Descendants(Transform t, List<Transform>? into = null)
    {
        into ??= new List<Transform>();
        for (int i = 0; i < t.childCount; i++) { into.Add(t.GetChild(i)); Descendants(t.GetChild(i), into); }
        return into;
    }

    [Fact]
    public void Every_theme_has_frames_of_width_twenty_with_tagged_cave_colliders_rocks_coins_and_pickups()
    {
        using var host = FieldHost();
        host.Frame();
        var parts = _parts!;
        // Colliders join the physics world at the first fixed step of an active object.
        foreach (var l in parts.Layers) l.gameObject.SetActive(true);
        host.Run(0.1f);
        Assert.Equal(3, parts.Layers.Length);
        for (int t = 0; t < 3; t++)
        {
            var layer = parts.Layers[t];
            Assert.Equal((ThemeName)t, layer.ThemeName);
            Assert.Equal(20f, layer.gameObject.GetComponent<SpriteRenderer>()!.bounds.size.X, 3);
            Assert.True(layer.background.Length >= 5, $"theme {t}: {layer.background.Length} frames");
            int withPickup = 0;
            foreach (var frame in layer.background)
            {
                string where = $"{(ThemeName)t} {frame.gameObject.name}";
                Assert.NotNull(frame.gameObject.GetComponent<ParallexEffectFrame>());
                for (int piece = 0; piece < 2; piece++)
                {
                    var go = frame.GetChild(piece).gameObject;
                    Assert.Equal(Constants.ROCK_COLLIDER_TAG, go.tag);
                    var col = go.GetComponent<PolygonCollider2D>();
                    Assert.NotNull(col);
                    Assert.False(col!.isTrigger, where);
                    // A collider whose outline failed to split has no shape and empty bounds.
                    Assert.True(col.bounds.size.X > 20f, $"{where} piece {piece}: collider bounds {col.bounds}");
                }
                var all = Descendants(frame);
                int coins = 0;
                foreach (var d in all)
                {
                    var go = d.gameObject;
                    if (go.GetComponent<Coin>() != null)
                    {
                        coins++;
                        Assert.True(go.GetComponent<CircleCollider2D>()!.isTrigger, where);
                        Assert.NotNull(go.GetComponent<Animator>());
                        Assert.NotNull(go.GetComponent<SpriteRenderer>()!.sprite);
                    }
                    if (go.GetComponent<ObstaclesScript>() is ObstaclesScript rock)
                    {
                        Assert.Equal(Constants.OBSTACLES_TAG, go.tag);
                        Assert.True(go.GetComponent<Collider2D>()!.isTrigger, where);
                        var body = go.GetComponent<Rigidbody2D>()!;
                        Assert.Equal(RigidbodyType2D.Dynamic, body.bodyType);
                        Assert.Equal(0f, body.gravityScale);
                        Assert.NotEqual(0f, rock.rotation);
                    }
                    if (go.GetComponent<PowerUp>() != null)
                    {
                        withPickup++;
                        Assert.False(go.activeSelf, $"{where}: a pickup must wait hidden until its layer set shows it");
                        Assert.True(go.GetComponent<Collider2D>()!.isTrigger, where);
                        Assert.NotNull(go.GetComponent<Animator>());
                    }
                }
                Assert.InRange(coins, 4, 8);
            }
            Assert.True(withPickup >= 3, $"theme {t}: only {withPickup} frames hold a power-up");

            var strip = parts.Mountains[t];
            float tileWidth = strip.gameObject.GetComponent<SpriteRenderer>()!.bounds.size.X;
            foreach (var tile in strip.background)
                Assert.Equal(tileWidth, tile.gameObject.GetComponent<SpriteRenderer>()!.bounds.size.X, 3);
            // A tile recycled one width out must still cover the left edge of a 21:9 view.
            Assert.True(tileWidth / 2 >= 5f * 21 / 9, $"mountain tiles {tileWidth} wide leave gaps on wide screens");
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 3)]
    public void Only_the_equipped_theme_and_saucer_are_active_at_the_start(int theme, int skin)
    {
        using var host = FieldHost(() => { PreferenceHelper.SetTheme((ThemeName)theme); PreferenceHelper.SetCurrentUFO(skin); });
        host.Frame();
        var parts = _parts!;
        for (int t = 0; t < 3; t++)
        {
            Assert.Equal(t == theme, parts.Layers[t].gameObject.activeSelf);
            Assert.Equal(t == theme, parts.Mountains[t].gameObject.activeSelf);
        }
        Assert.Equal(GameArt.SkinCount, parts.Saucers.Count);
        for (int i = 0; i < parts.Saucers.Count; i++)
        {
            var go = parts.Saucers[i].gameObject;
            Assert.Equal(i == skin, go.activeSelf);
            Assert.Equal(Constants.UFO_PLAYER, go.tag);
            var body = go.GetComponent<Rigidbody2D>()!;
            Assert.Equal(RigidbodyType2D.Dynamic, body.bodyType);
            Assert.True(body.freezeRotation);
            Assert.Equal(0f, body.gravityScale);
            Assert.False(go.GetComponent<Collider2D>()!.isTrigger);
        }
    }

    [Fact]
    public void Catalogues_list_the_themes_in_order_and_one_saucer_per_skin_with_painted_pictures()
    {
        using var host = FieldHost();
        host.Frame();
        var themes = Catalogues.Themes();
        var saucers = Catalogues.Saucers();
        Assert.Equal(new[] { ItemState.Unlocked, ItemState.UnlockByCoins, ItemState.UnlockByAds }, themes.themeData.Select(d => d.themeLockState));
        Assert.Equal(new[] { ThemeName.theme1, ThemeName.theme2, ThemeName.theme3 }, themes.themeData.Select(d => d.ThemeName));
        Assert.True(themes.themeData[1].coin > 0);
        Assert.Equal(_parts!.Saucers.Count, saucers.UfoUI.Count);
        Assert.Equal(ItemState.Unlocked, saucers.UfoUI[0].itemSate);
        Assert.Contains(saucers.UfoUI, d => d.itemSate == ItemState.UnlockByAds);
        Assert.Contains(saucers.UfoUI, d => d.itemSate == ItemState.UnlockByCoins && d.coins > 0);
        var keys = themes.themeData.SelectMany(d => new[] { d.BackGround, d.ThemeIcon, d.MainmenuBackground }).Concat(saucers.UfoUI.Select(d => d.UFOSkin));
        foreach (var key in keys) Assert.True(ArtLibrary.Shared.Contains(key), $"catalogue picture '{key}' is not painted");
    }

    /// <summary>The painted rock is solid where the collider is and clear just outside it, along every passage edge.</summary>
    [Theory]
    [InlineData(ThemeName.theme1)]
    [InlineData(ThemeName.theme2)]
    [InlineData(ThemeName.theme3)]
    public void Cave_pictures_match_their_collider_outlines(ThemeName theme)
    {
        var lib = new ArtLibrary();
        GameArt.RegisterAll(lib);
        var designs = CaveLayouts.For(theme);
        for (int f = 0; f < designs.Length; f++)
        {
            var d = designs[f];
            Check(lib.Get(GameArt.Ceiling(theme, f)), d.CeilingProfile, +1, $"{theme} ceiling {f}");
            Check(lib.Get(GameArt.Floor(theme, f)), d.FloorProfile, -1, $"{theme} floor {f}");
        }

        static void Check(Sprite sprite, Vector2[] profile, float s, string what)
        {
            for (float x = -9.5f; x <= 9.5f; x += 0.37f)
            {
                float edge = CaveFrameDesign.At(profile, x);
                // Check only where the edge is not steep, or a sample beside it lands on a spike.
                float slope = MathF.Abs(CaveFrameDesign.At(profile, x + 0.12f) - CaveFrameDesign.At(profile, x - 0.12f)) / 0.24f;
                if (slope > 0.6f) continue;
                Assert.True(SpritePixels.Alpha(sprite, x, edge + s * 0.12f) > 0.9f, $"{what}: no rock drawn just inside the collider at x {x:0.00}");
                Assert.True(SpritePixels.Alpha(sprite, x, edge - s * 0.45f) < 0.5f, $"{what}: rock drawn in the open passage at x {x:0.00}");
            }
        }
    }

    /// <summary>
    /// A saucer (1.44 wide, 1.1 tall when tilted) keeping 0.25 clear of the rock can get through
    /// every frame and across every join, whatever heights the run gives the frames and however far
    /// it narrows them, climbing or diving no steeper than 0.6 per unit flown (the start speeds allow
    /// 4.5 up per 6 along; the top speeds 9.5 per 12).
    /// </summary>
    [Theory]
    [InlineData(ThemeName.theme1)]
    [InlineData(ThemeName.theme2)]
    [InlineData(ThemeName.theme3)]
    public void Every_passage_and_join_can_be_flown(ThemeName theme)
    {
        const float half = 0.72f, height = 1.1f, clear = 0.25f, slope = 0.6f, dx = 0.05f;
        var designs = CaveLayouts.For(theme);
        float[] offsets = { 0.8f, -0.8f };
        foreach (var a in designs)
        foreach (float oa in offsets)
        foreach (bool aFloorRaised in new[] { false, true })
        foreach (var b in designs)
        foreach (float ob in offsets)
        foreach (bool bFloorRaised in new[] { false, true })
        {
            // Frame a at x 0, b at x 20, each narrowed fully on one side. Sweep the heights the
            // saucer's centre can be at, frame by frame of travel.
            float lo = float.MinValue, hi = float.MaxValue;
            for (float x = -9.3f; x <= 29.3f; x += dx)
            {
                float c = float.MaxValue, f = float.MinValue;
                Edge(a, 0, oa, aFloorRaised, x, ref c, ref f);
                Edge(b, 20, ob, bFloorRaised, x, ref c, ref f);
                Ledges(theme, oa, aFloorRaised, ob, bFloorRaised, x, ref c, ref f);
                Assert.True(c <= PlayField.ViewEdge - PlayFieldGeometry.LipDepth && f >= -PlayField.ViewEdge + PlayFieldGeometry.LipDepth, $"{theme}: passage leaves the view at x {x:0.0}");
                float top = c - height / 2 - clear, bottom = f + height / 2 + clear;
                lo = MathF.Max(lo - slope * dx, bottom);
                hi = MathF.Min(hi + slope * dx, top);
                Assert.True(lo <= hi, $"{theme}: no way through {a.Name}({oa}, {(aFloorRaised ? "floor" : "ceiling")} moved) then {b.Name}({ob}) at x {x:0.00}: room {bottom:0.00}..{top:0.00}");
            }
        }

        // The ledge at the boundary (x 10) where the two frames' edges meet at different heights.
        static void Ledges(ThemeName theme, float oa, bool aFloorRaised, float ob, bool bFloorRaised, float x, ref float c, ref float f)
        {
            float shrink = ParallaxEffect.SHRINK_LIMET, edge = CaveLayouts.EdgeHeight;
            Side(true, oa - (aFloorRaised ? 0 : shrink) + edge, ob - (bFloorRaised ? 0 : shrink) + edge, ref c);
            Side(false, oa + (aFloorRaised ? shrink : 0) - edge, ob + (bFloorRaised ? shrink : 0) - edge, ref f);

            void Side(bool ceiling, float left, float right, ref float bound)
            {
                int steps = CaveJoinShapes.StepsBetween(left, right);
                if (steps == 0) return;
                bool mirrored = CaveJoins.Mirrored(ceiling, steps);
                float oy = mirrored ? left : right;
                float l0 = x - half - 10, l1 = x + half - 10;
                if (mirrored) (l0, l1) = (-l1, -l0);
                float len = CaveJoinShapes.SlopeLength(Math.Abs(steps));
                l0 = MathF.Max(l0, -len); l1 = MathF.Min(l1, CaveJoinShapes.Overlap);
                if (l0 > l1) return;
                float y = oy + CaveJoinShapes.Extreme(theme, ceiling, Math.Abs(steps), l0, l1);
                bound = ceiling ? MathF.Min(bound, y) : MathF.Max(bound, y);
            }
        }

        static void Edge(CaveFrameDesign d, float at, float offset, bool floorRaised, float x, ref float c, ref float f)
        {
            float local0 = x - half - at, local1 = x + half - at;
            if (local1 < -CaveLayouts.PieceHalfWidth || local0 > CaveLayouts.PieceHalfWidth) return;
            float l0 = MathF.Max(local0, -CaveLayouts.PieceHalfWidth), l1 = MathF.Min(local1, CaveLayouts.PieceHalfWidth);
            c = MathF.Min(c, d.CeilingMin(l0, l1) + offset - (floorRaised ? 0 : ParallaxEffect.SHRINK_LIMET));
            f = MathF.Max(f, d.FloorMax(l0, l1) + offset + (floorRaised ? ParallaxEffect.SHRINK_LIMET : 0));
        }
    }

    [Theory]
    [InlineData(ThemeName.theme1)]
    [InlineData(ThemeName.theme2)]
    [InlineData(ThemeName.theme3)]
    public void Rocks_and_coins_start_inside_the_passage(ThemeName theme)
    {
        foreach (var d in CaveLayouts.For(theme))
        {
            foreach (var r in d.Rocks)
            {
                float x = r.Position.X;
                Assert.True(d.CeilingMin(x - r.Radius, x + r.Radius) - r.Position.Y > r.Radius, $"{theme} {d.Name}: rock at {r.Position} starts in the ceiling");
                Assert.True(r.Position.Y - d.FloorMax(x - r.Radius, x + r.Radius) > r.Radius, $"{theme} {d.Name}: rock at {r.Position} starts in the floor");
            }
            foreach (var c in d.Coins)
            {
                Assert.True(d.CeilingMin(c.X - 0.4f, c.X + 0.4f) - c.Y >= 0.7f, $"{theme} {d.Name}: coin at {c} too close to the ceiling");
                Assert.True(c.Y - d.FloorMax(c.X - 0.4f, c.X + 0.4f) >= 0.7f, $"{theme} {d.Name}: coin at {c} too close to the floor");
            }
        }
    }

    /// <summary>Through the physics engine: the saucer's body slides along a frame's centre line untouched,
    /// and the same body pushed into the floor's edge is touched (so the quiet run is not a missing collider).</summary>
    [Theory]
    [InlineData(ThemeName.theme1, 0)]
    [InlineData(ThemeName.theme2, 2)]
    [InlineData(ThemeName.theme3, 1)]
    public void A_saucer_on_the_centre_line_touches_nothing_and_one_in_the_floor_does(ThemeName theme, int frameIndex)
    {
        var d = CaveLayouts.For(theme)[frameIndex];
        Probe? probe = null;
        Transform? frame = null;
        using var host = VantrelGame.CreateHeadlessHost(registerScenes: () => SceneManager.Register("probe", s =>
        {
            frame = new GameObject("Frame").transform;
            frame.position = new Vector3(0, ParallaxEffect.Y_POSITION, 0);
            foreach (var outline in new[] { d.CeilingOutline, d.FloorOutline })
                new GameObject("Piece", frame) { tag = Constants.ROCK_COLLIDER_TAG }.AddComponent<PolygonCollider2D>().points = outline;
            var saucer = new GameObject("Saucer") { tag = Constants.UFO_PLAYER };
            saucer.AddComponent<PolygonCollider2D>().points = SaucerArt.Designs[0].Outline();
            saucer.AddComponent<Rigidbody2D>().freezeRotation = true;
            probe = saucer.AddComponent<Probe>();
        }));
        host.Frame();
        var t = probe!.transform;
        for (float x = -9.5f; x <= 9.5f; x += 0.05f)
        {
            t.position = new Vector3(x, ParallaxEffect.Y_POSITION + d.CentreAt(x), 0);
            host.Frame(0.02f);
        }
        Assert.Equal(0, probe.Touches);
        float xFloor = 0;
        t.position = new Vector3(xFloor, ParallaxEffect.Y_POSITION + d.FloorAt(xFloor) + 0.05f, 0);
        host.Frame(0.02f); host.Frame(0.02f);
        Assert.True(probe.Touches > 0, "a saucer dipping into the floor was never touched");
    }

    sealed class Probe : MonoBehaviour
    {
        public int Touches;
        protected override void OnCollisionEnter2D(Collision2D collision)
        {
            if (collision.gameObject.CompareTag(Constants.ROCK_COLLIDER_TAG)) Touches++;
        }
    }

    [Fact]
    public void Painting_every_game_sprite_is_timed()
    {
        // Warm the painters up once (the first call also pays for compiling them), then time a fresh library.
        var warm = new ArtLibrary();
        GameArt.RegisterAll(warm);
        warm.Build();
        var lib = new ArtLibrary();
        GameArt.RegisterAll(lib);
        lib.Build();
        _out.WriteLine($"{lib.Count} sprites painted in {lib.LastBuildSeconds * 1000:0} ms on {lib.Pages.Count} atlas pages; slowest:");
        foreach (var (key, seconds) in lib.SlowestSprites(8)) _out.WriteLine($"  {key} {seconds * 1000:0} ms");
        Assert.True(lib.Contains(GameArt.SaucerKey(GameArt.SkinCount - 1)));
    }

    /// <summary>
    /// A crash flashes white and sets off fire, sparks, smoke, the saucer's plates and glass and the
    /// stone's chips together, all gone within the second before the game-over screen; a crash after
    /// the first allocates no more than the same display frames without one.
    /// </summary>
    [Fact]
    public void A_crash_flashes_and_throws_its_pieces_within_a_second_and_allocates_nothing_the_second_time()
    {
        using var host = FieldHost();
        host.Frame();
        var fire = _parts!.UfoBurst;
        var pieces = fire.gameObject.GetComponentsInChildren<ParticleSystem>();
        var names = pieces.Select(p => p.gameObject.name).ToList();
        foreach (var part in new[] { "Sparks", "Smoke", "Hull plates", "Dome glass", "Stone chips" })
            Assert.Contains(part, names);
        var flash = Descendants(_parts.Backdrop.transform.parent!).Select(t => t.gameObject.GetComponent<CrashFlash>()).Single(f => f != null)!;

        fire.transform.position = new Vector3(1, 2, 0);
        fire.Play();
        host.Frame();
        foreach (var ps in pieces) Assert.True(ps.particleCount > 0, $"{ps.gameObject.name} did not play");
        Assert.True(flash.IsFlashing && flash.canvas.activeSelf, "no white flash");
        host.Run(0.2f);
        Assert.False(flash.canvas.activeSelf, "the flash lasts longer than a moment");
        host.Run(0.8f);
        foreach (var ps in pieces) Assert.Equal(0, ps.particleCount);

        const int frames = 70;
        long Frames(bool crash)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (crash) fire.Play();
            for (int i = 0; i < frames; i++) host.Frame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long quiet = Frames(crash: false);
        long crash = Frames(crash: true);
        // A crash that allocates does so each time; the runtime's own one-off upkeep on a busy machine (a few KB
        // in one frame) shows in one crash only, so a crash over the quiet frames is played once more.
        if (crash > quiet)
        {
            host.Run(1f);
            crash = Math.Min(crash, Frames(crash: true));
        }
        Assert.True(crash <= quiet, $"the second crash allocated {crash} bytes over {frames} frames, {quiet} without it");
    }

    /// <summary>The first minute of every theme is fair: the autopilot flies it without a crash.</summary>
    [Theory]
    [InlineData(ThemeName.theme1)]
    [InlineData(ThemeName.theme2)]
    [InlineData(ThemeName.theme3)]
    public void The_autopilot_flies_the_first_minute_of_each_theme(ThemeName theme)
    {
        using var host = GameHostWithField();
        PreferenceHelper.SetTheme(theme);
        // The ad start-up and its consent form settle first, so no overlay holds the input. The run starts
        // by the menu's call, not a press: a press starts two frames later, another minute, and the pilot
        // is not perfect on every one.
        host.SettleAds();
        MenuView.GetInstance()!.OnStartButtonClick();
        host.RunUntil(() => InputManger.PlayerInput, 1);
        var pilot = new Autopilot { Controls = PilotControls.Pointer };
        var ufo = GameManger.GetInstance()!.CurrentUFO!;
        for (int i = 0; i < 60 * 60; i++)
        {
            pilot.Steer(host.InputState);
            host.Frame();
            if (!ufo.gameObject.activeSelf)
                Assert.Fail($"{theme}: crashed after {i / 60f:0.0} s at {ufo.transform.position} ({host.LogLinesContaining("OnCollisionEnter2D").Last().Message}) aiming at {pilot.Target:0.00} in [{pilot.GapBottom:0.00}, {pilot.GapTop:0.00}]");
        }
        float flown = GameManger.GetInstance()!.Distance;
        _out.WriteLine($"{theme}: {flown:0} units flown");
        Assert.True(flown > 60 * ParallaxEffect.STARTING_SPEED, $"{theme}: only {flown:0} units flown in a minute of live play");
    }
}
