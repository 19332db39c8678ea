/*
 * Exercises the checks around a launch: damaged or missing data files, a skin out of range, an art
 * folder that cannot be written, files left in the working folder, and screenshots that could not
 * be saved. Failures are provoked on real temporary folders, and error text is caught in a
 * StringWriter or read from the host's log. Program.CheckData returns null when the start may go
 * on and an exit code otherwise: 1 for bad data, 2 for a bad flag.
 */
using System.Diagnostics;
using Brennix.Vantrel;
using Brennix.Vantrel.Cli;
using Engine;
using Engine.Hosting;

namespace Vantrel.Tests.Cli;

/// <summary>What the executable checks before a window opens, and what it leaves on the disk.</summary>
public class StartupChecksTests
{
    /// <summary>
    /// The data assets lying beside the test assembly; tests copy them or only read them, so that a
    /// damaged file never reaches another test.
    /// </summary>
    static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");

    /// <summary>
    /// Makes a new temporary folder whose random part keeps tests and repeated runs from meeting in
    /// the same place.
    /// </summary>
    static string Folder(string what)
    {
        string f = Path.Combine(Path.GetTempPath(), "vantrel-" + what + "-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(f);
        return f;
    }

    /// <summary>The shipped data assets with one file replaced (null content: removed).</summary>
    static string ResourcesWith(string file, string? content)
    {
        // All the files are copied before one is replaced, so the others stay valid and an error
        // can only come from the file under test. GetFiles does not go into subfolders.
        string res = Folder("res");
        foreach (var f in Directory.GetFiles(Shipped)) File.Copy(f, Path.Combine(res, Path.GetFileName(f)));
        string path = Path.Combine(res, file);
        if (content == null) File.Delete(path); else File.WriteAllText(path, content);
        return res;
    }

    /// <summary>
    /// Each row gives the file, its new content and a piece of the expected error. The error names
    /// the place by its path in the JSON: a text cut off inside the first theme is reported at
    /// themeData[0], and a document that is an array instead of an object at $, the root.
    /// </summary>
    public static TheoryData<string, string?, string> DamagedCatalogues() => new()
    {
        { "ThemeScriptableObject.json", "{ \"themeData\": [ { \"ThemeName\": \"theme1\", ", "themeData[0]: Expected start of a property name" },
        { "ThemeScriptableObject.json", "{ \"themeData\": [] }", "themeData: must list the three themes" },
        { "ThemeScriptableObject.json", "{ \"themeData\": [ { \"ThemeName\": \"theme1\", \"coin\": -5, \"BackGround\": \"a\", \"ThemeIcon\": \"b\" } ] }", "themeData[0].coin: must be >= 0" },
        { "ThemeScriptableObject.json", "{ \"themeData\": [ { \"ThemeName\": \"theme9\" } ] }", "themeData[0].ThemeName" },
        { "ThemeScriptableObject.json", "{ \"themes\": [] }", "themes: unknown field" },
        { "ThemeScriptableObject.json", null, "is missing" },
        { "UFOSkinScriptaleObject.json", "{ \"UfoUI\": [ { \"UFOSkin\": \"ufo/0\", \"coins\": \"ten\" } ] }", "UfoUI[0].coins: expected a whole number" },
        { "UFOSkinScriptaleObject.json", "[1, 2]", "$" },
    };

    [Theory]
    [MemberData(nameof(DamagedCatalogues))]
    public void A_damaged_catalogue_stops_the_start_with_one_line_naming_the_file_and_the_field(string file, string? content, string field)
    {
        string res = ResourcesWith(file, content);
        var errors = new StringWriter();
        Assert.Equal(1, Program.CheckData(res, new LaunchOptions(), errors));
        string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Vantrel: cannot start: the catalogue " + Path.Combine(res, file), line);
        Assert.Contains(field, line);

        // The headless host does not build half a scene around it either.
        var e = Assert.Throws<DataAssetException>(() => GameHost.CreateHeadless(VantrelGame.Describe(new GameHostOptions
        {
            ResourcesFolder = res, EchoLog = false, WriteLogFile = false,
            RegisterScenes = VantrelGame.RegisterScenes,
        })));
        Assert.EndsWith(file, e.FilePath);
        // A creation that throws may already have set the current host, and engine state is shared
        // by the whole process, so whatever is left is disposed before the next test.
        GameHost.Current?.Dispose();
    }

    [Theory]
    [InlineData("99", 2)]
    [InlineData("5", null)]
    public void The_skin_flag_is_checked_against_the_shipped_catalogue(string skin, int? exit)
    {
        // The parser accepts 99; only CheckData, which reads the catalogue, can refuse it.
        Assert.True(CommandLine.TryParse(new[] { "--skin", skin }, out var launch, out _));
        var errors = new StringWriter();
        Assert.Equal(exit, Program.CheckData(Shipped, launch, errors));
        if (exit != null) Assert.StartsWith("Vantrel: --skin wants 0 to 5", errors.ToString());
    }

    [Theory]
    [InlineData("sprites is a file")]
    [InlineData("a read-only folder")]
    public void Exporting_art_where_it_cannot_be_written_is_one_line_and_exit_1(string what)
    {
        string dir = Folder("export");
        // Starts as an action that does nothing, so the finally block can call it in both cases.
        Action undo = () => { };
        // The export writes into a subfolder named sprites, and a plain file of that name makes
        // creating the folder fail, whatever rights the user has.
        if (what == "sprites is a file") File.WriteAllText(Path.Combine(dir, "sprites"), "x");
        else undo = ReadOnly(dir);
        try
        {
            var errors = new StringWriter();
            Assert.Equal(1, ArtExport.Run(dir, errors));
            string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"Vantrel: cannot write the art into '{dir}'", line);
        }
        finally { undo(); }
    }

