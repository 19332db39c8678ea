using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Rendering.Art;

namespace Brennix.Vantrel
{

    /// <summary>
    /// The main scene: the play field of all three themes, the run controller and managers, and
    /// every screen as a view.
    /// </summary>
    public static class MenuScene
    {
        public const string Name = "MenuScene";

        static readonly ContextSlot<bool> AutoStartSlot = new();
        /// <summary>Set by the developer flag --autostart: the first frame starts a run instead of waiting on the menu.</summary>
        public static bool AutoStart { get => AutoStartSlot.Value; set => AutoStartSlot.Value = value; }

        static Task? _authoredArt;
        static Task<AudioClip>? _tune;

        /// <summary>Starts painting the authored art and rendering the tune on worker threads. The window
        /// build calls it before it opens the window, so both overlap the window's start-up. The painting,
        /// which takes every core, begins once <paramref name="paintAfter"/> is done (the splash's own art).</summary>
        public static void Prepare(Task? paintAfter = null)
        {
            _tune ??= Task.Run(() => GameSounds.BackgroundMusic);
            _authoredArt ??= Task.Run(async () =>
            {
                if (paintAfter != null) await paintAfter.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                PaintArt(ArtLibrary.Shared, GameArt.RegisterAll);
                TexturePrep.PrepareAll(ArtLibrary.Shared.Pages);
            });
            // Off the scene build too: the sound effects (~25 ms) and the first JSON reads (~60 ms of serializer set-up).
            _warmUp ??= Task.WhenAll(Task.Run(() => { _ = GameSounds.CoinCollect; _ = GameSounds.PowerUp; _ = GameSounds.Destroy; }), Task.Run(WarmUpData));
            _prepared ??= Task.WhenAll(_tune, _authoredArt, _warmUp);
        }

        static Task? _prepared;

        /// <summary>The workers <see cref="Prepare"/> started (null when it was not called): a load of this
        /// scene is completed only once they are done, so the scene before it keeps playing meanwhile.</summary>
        public static Task? Preparation() => _prepared;

        static Task? _warmUp;

        /// <summary>The data warm-up of <see cref="Prepare"/> alone, on the calling thread (tests of what it touches).</summary>
        internal static void WarmUpDataForTests() => WarmUpData();

        /// <summary>The first JSON reads of the data the scenes use (the serializer's set-up for each type, some
        /// milliseconds apiece), on the calling thread; the window build runs it on a worker before the splash.</summary>
        internal static void WarmUpData()
        {
            Parse<ThemeScriptableObject>(ThemeScriptableObject.ResourceName);
            Parse<UFOSkinScriptaleObject>(UFOSkinScriptaleObject.ResourceName);
            Parse<GameSettings>(GameSettings.FILE_NAME);
            Parse<AdData>(AdData.FILE_NAME);
            static void Parse<T>(string name) where T : class
            {
                string path = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources", name + ".json");
                // Only a warm-up: the scene build reads the files again and reports what is wrong with them.
                try { Resources.Parse<T>(File.ReadAllText(path), path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or DataAssetException) { }
            }
        }

        static void PaintArt(ArtLibrary art, Action<ArtLibrary> playFieldArt) => art.Paint(lib =>
        {
            playFieldArt(lib);
            ScreenArt.Register(lib);
            ShopArt.Register(lib);
        });

        /// <summary>Builds the scene with the authored play field.</summary>
        public static void Build(Scene scene) => Build(scene, PlayField.Build, GameArt.RegisterAll);

        /// <summary>Builds the scene around a given play field (tests use plain ones) and the art it paints.</summary>
        public static void Build(Scene scene, Func<Transform, ArtLibrary, PlayFieldParts> playField, Action<ArtLibrary> playFieldArt)
        {
            // The tune renders on a worker thread while the art paints; it starts playing when ready.
            var music = _tune ??= Task.Run(() => GameSounds.BackgroundMusic);
            var art = ArtLibrary.Shared;
            _authoredArt?.Wait();
            PaintArt(art, playFieldArt);

            var cameraGo = new GameObject("Main Camera") { tag = "MainCamera" };
            cameraGo.transform.position = new Vector3(0, 0, -10);
            var camera = cameraGo.AddComponent<Camera>();
            camera.orthographicSize = CameraFit.HALF_HEIGHT;
            cameraGo.AddComponent<CameraFit>();
            camera.backgroundColor = Color.Hex("#140C2E");

            // Survivors first: a reload of this scene brings copies that destroy themselves.
            BuildSound(music);
            new GameObject("AdMobManager").AddComponent<AdMobManager>();

            var world = new GameObject("PlayField");
            var field = playField(world.transform, art);

            var managers = new GameObject("GameManager");
            managers.AddComponent<InputManger>();
            managers.AddComponent<Vibrate>();
            var layers = managers.AddComponent<ParallexEffectManger>();
            layers.parallexLayer = field.Layers;
            layers.mountainParallaxs = field.Mountains;
            layers.WaitForSeconds = 5f;

            var shop = managers.AddComponent<ShopControler>();
            shop.themeScriptableObject = Catalogues.Themes();
            shop.background = field.Backdrop;
            shop.uFOsList = field.Saucers;
            shop.spriteLookup = key => art.TryGet(key, out var s) ? s : null;

            var gm = managers.AddComponent<GameManger>();
            gm.parallexEffectManger = layers;
            gm.themeControler = shop;
            gm.destroyUFOParticle = field.UfoBurst;
            gm.destroyObstaclesParticle = field.RockBurst;

            DialogScreens.BackKeys();
            new GameObject("OutsideLinks").AddComponent<OutsideLinks>();
            var settings = GameSettings.GetInstance();
            Screens.Hud(art);
            var menuView = Screens.Menu(art);
            MenuLife.Build(menuView, field, art);
            Screens.GameOver(art);
            Screens.Pause(art);
            ShopScreen.Build(art);
            Screens.Settings(art, settings);
            DialogScreens.Exit();
            DialogScreens.Message();
            DialogScreens.Loading();
            DialogScreens.RateApp(settings);

            // Kept from the splash when there was one; a start straight in this scene places it here.
            if (!settings.IsReleaseMode()) TakeScreenshot.Place();
            MuteKey.Place();

            if (AutoStart) managers.AddComponent<AutoStarter>();
        }

        static void BuildSound(Task<AudioClip> tune)
        {
            var go = new GameObject("SoundManager");
            var effects = new GameObject("Effects", go.transform).AddComponent<AudioSource>();
            var music = new GameObject("Music", go.transform).AddComponent<AudioSource>();
            music.loop = true;
            music.volume = 0.55f;
            var sound = go.AddComponent<SoundManger>();
            sound.soundEffect = effects;
            sound.backgroundSound = music;
            sound.pendingMusic = tune;
            sound.coinCollect = GameSounds.CoinCollect;
            sound.powerUp = GameSounds.PowerUp;
            sound.destroy = GameSounds.Destroy;
        }

        /// <summary>Developer start: presses Start on the menu's first frame.</summary>
        sealed class AutoStarter : MonoBehaviour
        {
            protected override void Start()
            {
                MenuView.GetInstance()?.OnStartButtonClick();
                AutoStart = false;
            }
        }
    }
}
