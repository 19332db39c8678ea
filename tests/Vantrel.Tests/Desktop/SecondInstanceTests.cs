/*
 * Calls Program.Main inside the test process on a data folder that a headless host already holds,
 * checks the refusal, then opens the folder again once that host is disposed.
 */
using Brennix.Vantrel;
using Engine;

namespace Vantrel.Tests.Desktop;

public class SecondInstanceTests
{
    [Fact]
    public void A_second_launch_on_a_folder_in_use_says_so_in_one_line_and_exits_with_1_touching_nothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vantrel-second-" + Guid.NewGuid().ToString("N")[..10]);
        using (var running = VantrelGame.CreateHeadlessHost(dataFolder: folder))
        {
            running.Run(0.2f);
            // Taken after the host has run a little, so its own first files are already there. The
            // names are sorted because the file system promises no order.
            var before = Directory.GetFileSystemEntries(folder).Order().ToArray();
            var err = new StringWriter();
            var saved = Console.Error;
            Console.SetError(err);
            int code;
            try { code = Program.Main(["--data-dir", folder]); }
            finally { Console.SetError(saved); }

            Assert.Equal(1, code);
            var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("already running", line);
            Assert.Contains(folder, line);
            Assert.Equal(before, Directory.GetFileSystemEntries(folder).Order().ToArray());
        }
        // Once the first game has gone, the folder is free again.
        using var next = VantrelGame.CreateHeadlessHost(dataFolder: folder);
        // A host that can be created and run a frame here shows that disposing the first one
        // released the folder.
        next.Frame();
        Directory.Delete(folder, true);
    }
}