    /// <summary>A folder nothing may be added to: immutable for root, without write permission otherwise.</summary>
    static Action ReadOnly(string dir)
    {
        // Root is not held back by permission bits, so the folder gets the immutable attribute
        // instead. Either way the returned action lifts the block, and the caller must run it or
        // the folder cannot be cleaned up.
        if (Environment.UserName == "root")
        {
            Process.Start("chattr", new[] { "+i", dir })!.WaitForExit();
            return () => Process.Start("chattr", new[] { "-i", dir })!.WaitForExit();
        }
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return () => File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Fact]
    public void Starting_up_writes_nothing_into_the_working_folder()
    {
        // A child process started in an empty folder does what the executable does before and after
        // the window opens: the warm-up of the data assets, then the game's host.
        string cwd = Folder("cwd"), data = Folder("data");
        // Redirected output and a changed environment both require UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
        string assembly = typeof(StartupChecksTests).Assembly.Location;
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(assembly);
        // The runtime runs a startup hook found in this assembly before the assembly's own entry
        // point. The second variable hands over the data folder, which is kept apart from the
        // working folder so that the game's own files do not count against it.
        psi.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        psi.Environment[StartupHook.Switch] = data;
        using var p = Process.Start(psi)!;
        // The output is read before waiting, because a child blocked on a full pipe would never
        // exit.
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, output);
        // Shows that the child really got as far as starting; an empty folder would prove nothing
        // if it had stopped early.
        Assert.Contains("started", output);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    [Fact]
    public void A_screenshot_asked_for_on_the_command_line_that_cannot_be_saved_is_one_line_and_exit_1()
    {
        string dir = Folder("shots");
        File.WriteAllText(Path.Combine(dir, "file"), "x");
        // The bad path uses a plain file as if it were a folder, so saving there fails even for
        // root.
        string bad = Path.Combine(dir, "file", "shot.png"), good = Path.Combine(dir, "ok.png");
        using var host = VantrelGame.CreateHeadlessHost(dataFolder: Folder("data"));
        ScreenCapture.CaptureScreenshot(bad);
        ScreenCapture.CaptureScreenshot(good);
        host.Frame();
        Assert.Contains(bad, Assert.Single(host.Log, l => l.Level == LogLevel.Error).Message);
        Assert.Equal(new[] { bad }, ScreenCapture.Failed);
        // The exit code looks only at the screenshots asked for: the good one gives 0 although the
        // list of failures still holds the bad one.
        Assert.Equal(1, Program.ScreenshotsExitCode(new[] { new ScheduledScreenshot(1, bad) }, ScreenCapture.Failed));
        Assert.Equal(0, Program.ScreenshotsExitCode(new[] { new ScheduledScreenshot(1, good) }, ScreenCapture.Failed));
    }
}
