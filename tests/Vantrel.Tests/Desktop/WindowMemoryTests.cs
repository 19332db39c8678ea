/*
 * Checks how the window's place and size are remembered, using a fake window and the real
 * preferences of a headless host. WindowMemory.Restore reads the stored text and applies it to the
 * window, and Track follows the window while the host runs frames and stores where it comes to
 * rest. A host must exist before either is called, since the preferences belong to its data
 * folder. The stored text is X, Y, width, height and 1 or 0 for full screen.
 */
using Brennix.Vantrel;
using Engine.Hosting;
using Utils;

namespace Vantrel.Tests.Desktop;

public class WindowMemoryTests
{
    /// <summary>A window on one 1920x1080 monitor that records what it is told.</summary>
    sealed class FakeWindow : IPlacedWindow
    {
        public WindowPlacement Placement { get; set; } = new(0, 0, 1280, 720, false);
        public IReadOnlyList<(int X, int Y, int Width, int Height)> Monitors { get; set; } = [(0, 0, 1920, 1080)];
        public List<(WindowPlacement Placement, bool Moved)> Applied { get; } = new();

        /// <summary>
        /// Records the request exactly as made, then changes the placement as a window would:
        /// without movePosition the size and full-screen state are taken but the old X and Y stay.
        /// </summary>
        public void Apply(WindowPlacement placement, bool movePosition)
        {
            Applied.Add((placement, movePosition));
            Placement = movePosition ? placement : placement with { X = Placement.X, Y = Placement.Y };
        }
    }

    static string Folder() => Path.Combine(Path.GetTempPath(), "vantrel-window-" + Guid.NewGuid().ToString("N")[..10]);

    [Fact]
    public void Where_the_window_was_left_is_stored_and_put_back_on_the_next_launch()
    {
        string folder = Folder();
        using (var host = VantrelGame.CreateHeadlessHost(dataFolder: folder))
        {
            var window = new FakeWindow();
            WindowMemory.Restore(window, null, null, false);
            Assert.Empty(window.Applied);                 // nothing stored yet
            WindowMemory.Track(host, window);

            // A drag: nothing is written while it moves, only once it has held still.
            for (int i = 0; i < 20; i++) { window.Placement = new(100 + i * 5, 80, 1100, 700, false); host.Frame(); }
            Assert.Null(PreferenceHelper.GetWindowPlacement());
            // The loop's last step has i = 19, so the window rests at X = 100 + 19 * 5 = 195. It
            // must hold still for a while before that is stored.
            host.Run(1f);
            Assert.Equal("195,80,1100,700,0", PreferenceHelper.GetWindowPlacement());

            // Full screen at quit keeps the windowed place and size to come back to.
            window.Placement = window.Placement with { Fullscreen = true };
            host.Frame();
        }
        using (var host = VantrelGame.CreateHeadlessHost(dataFolder: folder))
        {
            // The second host on the same folder stands for the next launch. Only the last digit
            // has changed, so going full screen did not overwrite the windowed place and size.
            Assert.Equal("195,80,1100,700,1", PreferenceHelper.GetWindowPlacement());
            var window = new FakeWindow();
            WindowMemory.Restore(window, null, null, false);
            Assert.Equal((new WindowPlacement(195, 80, 1100, 700, true), true), Assert.Single(window.Applied));
        }
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// A window is moved only if it fits on one monitor at its final size. At 1500,900 with
    /// 1024x640 it would end at 2524,1540, past both monitors, so only its size is used. Width
    /// 99999 is cut to the monitor's 1920 and height 100 raised to 320, but 10 + 1920 passes the
    /// right edge, so that one is not moved either. At 1920,0 a size of 2560x1440 fills the second
    /// monitor exactly and still counts as fitting.
    /// </summary>
    [Theory]
    // stored, --window (0: none), --fullscreen => applied, moved
    [InlineData("300,200,1024,640,0", 0, 0, false, "300,200,1024,640,0", true)]
    [InlineData("1500,900,1024,640,0", 0, 0, false, "1500,900,1024,640,0", false)]   // hangs off the monitor: size only
    [InlineData("-5000,40,800,600,1", 0, 0, false, "-5000,40,800,600,1", false)]      // a monitor that is gone
    [InlineData("10,10,99999,100,0", 0, 0, false, "10,10,1920,320,0", false)]         // held to --window's limits and the monitor
    [InlineData("1920,0,99999,9000,0", 0, 0, false, "1920,0,2560,1440,0", true)]      // on the second monitor, held to it
    [InlineData("300,200,1024,640,1", 1280, 720, false, "300,200,1280,720,0", true)]  // --window wins, windowed
    [InlineData("300,200,1024,640,0", 0, 0, true, "300,200,1024,640,1", true)]        // --fullscreen wins
    public void A_stored_window_is_put_back_within_limits_and_the_flags_win(string stored, int width, int height, bool fullscreen, string applied, bool moved)
    {
        using var host = VantrelGame.CreateHeadlessHost();
        PreferenceHelper.SetWindowPlacement(stored);
        var window = new FakeWindow { Monitors = [(0, 0, 1920, 1080), (1920, 0, 2560, 1440)] };
        WindowMemory.Restore(window, width == 0 ? null : width, height == 0 ? null : height, fullscreen);
        var (placement, didMove) = Assert.Single(window.Applied);
        // The placement handed over carries the stored X and Y even when the window is not to be
        // moved, so the flag beside it has to be checked too.
        Assert.Equal(applied, WindowMemory.Format(placement));
        Assert.Equal(moved, didMove);
    }

    /// <summary>
    /// Each row breaks the format in its own way: nothing at all, four fields instead of five,
    /// letters for numbers, and a full-screen digit other than 0 or 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1,2,3,4")]
    [InlineData("a,b,c,d,0")]
    [InlineData("1,2,800,600,2")]
    public void A_stored_value_that_does_not_read_changes_nothing(string stored)
    {
        using var host = VantrelGame.CreateHeadlessHost();
        PreferenceHelper.SetWindowPlacement(stored);
        var window = new FakeWindow();
        WindowMemory.Restore(window, null, null, false);
        Assert.Empty(window.Applied);
    }
}
