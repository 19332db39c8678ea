using System.Collections;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Services.Analytics;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The splash: fades in, slides and grows the logo, sends "game_launch" and loads the main
    /// scene after <see cref="delay"/>. A release build also has the analytics check its dependencies.
    /// </summary>
    public class SplashManager : MonoBehaviour
    {
        public const string MAIN_SCENE = "MenuScene";

        public float delay;
        public CanvasGroup canvasGroup = null!;
        public GameSettings gameSettings = null!;
        RectTransform Logo = null!;

        /// <summary>How the scene builder hands over the logo it made.</summary>
        internal void AuthorLogo(RectTransform logo) => Logo = logo;

        protected override void Start()
        {
            canvasGroup.DOFade(1f, 0.5f);
            LogoAnimation();
            StartCoroutine(LoadScene());
            if (gameSettings.projectEnvironment == ProjectEnvironment.Release) CheckFireBaseDependency();
        }

        public void FadeEffect() => canvasGroup.DOFade(1f, 0.5f);

        public IEnumerator LoadScene()
        {
            GameLaunchFirebaseEvent();
            yield return new WaitForSeconds(delay);
            SceneManager.LoadScene(MAIN_SCENE);
        }

        void LogoAnimation()
        {
            var logo = Logo;
            logo.DOAnchorPosY(0f, 1.2f, snapping: false).SetEase(Ease.OutExpo)
                .OnStart(() => logo.transform.DOScale(1.2f, 0.2f).SetEase(Ease.InBounce));
        }

        void GameLaunchFirebaseEvent() => AnalyticsService.LogEvent(Constants.EVENT_GAME_LAUNCH);

        // The answer may come on a worker thread: it only fetches the app instance or writes a log line.
        void CheckFireBaseDependency()
        {
            AnalyticsApp.CheckAndFixDependenciesAsync().ContinueWith(task =>
            {
                if (task.IsCompletedSuccessfully && task.Result == DependencyStatus.Available)
                {
                    _ = AnalyticsApp.DefaultInstance;
                    return;
                }
                string status = task.IsCompletedSuccessfully ? task.Result.ToString() : "the check failed: " + task.Exception?.GetBaseException().Message;
                Debug.LogError("Could not resolve all analytics dependencies: " + status);
            }, TaskScheduler.Default);
        }
    }
}
