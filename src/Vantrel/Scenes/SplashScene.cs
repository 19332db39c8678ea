using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Color;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The first scene: the night sky of the crystal cavern, the logo sliding up and growing, and a
    /// turning comet while the play field's art, the music and the effects get ready on workers.
    /// It needs only the title art, so it draws the moment the window is open.
    /// </summary>
    public static class SplashScene
    {
        public const string Name = "SplashScene";
        /// <summary>Seconds from the splash's start to loading the main scene.</summary>
        public const float Delay = 2f;
        /// <summary>Where the logo starts, below its resting place, and how big.</summary>
        public const float LogoStartY = -240f, LogoStartScale = 0.8f;
        /// <summary>The splash's opacity as it opens: already showing, so its first frame is never blank.</summary>
        public const float StartOpacity = 0.25f;

        public static void Build(Scene scene)
        {
            // Its pages come with their mip chains from the worker that read them (the window build starts it first thing).
            TitleArt.WaitPrepared();
            var cameraGo = new GameObject("Main Camera") { tag = "MainCamera" };
            cameraGo.transform.position = new Vector3(0, 0, -10);
            var camera = cameraGo.AddComponent<Camera>();
            camera.orthographicSize = 5;
            camera.backgroundColor = ThemeLook.Crystal.SkyTop;

            // The sky stays put under the fading group, so nothing flashes black.
            var skyGo = new GameObject("Sky");
            skyGo.AddComponent<Canvas>().sortingOrder = 0;
            var sky = Ui.Fill(skyGo, "Backdrop").gameObject.AddComponent<Image>();
            sky.sprite = TitleArt.BackdropSprite;
            sky.raycastTarget = false;

            var canvasGo = new GameObject("Splash Canvas");
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.sortingOrder = 1;
            // The grown logo stays whole, with a margin, in a tall narrow window too.
            canvas.fitSize = new Vector2(1000 * 1.2f + 120, 0);
            var group = canvasGo.AddComponent<CanvasGroup>();
            group.alpha = StartOpacity;
            Ui.KeepWhole(canvasGo, new Vector2(1250, 0));   // the logo whole in a tall window, overshoot and all

            var logo = Ui.Node(canvasGo, "Logo", Ui.Center, new Vector2(0, LogoStartY), new Vector2(1000, 1000f * TitleArt.LogoHeight / TitleArt.LogoWidth));
            logo.localScale = new Vector3(LogoStartScale, LogoStartScale, 1);
            var logoImage = logo.gameObject.AddComponent<Image>();
            logoImage.sprite = TitleArt.LogoSprite;
            logoImage.preserveAspect = true;
            logoImage.raycastTarget = false;

            var spinner = Ui.Node(canvasGo, "Spinner", Ui.Bottom, new Vector2(0, 150), new Vector2(96, 96));
            var spinnerImage = spinner.gameObject.AddComponent<Image>();
            spinnerImage.sprite = TitleArt.SpinnerSprite;
            spinnerImage.raycastTarget = false;
            spinner.gameObject.AddComponent<RotateAnimation>().delay = 1f;

            var splash = new GameObject("SplashManager").AddComponent<SplashManager>();
            splash.delay = Delay;
            splash.canvasGroup = group;
            splash.gameSettings = GameSettings.GetInstance();
            splash.AuthorLogo(logo);

            spinner.gameObject.AddComponent<MenuArtUpload>();

            // A development build carries the screenshot key from its first scene on.
            if (!splash.gameSettings.IsReleaseMode()) TakeScreenshot.Place();
            MuteKey.Place();
        }

        /// <summary>Once the workers have painted the main scene's art, hands one atlas page a frame to the
        /// window, so the menu's first frame does not stall on them all: the pages the menu can show with the
        /// equipped theme, not the shop's or the other themes' (those come in when first drawn).</summary>
        sealed class MenuArtUpload : MonoBehaviour
        {
            int _next;
            List<Engine.Rendering.Texture>? _pages;

            protected override void Update()
            {
                if (MenuScene.Preparation() is not { IsCompletedSuccessfully: true } || Engine.Hosting.GameHost.Current is not { } host) return;
                var theme = Utils.PreferenceHelper.GetCurrentTheme();
                _pages ??= Engine.Rendering.Art.ArtLibrary.Shared.PagesOf(key => GameArt.ShownWith(key, theme));
                if (_next >= _pages.Count) return;
                host.Graphics.PrepareTexture(_pages[_next++]);
                // The page's pixels read for this (2-15 MB) and the workers' passing buffers go back at once, before the
                // next page is read and the menu loads its own (a few ms a page). A window's only: headless, nothing went to a GPU.
                if (!host.IsHeadless) StartupMemory.Return();
            }
        }
    }
}
