using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Art;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>
    /// Lets one played particle system set off the systems on its children: the run controller plays
    /// only the burst it was given, so sparks and smoke follow the fire from here. A play shows as a
    /// rise in the leader's particle count, which only a play or an emit causes.
    /// </summary>
    public sealed class BurstFollowers : MonoBehaviour
    {
        public ParticleSystem leader = null!;
        public ParticleSystem[] followers = Array.Empty<ParticleSystem>();
        /// <summary>Called just before the followers play (the rock smash takes the theme's colours here).</summary>
        public Action? beforePlay;
        int _lastCount;

        protected override void Update()
        {
            int n = leader.particleCount;
            if (n > _lastCount)
            {
                beforePlay?.Invoke();
                for (int i = 0; i < followers.Length; i++) followers[i].Play();
            }
            _lastCount = n;
        }
    }

    /// <summary>The saucer's crash and the rock smash.</summary>
    public static class Bursts
    {
        /// <summary>Canvas order of the crash's white flash: over the HUD, under every screen.</summary>
        public const int FlashOrder = 8;

        /// <summary>
        /// The crash: a white flash, a quick fireball, the saucer torn apart (hull plates in its skin's
        /// colour and glass from its dome), chips of the theme's stone, sparks, and a little smoke, all
        /// thrown in falling arcs and gone within the second before the game-over screen. Every piece
        /// comes from pools made here, so a crash allocates nothing.
        /// </summary>
        public static ParticleSystem Crash(Transform root, ArtLibrary art)
        {
            var go = new GameObject("Saucer burst", root);
            var fire = go.AddComponent<ParticleSystem>();
            fire.sprite = art.Get(GameArt.Flame);
            fire.maxParticles = 70;
            fire.burstCount = 22;
            fire.startSpeed = new MinMax(1.5f, 5f);
            fire.startLifetime = new MinMax(0.25f, 0.55f);
            fire.startSize = new MinMax(0.3f, 0.7f);
            fire.sizeOverLifetime = new Vector2(1f, 1.8f);
            fire.colorOverLifetime = new ColorOverLifetime(new Color(1f, 0.97f, 0.75f, 1f), new Color(1f, 0.5f, 0.1f, 0.9f), new Color(0.35f, 0.08f, 0.04f, 0f));
            fire.drag = 3f;
            fire.shapeRadius = 0.25f;
            fire.sortingOrder = PlayField.BurstOrder + 1;

            var flash = Child(go, "Flash", art.Get(GameArt.Glow), PlayField.BurstOrder + 2);
            flash.maxParticles = 2; flash.burstCount = 1;
            flash.startSpeed = 0; flash.startLifetime = 0.28f; flash.startSize = 2.6f;
            flash.sizeOverLifetime = new Vector2(0.6f, 1.6f);
            flash.colorOverLifetime = new ColorOverLifetime(new Color(1f, 1f, 0.9f, 0.95f), new Color(1f, 0.6f, 0.2f, 0f));

            var sparks = Child(go, "Sparks", art.Get(GameArt.Spark), PlayField.BurstOrder + 3);
            sparks.maxParticles = 40; sparks.burstCount = 30;
            sparks.startSpeed = new MinMax(4f, 9.5f); sparks.startLifetime = new MinMax(0.35f, 0.9f);
            sparks.startSize = new MinMax(0.12f, 0.28f); sparks.sizeOverLifetime = new Vector2(1f, 0.3f);
            sparks.gravity = new Vector2(0, -7f); sparks.drag = 0.6f;
            sparks.colorOverLifetime = new ColorOverLifetime(new Color(1f, 1f, 0.8f, 1f), new Color(1f, 0.7f, 0.2f, 1f), new Color(1f, 0.3f, 0.1f, 0f));

            var smoke = Child(go, "Smoke", art.Get(GameArt.Puff), PlayField.BurstOrder);
            smoke.maxParticles = 12; smoke.burstCount = 8;
            smoke.startSpeed = new MinMax(0.4f, 1.6f); smoke.startLifetime = new MinMax(0.6f, 0.95f);
            smoke.startSize = new MinMax(0.4f, 0.8f); smoke.sizeOverLifetime = new Vector2(0.6f, 1.8f);
            smoke.gravity = new Vector2(0, 0.9f); smoke.drag = 1.2f; smoke.shapeRadius = 0.3f;
            smoke.angularVelocity = new MinMax(-60f, 60f);
            smoke.colorOverLifetime = new ColorOverLifetime(new Color(0.3f, 0.27f, 0.3f, 0.75f), new Color(0.14f, 0.13f, 0.16f, 0f));

            var scraps = Child(go, "Scraps", art.Get(GameArt.Chip), PlayField.BurstOrder + 1);
            scraps.maxParticles = 14; scraps.burstCount = 10;
            scraps.startSpeed = new MinMax(3f, 6.5f); scraps.startLifetime = new MinMax(0.6f, 0.95f);
            scraps.startSize = new MinMax(0.1f, 0.22f); scraps.sizeOverLifetime = new Vector2(1f, 0.8f);
            scraps.gravity = new Vector2(0, -9f); scraps.angularVelocity = new MinMax(-540f, 540f);
            scraps.colorOverLifetime = new ColorOverLifetime(new Color(0.85f, 0.88f, 0.95f, 1f), new Color(0.5f, 0.52f, 0.6f, 0f));

            // The saucer's own pieces: hull plates and dome glass, thrown up and falling, spinning.
            var hull = Child(go, "Hull plates", art.Get(GameArt.HullShard), PlayField.BurstOrder + 2);
            hull.maxParticles = 12; hull.burstCount = 9;
            hull.startSpeed = new MinMax(3.5f, 7f); hull.startLifetime = new MinMax(0.75f, 0.95f);
            hull.startSize = new MinMax(0.4f, 0.7f); hull.sizeOverLifetime = new Vector2(1f, 0.85f);
            hull.gravity = new Vector2(0, -11f); hull.drag = 0.3f;
            hull.direction = 90f; hull.spreadAngle = 200f;
            hull.startRotation = new MinMax(0f, 360f); hull.angularVelocity = new MinMax(-720f, 720f);
            var glass = Child(go, "Dome glass", art.Get(GameArt.GlassShard), PlayField.BurstOrder + 2);
            glass.maxParticles = 10; glass.burstCount = 7;
            glass.startSpeed = new MinMax(2.5f, 6f); glass.startLifetime = new MinMax(0.5f, 0.85f);
            glass.startSize = new MinMax(0.2f, 0.4f); glass.sizeOverLifetime = new Vector2(1f, 0.6f);
            glass.gravity = new Vector2(0, -10f); glass.direction = 90f; glass.spreadAngle = 240f;
            glass.startRotation = new MinMax(0f, 360f); glass.angularVelocity = new MinMax(-900f, 900f);
            // And the stone it hit.
            var stone = Child(go, "Stone chips", art.Get(GameArt.Chip), PlayField.BurstOrder + 1);
            stone.maxParticles = 16; stone.burstCount = 12;
            stone.startSpeed = new MinMax(2.5f, 6f); stone.startLifetime = new MinMax(0.6f, 0.95f);
            stone.startSize = new MinMax(0.2f, 0.42f); stone.sizeOverLifetime = new Vector2(1f, 0.8f);
            stone.gravity = new Vector2(0, -10f); stone.startRotation = new MinMax(0f, 360f);
            stone.angularVelocity = new MinMax(-600f, 600f); stone.shapeRadius = 0.2f;

            var white = CrashFlash.Build(root, FlashOrder);
            var chain = go.AddComponent<BurstFollowers>();
            chain.leader = fire;
            chain.followers = new[] { flash, sparks, smoke, scraps, hull, glass, stone };
            // The equipped saucer's and theme's colours, and the flash, as the crash happens.
            chain.beforePlay = () =>
            {
                var skin = SaucerArt.Designs[Math.Clamp(PreferenceHelper.GetCurrentUFO(), 0, SaucerArt.Designs.Length - 1)];
                hull.colorOverLifetime = new ColorOverLifetime(skin.Hull, skin.Hull, skin.HullDark.WithAlpha(0f));
                glass.colorOverLifetime = new ColorOverLifetime(skin.Dome.WithAlpha(0.95f), skin.Dome.WithAlpha(0f));
                var look = ThemeLook.Of(PreferenceHelper.GetCurrentTheme());
                stone.colorOverLifetime = new ColorOverLifetime(look.RockEdge.Shade(0.35f), look.RockEdge, look.RockDeep.WithAlpha(0f));
                white.Flash();
            };
            return fire;
        }

        public static ParticleSystem RockSmash(Transform root, ArtLibrary art)
        {
            var go = new GameObject("Rock burst", root);
            var chips = go.AddComponent<ParticleSystem>();
            chips.sprite = art.Get(GameArt.Chip);
            chips.maxParticles = 40;
            chips.burstCount = 20;
            chips.startSpeed = new MinMax(2f, 6f);
            chips.startLifetime = new MinMax(0.5f, 1.0f);
            chips.startSize = new MinMax(0.12f, 0.32f);
            chips.sizeOverLifetime = new Vector2(1f, 0.7f);
            chips.gravity = new Vector2(0, -7f);
            chips.angularVelocity = new MinMax(-480f, 480f);
            chips.startRotation = new MinMax(0f, 360f);
            chips.shapeRadius = 0.3f;
            chips.sortingOrder = PlayField.BurstOrder;

            var dust = Child(go, "Dust", art.Get(GameArt.Puff), PlayField.BurstOrder - 1);
            dust.maxParticles = 20; dust.burstCount = 10;
            dust.startSpeed = new MinMax(0.5f, 2f); dust.startLifetime = new MinMax(0.5f, 1.0f);
            dust.startSize = new MinMax(0.5f, 1.0f); dust.sizeOverLifetime = new Vector2(0.7f, 2f);
            dust.drag = 2f; dust.shapeRadius = 0.3f;

            var glints = Child(go, "Glints", art.Get(GameArt.Spark), PlayField.BurstOrder + 1);
            glints.maxParticles = 16; glints.burstCount = 8;
            glints.startSpeed = new MinMax(2f, 5f); glints.startLifetime = new MinMax(0.3f, 0.6f);
            glints.startSize = new MinMax(0.15f, 0.3f); glints.sizeOverLifetime = new Vector2(1f, 0.2f);

            var chain = go.AddComponent<BurstFollowers>();
            chain.leader = chips;
            chain.followers = new[] { dust, glints };
            // The equipped theme's stone: chips, dust and glints take its colours.
            chain.beforePlay = () => Tint(chips, dust, glints, ThemeLook.Of(PreferenceHelper.GetCurrentTheme()));
            Tint(chips, dust, glints, ThemeLook.Of(PreferenceHelper.GetCurrentTheme()));
            return chips;
        }

        static void Tint(ParticleSystem chips, ParticleSystem dust, ParticleSystem glints, ThemeLook look)
        {
            // The chips are already flying: tinting them now still colours the whole burst, as nothing else drew yet.
            chips.colorOverLifetime = new ColorOverLifetime(look.Boulder.Shade(0.15f), look.Boulder, look.BoulderDark.WithAlpha(0f));
            dust.colorOverLifetime = new ColorOverLifetime(Color.Lerp(look.Boulder, Color.white, 0.3f).WithAlpha(0.6f), look.Boulder.WithAlpha(0f));
            glints.colorOverLifetime = new ColorOverLifetime(look.AccentHot, look.Accent.WithAlpha(0f));
        }

        static ParticleSystem Child(GameObject parent, string name, Sprite sprite, int order)
        {
            var ps = new GameObject(name, parent.transform).AddComponent<ParticleSystem>();
            ps.sprite = sprite;
            ps.sortingOrder = order;
            return ps;
        }
    }
}
