/*
 * Checks sprite drawing, particle bursts and animator clips by running small scenes in a test host
 * and reading what they leave behind. Each test builds its objects in the scene callback, advances
 * the host by frames or seconds, then inspects component state or has a renderer draw into a
 * recording graphics whose lists hold the screen-space calls. Expected pixels come from a 1280 x
 * 720 view at 72 px per unit, with world y pointing up and screen y down. The three test classes
 * share one xUnit collection, so they run one after another and do not overlap while allocations
 * are being measured.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(MeasuredAlone.Name)]
public class SpriteRendererTests
{
    // A 100 x 50 pixel region at 100 px per unit: 1 x 0.5 units; the 1280 x 720 view is 10 units tall, so 72 px per unit.
    static Sprite TestSprite(Vector2 pivot) => new("t", new Texture("t", new PixelImage(128, 64)), new RectF(8, 4, 100, 50), pivot, 100f);

    /// <summary>
    /// Second row traced: x is 640 + 2 * 72 = 784 and y is 360 - 1 * 72 = 288, since up in the
    /// world is up the screen. Scale 2 doubles the width to 144. The pivot counts from the bottom
    /// but the origin from the top, so pivot y 0 gives 36. The angle changes sign because the y
    /// axis is turned over. In the last two rows mirroring also mirrors the pivot: (1 - 0.25) * 72
    /// = 54.
    /// </summary>
    [Theory]
    //          x   y  rot  sx  sy  px    py  flip | dest x, y, w, h         | origin     | rotation
    [InlineData(0, 0, 0, 1, 1, 0.5f, 0.5f, false, 640, 360, 72, 36, 36, 18, 0)]
    [InlineData(2, 1, 90, 2, 1, 0f, 0f, false, 784, 288, 144, 36, 0, 36, -90)]
    [InlineData(-1, -2, -30, 1, 1, 0.25f, 1f, true, 568, 504, 72, 36, 54, 0, 30)]
    [InlineData(0, 0, 0, -1, 0.5f, 0.25f, 0f, false, 640, 360, 72, 18, 54, 18, 0)]
    public void Screen_rect_follows_position_rotation_scale_pivot_and_flip(float x, float y, float rot, float sx, float sy, float px, float py, bool flip,
        float dx, float dy, float dw, float dh, float ox, float oy, float drot)
    {
        SpriteRenderer? sr = null;
        using var host = TestHost.WithScene(_ =>
        {
            new GameObject("cam").AddComponent<Camera>();
            var go = new GameObject("s");
            go.transform.position = new Vector3(x, y, 0);
            go.transform.localRotationZ = rot;
            go.transform.localScale = new Vector3(sx, sy, 1);
            sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = TestSprite(new Vector2(px, py));
            sr.flipX = flip;
        });
        host.Frame();
        var g = new RecordingGraphics();
        sr!.Draw(g, Camera.main!);
        var d = Assert.Single(g.Textures);
        Assert.Equal(dx, d.dest.x, 3); Assert.Equal(dy, d.dest.y, 3);
        Assert.Equal(dw, d.dest.width, 3); Assert.Equal(dh, d.dest.height, 3);
        Assert.Equal(ox, d.origin.X, 3); Assert.Equal(oy, d.origin.Y, 3);
        Assert.Equal(drot, d.rotation, 3);
        // A flip and a negative x scale cancel each other out, so just one of them on its own
        // mirrors the picture.
        bool mirrored = flip ^ (sx < 0);
        Assert.Equal(mirrored ? -100 : 100, d.source.width);
        // Mirrored over the same rect: raylib keeps the corner and reads a negative width as a flip.
        Assert.Equal(8, d.source.x);
    }

    [Fact]
    public void Off_screen_sprites_are_skipped_and_bounds_cover_the_rotated_sprite()
    {
        SpriteRenderer? far = null, edge = null, turned = null;
        using var host = TestHost.WithScene(_ =>
        {
            new GameObject("cam").AddComponent<Camera>();
            far = new GameObject("far").AddComponent<SpriteRenderer>();
            far.transform.position = new Vector3(20, 0, 0);
            // Centre just past the right edge (8.89 units), but half a unit wide: still shows.
            edge = new GameObject("edge").AddComponent<SpriteRenderer>();
            edge.transform.position = new Vector3(9.2f, 0, 0);
            turned = new GameObject("turned").AddComponent<SpriteRenderer>();
            turned.transform.position = new Vector3(2, 1, 0);
            turned.transform.localRotationZ = 90;
            far.sprite = edge.sprite = turned.sprite = TestSprite(new Vector2(0.5f, 0.5f));
        });
        host.Frame();
        // One recorder serves both draws, so the order matters: the far sprite must leave the list
        // empty before the edge sprite adds its single entry.
        var g = new RecordingGraphics();
        far!.Draw(g, Camera.main!);
        Assert.Empty(g.Textures);
        edge!.Draw(g, Camera.main!);
        Assert.Single(g.Textures);

        // A quarter turn swaps the 1 x 0.5 size to 0.5 x 1 around (2, 1), which gives x 1.75 to
        // 2.25 and y 0.5 to 1.5.
        var b = turned!.bounds;
        Assert.Equal(1.75f, b.min.X, 4); Assert.Equal(2.25f, b.max.X, 4);
        Assert.Equal(0.5f, b.min.Y, 4); Assert.Equal(1.5f, b.max.Y, 4);
    }

    [Fact]
    public void Drawing_sprites_allocates_nothing()
    {
        using var host = TestHost.WithScene(_ =>
        {
            new GameObject("cam").AddComponent<Camera>();
            var sprite = TestSprite(new Vector2(0.5f, 0.5f));
            for (int i = 0; i < 100; i++)
            {
                var sr = new GameObject("s" + i).AddComponent<SpriteRenderer>();
                sr.sprite = sprite;
                // Lays the sprites out 20 to a row in five rows, x from -10 to 9 and y from -2 to
                // 2; the integer division picks the row.
                sr.transform.position = new Vector3(i % 20 - 10, i / 20 - 2, 0);
                sr.transform.localRotationZ = i * 7;
            }
        });
        // Runs before the measurement, so what the first frames allocate is not counted.
        host.Run(0.5f);
        Assert.Equal(0, SteadyAllocation.Of(() => host.Run(1f)));
        // Shows that sprites really were drawn; a scene that drew nothing would pass the
        // allocation check too.
        Assert.True(host.HeadlessGraphics!.DrawCalls > 50);
    }
}

[Collection(MeasuredAlone.Name)]
public class ParticleTests
{
    /// <summary>
    /// Applies the setup while the scene is built, then runs one frame so the system is ready to
    /// play. The caller owns the returned host and must dispose it.
    /// </summary>
    static (GameHost host, ParticleSystem ps) Emitter(Action<ParticleSystem> setup)
    {
        ParticleSystem? ps = null;
        var host = TestHost.WithScene(_ =>
        {
            new GameObject("cam").AddComponent<Camera>();
            ps = new GameObject("fx").AddComponent<ParticleSystem>();
            setup(ps);
        });
        host.Frame();
        return (host, ps!);
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_system_is_idle_and_a_second_play_reuses_the_pool()
    {
        // Lifetimes lie between 0.4 and 0.8 s, so all 20 particles are still alive at 0.3 s and
        // all are gone at 0.85 s.
        var (host, ps) = Emitter(p => { p.maxParticles = 30; p.burstCount = 20; p.startLifetime = new MinMax(0.4f, 0.8f); });
        using var _ = host;
        ps.Play();
        Assert.Equal(20, ps.particleCount);
        Assert.True(ps.isPlaying);
        host.Run(0.3f);
        Assert.Equal(20, ps.particleCount);
        host.Run(0.55f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        int afterTwoBursts = 0;
        long allocated = SteadyAllocation.Of(() =>
        {
            ps.Play();
            ps.Play();
            afterTwoBursts = ps.particleCount;
            // One second outlasts the longest lifetime, so the pool is empty again when the
            // measured action ends. The count is kept in a local and checked afterwards, which
            // keeps the assertion out of the measurement.
            host.Run(1f);
        });
        Assert.Equal(30, afterTwoBursts); // the pool is full: the rest of the second burst is dropped
        Assert.Equal(0, allocated);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Particles_stay_in_the_world_fall_with_gravity_and_fade()
    {
        var (host, ps) = Emitter(p =>
        {
            // With no start speed and a constant size, gravity alone moves the particles, so
            // position, radius and alpha can each be worked out.
            p.burstCount = 10; p.startSpeed = 0; p.startLifetime = 2f; p.startSize = 0.5f;
            p.gravity = new Vector2(0, -4); p.sizeOverLifetime = new Vector2(1, 1);
            p.colorOverLifetime = new ColorOverLifetime(Color.white, Color.white.WithAlpha(0f));
        });
        using var _ = host;
        ps.transform.position = new Vector3(-2, 0, 0);
        ps.Play();
        ps.transform.position = new Vector3(5, 0, 0); // moving the emitter leaves the burst behind
        host.Run(1f);
        var g = new RecordingGraphics();
        ps.Draw(g, Camera.main!);
        Assert.Equal(10, g.Circles.Count);
        foreach (var c in g.Circles)
        {
            // Fell 0.5 g t² = 2 units (give or take a frame): 144 px below the centre line; drawn where it was played.
            Assert.Equal(640 - 2 * 72, c.center.X, 1);
            Assert.InRange(c.center.Y, 360 + 2 * 72 - 6, 360 + 2 * 72 + 6);
            // A size of 0.5 units is a diameter of 36 px. Half of the two-second lifetime has
            // passed, so alpha has faded from 1 to about 0.5.
            Assert.Equal(18, c.radius, 1);
            Assert.InRange(c.color.a, 0.45f, 0.55f);
        }
    }

    [Fact]
    public void Continuous_emission_runs_until_stop()
    {
        // 50 particles a second living 0.5 s level out at about 25, well under the pool's 100, so
        // the limit plays no part.
        var (host, ps) = Emitter(p => { p.burstCount = 0; p.emissionRate = 50; p.startLifetime = 0.5f; p.maxParticles = 100; });
        using var _ = host;
        ps.Play();
        host.Run(1f);
        Assert.InRange(ps.particleCount, 20, 30);
        ps.Stop();
        // Stop ends emission only: the system counts as playing until its last particle dies, at
        // most 0.5 s later. Clear, below, removes live particles at once.
        Assert.True(ps.isPlaying);
        host.Run(0.6f);
        Assert.False(ps.isPlaying);
        ps.Play(); host.Run(0.2f); ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }
}

[Collection(MeasuredAlone.Name)]
public class AnimatorTests
{
    /// <summary>
    /// Moves x by one unit a second, reading and writing the whole position, so it shares the
    /// transform with the animator's clips.
    /// </summary>
    sealed class Drifter : MonoBehaviour
    {
        protected internal override void Update() { var p = transform.localPosition; p.X += Time.deltaTime; transform.localPosition = p; }
    }

    static (GameHost host, Animator anim, SpriteRenderer sr) Animated(bool drift = false)
    {
        Animator? a = null; SpriteRenderer? sr = null;
        var host = TestHost.WithScene(_ =>
        {
            var go = new GameObject("a");
            go.transform.localPosition = new Vector3(1, 2, 0);
            sr = go.AddComponent<SpriteRenderer>();
            a = go.AddComponent<Animator>();
            if (drift) go.AddComponent<Drifter>();
        });
        host.Frame();
        return (host, a!, sr!);
    }

    [Fact]
    public void Spin_turns_while_on_and_settles_on_a_whole_turn_when_off()
    {
        var (host, a, _) = Animated();
        using var h = host;
        // Without a blend the spin has its full speed at once, so one second at 90 degrees a
        // second lands near 90.
        var clip = AnimatorClip.Spin(90); clip.blendTime = 0;
        a.AddClip("spinning", clip);
        host.Run(0.5f);
        Assert.Equal(0, a.transform.localRotationZ);
        a.SetBool("spinning", true);
        Assert.True(a.GetBool("spinning"));
        host.Run(1f);
        Assert.InRange(a.transform.localRotationZ, 88, 92);
        a.SetBool("spinning", false);
        host.Run(2f);
        Assert.True(a.IsAtRest("spinning"));
        // The remainder accepts any number of whole turns, not just an angle of zero.
        Assert.Equal(0, a.transform.localRotationZ % 360, 3);
    }

    [Fact]
    public void Bob_and_pulse_move_around_rest_on_top_of_other_motion_and_come_back_exactly()
    {
        var (host, a, _) = Animated(drift: true);
        using var h = host;
        a.AddClip("idle", AnimatorClip.Bob(0.5f, 1f));
        // Both clips are added under one name, so a single bool drives them together.
        a.AddClip("idle", AnimatorClip.Pulse(0.2f, 2f));
        a.SetBool("idle", true);
        float minY = float.MaxValue, maxY = float.MinValue, maxS = 0;
        for (int i = 0; i < 120; i++)
        {
            host.Frame();
            minY = MathF.Min(minY, a.transform.localPosition.Y); maxY = MathF.Max(maxY, a.transform.localPosition.Y);
            maxS = MathF.Max(maxS, a.transform.localScale.X);
        }
        // Rest height 2 with a bob of 0.5 spans 1.5 to 2.5, and the pulse peaks at scale 1.2. The
        // outer limits are tight, so an overshoot fails; the inner ones leave room for frames that
        // miss the exact peak.
        Assert.InRange(maxY, 2.4f, 2.5001f); Assert.InRange(minY, 1.4999f, 1.6f);
        Assert.InRange(maxS, 1.17f, 1.2001f);
        float xBefore = a.transform.localPosition.X;
        a.SetBool("idle", false);
        host.Run(1f);
        // The clips' offsets must come out completely, or height and scale would creep away from
        // rest each time the clip is switched.
        Assert.Equal(2f, a.transform.localPosition.Y, 5);
        Assert.Equal(1f, a.transform.localScale.X, 5);
        Assert.True(a.transform.localPosition.X > xBefore + 0.9f); // the other script kept moving it

        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            a.SetBool("idle", true);
            host.Run(1f);
        }));
    }

    [Fact]
    public void Flash_dips_the_sprite_alpha_and_restores_it()
    {
        var (host, a, sr) = Animated();
        using var h = host;
        // Resting alpha is 0.8 rather than 1, so restoring plain full opacity would fail the last
        // check.
        sr.color = new Color(1, 1, 1, 0.8f);
        a.AddClip("hit", AnimatorClip.Flash(4f, 0f));
        a.SetBool("hit", true);
        float minA = 1;
        for (int i = 0; i < 60; i++) { host.Frame(); minA = MathF.Min(minA, sr.color.a); }
        Assert.InRange(minA, 0f, 0.1f);
        a.SetBool("hit", false);
        host.Run(0.5f);
        Assert.Equal(0.8f, sr.color.a, 4);
        // A name that was never set reads as false instead of throwing.
        Assert.False(a.GetBool("never-set"));
    }
}
