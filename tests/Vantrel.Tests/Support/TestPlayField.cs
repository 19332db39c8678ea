using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rendering.Art;
using Utils;

namespace Vantrel.Tests.Support;

/// <summary>
/// A plain play field for the run's rules: per theme five frames of width 20 with box ceilings
/// and floors well out of the saucer's way, a rock in frame 1, coins in frame 0, pickups in
/// frames 0, 2 and 4; a mountain strip of three tiles; two saucers. Numbers, not art.
/// </summary>
internal static class TestPlayField
{
    public const int Frames = 5;
    public const float Width = 20;

    public static GameHost Host(int width = 1280, int height = 720, string? dataFolder = null, int seed = 1)
    {
        // The tune renders once per process; waiting here keeps "music from the first frame" exact.
        GameSounds.Preload().Wait();
        return VantrelGame.CreateHeadlessHost(width: width, height: height, dataFolder: dataFolder, seed: seed,
            registerScenes: () => SceneManager.Register(MenuScene.Name, s => MenuScene.Build(s, Build, RegisterArt)));
    }

    /// <summary>A host on the menu with the ad start-up settled: ready for a player's input.</summary>
    public static GameHost Menu(int width = 1280, int height = 720, string? dataFolder = null, int seed = 1)
    {
        var host = Host(width, height, dataFolder, seed);
        host.SettleAds();
        return host;
    }

    /// <summary>A host whose run has just gone live: the ad start-up settled, Start pressed, 0.2 s on.</summary>
    public static GameHost LiveRun(int seed = 1)
    {
        var host = Menu(seed: seed);
        host.StartLiveRun();
        return host;
    }

    /// <summary>Takes the current layer set's rocks out (they would end a run that a test means to keep).</summary>
    public static void RocksOff()
    {
        foreach (var f in GameManger.GetInstance().CurrentParallaxEffect!.background)
            foreach (var r in f.gameObject.GetComponentsInChildren<ObstaclesScript>()) r.gameObject.SetActive(false);
    }

    /// <summary>The frame (or tile) furthest left in a row: the next to be recycled.</summary>
    public static Transform Leftmost(IEnumerable<Transform> row) => row.MinBy(t => t.position.X)!;

    /// <summary>The first rock of the current layer set's frames.</summary>
    public static ObstaclesScript FirstRock() => First<ObstaclesScript>();
    /// <summary>The first coin of the current layer set's frames.</summary>
    public static Coin FirstCoin() => First<Coin>();

    static T First<T>() where T : class
    {
        foreach (var t in GameManger.GetInstance().CurrentParallaxEffect!.background)
        {
            var c = t.gameObject.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        throw new InvalidOperationException("no " + typeof(T).Name + " in the play field");
    }

    internal static void RegisterArt(ArtLibrary art)
    {
        if (art.Contains("test/strip")) return;
        art.Register("test/strip", 200, 20, c => c.Clear(Paint.Solid(Color.white)), 10f);   // 20 x 2 units
        art.Register("test/dot", 16, 16, c => c.FillCircle(8, 8, 7, Color.white), 16f);     // 1 unit
    }

    public static PlayFieldParts Build(Transform root, ArtLibrary art)
    {
        var strip = art.Get("test/strip");
        var dot = art.Get("test/dot");
        var parts = new PlayFieldParts { Layers = new ParallaxEffect[3], Mountains = new MountainParallax[3], Saucers = new List<UFO>() };
        var equipped = PreferenceHelper.GetCurrentTheme();

        var backdrop = new GameObject("Backdrop", root);
        parts.Backdrop = backdrop.AddComponent<SpriteRenderer>();

        for (int t = 0; t < 3; t++)
        {
            var layerGo = new GameObject("Layer" + t, root);
            var size = layerGo.AddComponent<SpriteRenderer>();
            size.sprite = strip;
            size.enabled = false;
            var frames = new Transform[Frames];
            for (int f = 0; f < Frames; f++)
            {
                var frame = new GameObject($"Frame{t}.{f}", layerGo.transform);
                frame.transform.position = new Vector3(60 + f * Width, 0, 0);
                Piece(frame.transform, "Ceiling", 5.5f);
                Piece(frame.transform, "Floor", -5.5f);
                frame.AddComponent<ParallexEffectFrame>();
                if (f == 0)
                    for (int c = 0; c < 3; c++) Coin(frame.transform, dot, new Vector2(-4 + c * 2, 0));
                if (f == 1) Rock(frame.transform, dot, new Vector2(0, 2));
                if (f % 2 == 0) Pickup(frame.transform, dot, new Vector2(5, -2));
                frames[f] = frame.transform;
            }
            var layer = layerGo.AddComponent<ParallaxEffect>();
            layer.ThemeName = (ThemeName)t;
            layer.background = frames;
            parts.Layers[t] = layer;

            var mountainGo = new GameObject("Mountains" + t, root);
            var mSize = mountainGo.AddComponent<SpriteRenderer>();
            mSize.sprite = strip;
            mSize.enabled = false;
            var tiles = new Transform[3];
            for (int k = 0; k < 3; k++) tiles[k] = new GameObject($"Tile{t}.{k}", mountainGo.transform).transform;
            var mountains = mountainGo.AddComponent<MountainParallax>();
            mountains.ThemeName = (ThemeName)t;
            mountains.background = tiles;
            parts.Mountains[t] = mountains;

            bool on = t == (int)equipped;
            layerGo.SetActive(on);
            mountainGo.SetActive(on);
        }

        for (int s = 0; s < 2; s++)
        {
            var go = new GameObject("Saucer" + s, root) { tag = Constants.UFO_PLAYER };
            go.AddComponent<SpriteRenderer>().sprite = dot;
            go.AddComponent<CircleCollider2D>().radius = 0.35f;
            var body = go.AddComponent<Rigidbody2D>();
            body.freezeRotation = true;
            parts.Saucers.Add(go.AddComponent<UFO>());
            go.SetActive(s == PreferenceHelper.GetCurrentUFO());
        }
        parts.UfoBurst = new GameObject("UfoBurst", root).AddComponent<ParticleSystem>();
        parts.RockBurst = new GameObject("RockBurst", root).AddComponent<ParticleSystem>();
        return parts;
    }

    static void Piece(Transform frame, string name, float y)
    {
        var go = new GameObject(name, frame) { tag = Constants.ROCK_COLLIDER_TAG };
        var box = new GameObject("Shape", go.transform) { tag = Constants.ROCK_COLLIDER_TAG };
        box.transform.localPosition = new Vector3(0, y, 0);
        box.AddComponent<BoxCollider2D>().size = new Vector2(Width, 1);
    }

    static void Coin(Transform frame, Sprite dot, Vector2 at)
    {
        var go = new GameObject("Coin", frame);
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<SpriteRenderer>().sprite = dot;
        go.AddComponent<Animator>();
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = 0.3f;
        col.isTrigger = true;
        go.AddComponent<Coin>();
    }

    static void Rock(Transform frame, Sprite dot, Vector2 at)
    {
        var go = new GameObject("Rock", frame) { tag = Constants.OBSTACLES_TAG };
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<SpriteRenderer>().sprite = dot;
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = 0.5f;
        col.isTrigger = true;
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<ObstaclesScript>().rotation = 15;
    }

    static void Pickup(Transform frame, Sprite dot, Vector2 at)
    {
        var go = new GameObject("PowerUp", frame);
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<SpriteRenderer>().sprite = dot;
        go.AddComponent<Animator>();
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = 0.4f;
        col.isTrigger = true;
        go.AddComponent<PowerUp>();
        go.SetActive(false);
    }
}
