/*
 * Creates the main scene's objects in one pass and returns the ones later code needs as a
 * PlayFieldParts. Build paints the art, then makes the layer sets and mountain strips of all three
 * themes and a saucer for each skin, leaving only the equipped ones active. BuildLayerSet parents
 * ceiling, floor, rocks, coins and power-up to their frame, so they travel with its transform,
 * while the lips hang on the layer set itself. Tags and trigger flags set here tell contacts
 * apart: ceilings, floors and lips are solid and share a tag, rocks are triggers with another tag,
 * and coins and power-ups are untagged triggers.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rendering.Art;
using Utils;

namespace Brennix.Vantrel
{
    /// <summary>Names the design a frame was built from, so tools (the autopilot, tests) can read its passage exactly.</summary>
    public sealed class CaveFrameInfo : MonoBehaviour
    {
        public CaveFrameDesign Design = null!;
        public ThemeName Theme;
        /// <summary>
        /// Position of the design in its theme's CaveLayouts.For array, counted from 0; it restarts
        /// with each theme, so it names a frame only together with Theme.
        /// </summary>
        public int Index;
    }

    /// <summary>
    /// Builds the play field of the main scene: the backdrop, each theme's layer set (frames with
    /// ceiling, floor, rocks, coins, a power-up in most) and mountain strip, the lips along the view's
    /// top and bottom, one saucer per skin and the two bursts.
    /// </summary>
    public static class PlayField
    {
        // Drawing order, back to front.
        public const int BackdropOrder = -100, MountainOrder = -60, LipOrder = -25, CaveOrder = -20, JoinOrder = -19,
            CoinOrder = -12, PowerUpOrder = -11, RockOrder = -10, SaucerOrder = 10, BurstOrder = 30;

        /// <summary>
        /// Size is the full width and the radius is half a width: a coin drawn 0.8 wide reaches 0.4
        /// from its centre, so its 0.3 trigger leaves a rim of 0.1 that does not count as a touch.
        /// </summary>
        public const float CoinSize = 0.8f, CoinRadius = 0.3f;
        /// <summary>
        /// The same relation as for the coin: 1.1 wide gives a half-width of 0.55, against a
        /// trigger of 0.42.
        /// </summary>
        public const float PowerUpSize = 1.1f, PowerUpRadius = 0.42f;
        /// <summary>A rock's trigger is a little smaller than its lumpy picture.</summary>
        public const float RockColliderScale = 0.92f;
        /// <summary>The view's top and bottom (orthographic half-height 5).</summary>
        public const float ViewEdge = 5f;
        /// <summary>Where the saucers wait before their first run (the run start puts them 6 units in from the left edge).</summary>
        static readonly Vector3 SaucerRest = new(-2.9f, UFO.PLAYER_POSITION_Y, 0);

        /// <summary>
        /// Meant to run once per play field, since each call adds a full new set of objects under
        /// root and points PickupFeedback.Current at the newest feedback object.
        /// </summary>
        public static PlayFieldParts Build(Transform root, ArtLibrary art)
        {
            // Has to stay ahead of the first art.Get, because the builders below fetch their
            // pictures by the keys registered here.
            art.Paint(GameArt.RegisterAll);

            // Read once, so backdrop, layers and mountains agree on one theme. A later change of
            // preference does not reach these objects by itself; the returned parts have to be
            // switched.
            var equippedTheme = PreferenceHelper.GetCurrentTheme();
            int equippedSkin = PreferenceHelper.GetCurrentUFO();
            var parts = new PlayFieldParts
            {
                Layers = new ParallaxEffect[3],
                Mountains = new MountainParallax[3],
                Saucers = new List<UFO>(GameArt.SkinCount),
            };

            var backdrop = new GameObject("Backdrop", root);
            parts.Backdrop = backdrop.AddComponent<SpriteRenderer>();
            parts.Backdrop.sprite = art.Get(GameArt.Backdrop(equippedTheme));
            parts.Backdrop.sortingOrder = BackdropOrder;

            // The theme's number is also its index in Layers and Mountains, so the 3 here, the two
            // array sizes and the numbering of ThemeName must change together.
            for (int t = 0; t < 3; t++)
            {
                var theme = (ThemeName)t;
                parts.Layers[t] = BuildLayerSet(root, art, theme);
                parts.Mountains[t] = BuildMountains(root, art, theme);
                bool on = theme == equippedTheme;
                // Deactivated only after the whole set is built. An equipped theme outside 0 to 2
                // would match no pass and leave every set hidden.
                parts.Layers[t].gameObject.SetActive(on);
                parts.Mountains[t].gameObject.SetActive(on);
            }

            for (int i = 0; i < GameArt.SkinCount; i++)
            {
                var ufo = BuildSaucer(root, art, i);
                parts.Saucers.Add(ufo);
                // List position equals skin number, so Saucers[i] is skin i, and just the equipped
                // one starts active.
                ufo.gameObject.SetActive(i == equippedSkin);
            }

            parts.UfoBurst = Bursts.Crash(root, art);
            parts.RockBurst = Bursts.RockSmash(root, art);
            // The result is not kept in parts: pickups reach it through the static
            // PickupFeedback.Current, which this call sets.
            PickupFeedback.Build(root, art);
            return parts;
        }

        static ParallaxEffect BuildLayerSet(Transform root, ArtLibrary art, ThemeName theme)
        {
            var go = new GameObject("Layers " + theme, root);
            // The layer set reads its frame width from this sprite's bounds.
            var size = go.AddComponent<SpriteRenderer>();
            size.sprite = art.Get(GameArt.FrameWidth);
            // Switched off so the sprite serves for measuring and is not drawn.
            size.enabled = false;

            Lip(go.transform, art, theme, top: true);
            Lip(go.transform, art, theme, top: false);

            var designs = CaveLayouts.For(theme);
            var frames = new Transform[designs.Length];
            // Frames stand side by side, one FrameWidth apart. Heights run +Y, +Y, -Y, +Y, -Y for
            // f = 0 to 4: frame 0 is the exception to odd up, even down.
            for (int f = 0; f < designs.Length; f++)
            {
                var d = designs[f];
                var frame = new GameObject($"Frame {theme}.{f} ({d.Name})", go.transform);
                // Laid out as a run would, so the menu shows a cave; each run start lays them out afresh.
                frame.transform.position = new Vector3(f * CaveLayouts.FrameWidth, f == 0 || f % 2 == 1 ? ParallaxEffect.Y_POSITION : -ParallaxEffect.Y_POSITION, 0);
                Piece(frame.transform, art.Get(GameArt.Ceiling(theme, f)), "Ceiling", d.CeilingOutline);
                Piece(frame.transform, art.Get(GameArt.Floor(theme, f)), "Floor", d.FloorOutline);
                for (int r = 0; r < d.Rocks.Length; r++) Rock(frame.transform, art, theme, d.Rocks[r]);
                for (int c = 0; c < d.Coins.Length; c++) Coin(frame.transform, art, d.Coins[c]);
                // PowerUp is nullable; a design without one gets no pickup object at all, not a
                // hidden one.
                if (d.PowerUp is Vector2 p) PowerUpPickup(frame.transform, art, p);
                frame.AddComponent<ParallexEffectFrame>();
                var info = frame.AddComponent<CaveFrameInfo>();
                info.Design = d; info.Theme = theme; info.Index = f;
                frames[f] = frame.transform;
            }

            var layer = go.AddComponent<ParallaxEffect>();
            layer.ThemeName = theme;
            layer.background = frames;

            var joins = go.AddComponent<CaveJoins>();
            // The three fields are filled in before Build is called, and that order should be
            // kept. The parking object is a child of the layer set, so it is hidden along with its
            // theme.
            joins.layer = layer;
            joins.theme = theme;
            joins.parking = new GameObject("Ledges", go.transform).transform;
            joins.Build((ceiling, steps) => art.Get(GameArt.Join(theme, ceiling, steps)), JoinOrder);
            return layer;
        }

        /// <summary>
        /// The piece gets no offset of its own, so the outline's points are in frame units and must
        /// match the picture drawn from the same design.
        /// </summary>
        static void Piece(Transform frame, Sprite sprite, string name, Vector2[] outline)
        {
            var go = new GameObject(name, frame) { tag = Constants.ROCK_COLLIDER_TAG };
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingOrder = CaveOrder;
            go.AddComponent<PolygonCollider2D>().points = outline;
        }

        static void Lip(Transform layer, ArtLibrary art, ThemeName theme, bool top)
        {
            var go = new GameObject(top ? "Top lip" : "Bottom lip", layer) { tag = Constants.ROCK_COLLIDER_TAG };
            // The origin lies on the view's edge, as LipOutline expects: the top lip's inner edge,
            // about 0.24 below its origin, ends up near y = 4.76 and its outer edge at 5.7.
            go.transform.localPosition = new Vector3(0, top ? ViewEdge : -ViewEdge, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = art.Get(GameArt.Lip(theme, top));
            sr.sortingOrder = LipOrder;
            go.AddComponent<PolygonCollider2D>().points = PlayFieldGeometry.LipOutline(top);
        }

        static void Rock(Transform frame, ArtLibrary art, ThemeName theme, RockSpot spot)
        {
            var go = new GameObject("Rock", frame) { tag = Constants.OBSTACLES_TAG };
            go.transform.localPosition = new Vector3(spot.Position, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = art.Get(GameArt.Rock(theme, spot.Shape));
            // Both sides get RockSpan times the radius, so picture and trigger scale together from
            // the one Radius in the design.
            sr.size = new Vector2(WorldArt.RockSpan * spot.Radius);
            sr.sortingOrder = RockOrder;
            var col = go.AddComponent<CircleCollider2D>();
            // A rock of radius 0.5 gets a trigger of 0.46.
            col.radius = spot.Radius * RockColliderScale;
            col.isTrigger = true;
            var body = go.AddComponent<Rigidbody2D>();
            body.bodyType = RigidbodyType2D.Dynamic;
            // The body is dynamic, so without this the rock would fall out of its frame.
            body.gravityScale = 0;
            go.AddComponent<ObstaclesScript>().rotation = spot.Rotation;
        }

        static void Coin(Transform frame, ArtLibrary art, Vector2 at)
        {
            var go = new GameObject("Coin", frame);
            go.transform.localPosition = new Vector3(at, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = art.Get(GameArt.Coin);
            sr.size = new Vector2(CoinSize);
            sr.sortingOrder = CoinOrder;
            var anim = go.AddComponent<Animator>();
            anim.AddClip("Start", AnimatorClip.Bob(0.09f, 1.1f));
            // Added under the same clip name as the bob, so the two motions belong to one named
            // animation.
            anim.AddClip("Start", AnimatorClip.Pulse(0.07f, 1.8f));
            var col = go.AddComponent<CircleCollider2D>();
            col.radius = CoinRadius;
            col.isTrigger = true;
            go.AddComponent<Coin>();
        }

        static void PowerUpPickup(Transform frame, ArtLibrary art, Vector2 at)
        {
            var go = new GameObject("PowerUp", frame);
            go.transform.localPosition = new Vector3(at, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = art.Get(GameArt.PowerUp);
            sr.size = new Vector2(PowerUpSize);
            sr.sortingOrder = PowerUpOrder;
            var anim = go.AddComponent<Animator>();
            anim.AddClip("PlayAnimation", AnimatorClip.Pulse(0.14f, 1.6f));
            anim.AddClip("PlayAnimation", AnimatorClip.Bob(0.15f, 0.8f));
            var col = go.AddComponent<CircleCollider2D>();
            col.radius = PowerUpRadius;
            col.isTrigger = true;
            go.AddComponent<PowerUp>();
            // Starts hidden, with its components already attached; the pickup appears only when
            // something activates it.
            go.SetActive(false);
        }

        static MountainParallax BuildMountains(Transform root, ArtLibrary art, ThemeName theme)
        {
            var go = new GameObject("Mountains " + theme, root);
            var size = go.AddComponent<SpriteRenderer>();
            size.sprite = art.Get(GameArt.Mountain(theme, 0));
            // The tiles draw themselves; this renderer only carries tile 0's sprite on the strip
            // object and would otherwise show it a second time.
            size.enabled = false;
            var tiles = new Transform[GameArt.MountainTiles];
            for (int k = 0; k < tiles.Length; k++)
            {
                var tile = new GameObject($"Mountain tile {theme}.{k}", go.transform);
                // Tiles run rightwards from X_POSITION, one tile width apart. Tile 0 takes its
                // height from MountainParallax and the rest use -1.19, so a change to Y_POSITION
                // moves the first tile alone.
                tile.transform.position = new Vector3(MountainParallax.X_POSITION + k * WorldArt.MountainTileWidth, k == 0 ? -MountainParallax.Y_POSITION : -1.19f, 0);
                var sr = tile.AddComponent<SpriteRenderer>();
                sr.sprite = art.Get(GameArt.Mountain(theme, k));
                sr.sortingOrder = MountainOrder;
                tiles[k] = tile.transform;
            }
            var strip = go.AddComponent<MountainParallax>();
            strip.ThemeName = theme;
            strip.background = tiles;
            return strip;
        }

        /// <summary>
        /// The skin indexes SaucerArt.Designs for both name and outline, so that table needs an
        /// entry for each number below GameArt.SkinCount.
        /// </summary>
        static UFO BuildSaucer(Transform root, ArtLibrary art, int skin)
        {
            var go = new GameObject($"Saucer {skin} ({SaucerArt.Designs[skin].Name})", root) { tag = Constants.UFO_PLAYER };
            go.transform.position = SaucerRest;
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = art.Get(GameArt.SaucerKey(skin));
            sr.sortingOrder = SaucerOrder;
            go.AddComponent<PolygonCollider2D>().points = SaucerArt.Designs[skin].Outline();
            var body = go.AddComponent<Rigidbody2D>();
            body.bodyType = RigidbodyType2D.Dynamic;
            body.gravityScale = 0;
            // Keeps a collision from spinning the saucer; with gravity off as well, physics
            // neither tilts it nor pulls it down.
            body.freezeRotation = true;
            return go.AddComponent<UFO>();
        }
    }
}
