/*
 * Presses C in headless hosts and looks at the files that appear in the screenshot folder under
 * the host's data folder. Folder, Shots and PngSize read the results from disk, so names and
 * picture sizes are checked as a player would find them. Other tests cover the move from splash to
 * menu, a folder that cannot be created, and release settings, where the key must do nothing.
 */
using System.Buffers.Binary;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;

namespace Vantrel.Tests.Splash;

public class ScreenshotKeyTests
{
    static string Folder(GameHost host) => Path.Combine(host.DataFolder, TakeScreenshot.FOLDER);

    /// <summary>
    /// A missing folder counts as no pictures, because the folder need not exist before the first
    /// one is saved. Ordinal order puts stamps with equally many digits in order of time.
    /// </summary>
    static string[] Shots(GameHost host) => Directory.Exists(Folder(host))
        ? Directory.GetFiles(Folder(host)).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>
    /// A PNG starts with an 8-byte signature, then the length and type of its first chunk, 4 bytes
    /// each; width follows at byte 16 and height at byte 20, both big-endian.
    /// </summary>
    static (int W, int H) PngSize(string path)
    {
        var head = File.ReadAllBytes(path).AsSpan(0, 24);
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    [Fact]
    public void Holding_C_saves_nothing_and_each_release_saves_one_picture_of_the_screen_with_a_later_name()
    {
        using var host = VantrelGame.CreateHeadlessHost(width: 1000, height: 640);
        host.Run(0.2f);
        host.KeyDown(KeyCode.C);
        host.Run(0.5f);
        Assert.Empty(Shots(host));

        host.KeyUp(KeyCode.C);
        host.Frame();
        var first = Assert.Single(Shots(host));
        Assert.Matches(@"^Screenshot\d+\.png$", first);
        Assert.Equal((1000, 640), PngSize(Path.Combine(Folder(host), first)));
        host.Run(0.2f);
        Assert.Single(Shots(host));

        // Released again in the very next frame, and once more a frame later.
        host.PressKey(KeyCode.C);
        // Two releases this close could fall on the same clock reading, yet neither picture may
        // overwrite the other.
        host.PressKey(KeyCode.C);
        var names = Shots(host);
        Assert.Equal(3, names.Length);
        // Cuts the stamp out of the name: "Screenshot123.png" gives 123.
        var stamps = names.Select(n => long.Parse(n["Screenshot".Length..^".png".Length])).ToArray();
        Assert.Equal(stamps.Order(), stamps);
        Assert.Equal(3, stamps.Distinct().Count());
        // The stamp is the moment as a file time.
        Assert.InRange(DateTime.FromFileTime(stamps[0]), DateTime.Now.AddMinutes(-1), DateTime.Now.AddSeconds(1));
    }

    [Fact]
    public void The_key_comes_with_the_splash_survives_into_the_main_scene_and_stays_single()
    {
        using var host = VantrelGame.CreateHeadlessHost(startScene: SplashScene.Name);
        host.RunUntil(() => SceneManager.GetActiveScene().name == MenuScene.Name, 5);
        host.Run(0.1f);
        host.PressKey(KeyCode.C);
        // If the main scene added a second key handler beside the one from the splash, one press
        // would save two pictures.
        Assert.Single(Shots(host));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_one_warning_and_the_game_goes_on()
    {
        using var host = VantrelGame.CreateHeadlessHost();
        // A plain file now sits at the folder's path, so a directory of that name cannot be
        // created.
        File.WriteAllText(Folder(host), "in the way");
        host.PressKey(KeyCode.C);
        host.Run(0.5f);
        var warning = Assert.Single(host.Log, l => l.Message.Contains("Screenshot"));
        Assert.Equal(LogLevel.Warning, warning.Level);
        // Another key press after the failure shows that frames still run and the game has not
        // asked to quit.
        host.PressKey(KeyCode.UpArrow);
        Assert.False(host.QuitRequested);
    }

    [Fact]
    public void A_release_build_has_no_screenshot_key()
    {
        string resources = Path.Combine(Path.GetTempPath(), "vantrel-release-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(resources);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Assets", "Resources")))
            File.Copy(f, Path.Combine(resources, Path.GetFileName(f)));
        string settings = Path.Combine(resources, "GameSettings.json");
        // Replace changes nothing if the setting is written differently, so the release mode is
        // asserted below before the key is tried.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"projectEnvironment\": \"Debug\"", "\"projectEnvironment\": \"Release\""));

        using var host = GameHost.CreateHeadless(VantrelGame.Describe(new GameHostOptions
        {
            ResourcesFolder = resources,
            StartScene = SplashScene.Name,
            EchoLog = false,
            RegisterScenes = VantrelGame.RegisterScenes,
        }));
        Assert.True(GameSettings.GetInstance().IsReleaseMode());
        host.RunUntil(() => SceneManager.GetActiveScene().name == MenuScene.Name, 5);
        host.PressKey(KeyCode.C);
        Assert.Empty(Shots(host));
        Assert.Null(GameObject.Find("TakeScreenshot"));
    }
}
