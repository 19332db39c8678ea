using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Services.Analytics;

namespace Vantrel.Tests.Splash;

public class SplashTests
{
    internal const float Dt = GameHost.DefaultFrameTime;

    internal static GameHost Splash(Action? registerScenes = null) =>
        VantrelGame.CreateHeadlessHost(startScene: SplashScene.Name, registerScenes: registerScenes);

    internal static SplashManager Manager() => GameObject.Find("SplashManager")!.GetComponent<SplashManager>()!;
    internal static RectTransform Logo() => GameObject.Find("Logo")!.GetComponent<RectTransform>()!;
    internal static string Active => SceneManager.GetActiveScene().name;
    internal static int LaunchEvents => AnalyticsService.Events.Count(e => e.Name == "game_launch");
    static LogLine[] Errors(GameHost host) => host.Log.Where(l => l.Level == LogLevel.Error).ToArray();

    /// <summary>Runs frames until the main scene is active; returns the game time of the frame that loaded it.</summary>
    static double RunToMenu(GameHost host, float max = 5)
    {
        host.RunUntil(() => Active == MenuScene.Name, max);
        return Time.timeAsDouble;
    }

    [Fact]
    public void Launch_event_is_sent_once_on_the_first_frame_and_the_menu_loads_after_the_delay()
    {
        using var host = Splash();
        Assert.Equal(SplashScene.Name, Active);
        Assert.Equal(0, LaunchEvents);
        host.Frame(Dt);
        var launch = Assert.Single(AnalyticsService.Events);
        Assert.Equal("game_launch", launch.Name);
        Assert.Empty(launch.Parameters);
        Assert.Equal(Dt, launch.Time, 4);

        // A hair before the delay is over the splash still shows; the frame that reaches it loads the menu.
        double due = Dt + SplashScene.Delay;
        host.RunUntil(() => Time.timeAsDouble + Dt > due - 1e-4, SplashScene.Delay + 1);
        Assert.Equal(SplashScene.Name, Active);
        double loadedAt = RunToMenu(host);
        Assert.InRange(loadedAt, due - 1e-4, due + Dt + 1e-4);
        host.Run(1);
        Assert.Equal(1, LaunchEvents);
        // A debug build makes no dependency check.
        Assert.DoesNotContain("dependency-check", AnalyticsService.Calls);
        Assert.DoesNotContain(Errors(host), l => l.Message.Contains("analytics"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdating)]
    public void A_release_build_checks_the_analytics_dependencies_and_the_menu_loads_on_time_whatever_the_answer(DependencyStatus? answer)
    {
        using var host = Splash();
        AnalyticsService.ForcedDependencyStatus = answer;
        Manager().gameSettings = new GameSettings { projectEnvironment = ProjectEnvironment.Release };
        host.Frame(Dt);
        // The launch event goes out before the check is asked for.
        var calls = AnalyticsService.Calls.ToList();
        Assert.True(calls.IndexOf("event:game_launch") is >= 0 and var launch && launch < calls.IndexOf("dependency-check"), string.Join(", ", calls));

        double loadedAt = RunToMenu(host);
        Assert.InRange(loadedAt, Dt + SplashScene.Delay - 1e-4, Dt + SplashScene.Delay + Dt + 1e-4);
        var errors = () => Errors(host).Where(l => l.Message.Contains("analytics dependencies")).ToArray();
        if (answer == null)
        {
            host.Run(0.5f);
            Assert.Empty(errors());
            return;
        }
        // The answer comes on a worker thread, in its own time: wait in real time, not in frames.
        Assert.True(SpinWait.SpinUntil(() => errors().Length > 0, TimeSpan.FromSeconds(10)));
        host.Run(0.5f);
        var line = Assert.Single(errors());
        Assert.Contains(answer.ToString()!, line.Message);
    }

    [Fact]
    public void The_logo_slides_up_to_rest_and_grows_to_its_size_while_the_splash_fades_in()
    {
        using var host = Splash();
        var logo = Logo();
        var group = Manager().canvasGroup;
        Assert.Equal(SplashScene.StartOpacity, group.alpha);
        var heights = new List<float>();
        for (int i = 0; i < 16; i++) { host.Frame(Dt); heights.Add(logo.anchoredPosition.Y); }
        // Rising all the way, on fractional positions (no snapping to whole units).
        for (int i = 1; i < heights.Count; i++) Assert.True(heights[i] > heights[i - 1], string.Join(", ", heights));
        Assert.Contains(heights, h => MathF.Abs(h - MathF.Round(h)) > 0.01f);
        // Out-expo: most of the way within a quarter of its time; the opacity is on its way up.
        Assert.InRange(logo.anchoredPosition.Y, SplashScene.LogoStartY * 0.3f, -1);
        Assert.InRange(group.alpha, SplashScene.StartOpacity + 0.1f, 0.99f);
        host.Run(1.0f);
        Assert.Equal(0, logo.anchoredPosition.Y, 3);
        Assert.Equal(1.2f, logo.localScale.X, 3);
        Assert.Equal(1.2f, logo.localScale.Y, 3);
        Assert.Equal(1f, group.alpha, 3);
        Assert.Equal(SplashScene.Name, Active);
    }

    [Fact]
    public void While_the_main_scene_waits_for_its_workers_the_splash_keeps_playing_and_the_load_completes_when_they_are_done()
    {
        var work = new TaskCompletionSource();
        using var host = Splash(() =>
        {
            SceneManager.Register(SplashScene.Name, SplashScene.Build);
            SceneManager.Register(MenuScene.Name, MenuScene.Build, () => work.Task);
        });
        var spinner = GameObject.Find("Spinner")!.transform;
        host.Run(SplashScene.Delay + 1);
        Assert.Equal(SplashScene.Name, Active);
        Assert.True(SceneManager.IsLoadWaiting);
        float before = spinner.localRotationZ;
        host.Frame(Dt);
        Assert.NotEqual(before, spinner.localRotationZ);

        work.SetResult();
        host.Frame(Dt);
        Assert.Equal(MenuScene.Name, Active);
        Assert.False(SceneManager.IsLoadWaiting);
        Assert.Equal(1, LaunchEvents);
    }
}

/// <summary>The menu's preparation is one per process and paints on every core: a test that starts it runs
/// alone, so no test running alongside has its menu held back until the painting ends.</summary>
[Collection(MeasuredAlone.Name)]
public class SplashPreparedTests
{
    const float Dt = SplashTests.Dt;

    [Fact]
    public async Task With_no_delay_the_menu_loads_on_the_next_frame_while_the_logo_still_moves()
    {
        MenuScene.Prepare();
        await MenuScene.Preparation()!;
        using var host = SplashTests.Splash();
        SplashTests.Manager().delay = 0;
        var logo = SplashTests.Logo();
        Assert.Equal(SplashScene.LogoStartY, logo.anchoredPosition.Y);
        host.Frame(Dt);
        Assert.Equal(SplashScene.Name, SplashTests.Active);
        float y = logo.anchoredPosition.Y;
        Assert.InRange(y, SplashScene.LogoStartY + 1, -1);
        host.Frame(Dt);
        Assert.Equal(MenuScene.Name, SplashTests.Active);
        Assert.Equal(1, SplashTests.LaunchEvents);
    }
}
