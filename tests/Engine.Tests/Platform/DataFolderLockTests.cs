/*
 * Checks that a data folder has one holder at a time, inside one process and between two. The
 * first test lets a live GameHost hold the folder while DataFolderLock asks for it again. The
 * second starts this same assembly as a child process with the folder in the HolderSwitch
 * variable, waits for the "held" line that HoldForever prints, and expects a new host to be
 * refused until the child is killed.
 */
using System.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests.Platform;

public class DataFolderLockTests
{
    internal const string HolderSwitch = "VANTREL_LOCK_HOLDER";

    /// <summary>The child process: takes the folder, says so, and waits to be killed.</summary>
    internal static void HoldForever(string folder)
    {
        var held = DataFolderLock.Acquire(folder);
        Console.Out.WriteLine("held " + held.Folder);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }

    static GameHost Host(string folder) => GameHost.CreateHeadless(new GameHostOptions
    {
        DataFolder = folder,
        EchoLog = false,
        RegisterScenes = () => SceneManager.Register("s", _ => { }),
    });

    [Fact]
    public void A_host_holds_its_data_folder_until_it_is_disposed()
    {
        using var dir = new TempFolder();
        var host = Host(dir.Path);
        var refused = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(dir.Path));
        Assert.Equal(Path.GetFullPath(dir.Path), refused.Folder);
        host.Dispose();
        // Both takers would throw if the disposed host had kept its hold; this one lets go at once
        // so that the host on the next line can take the folder.
        DataFolderLock.Acquire(dir.Path).Dispose();
        Host(dir.Path).Dispose();
    }

    [Fact]
    public void A_folder_held_by_another_process_is_refused_and_free_again_once_that_process_is_killed()
    {
        using var dir = new TempFolder();
        string assembly = typeof(DataFolderLockTests).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(assembly);
        // The runtime runs a startup hook before Main, so the child can turn into the holder
        // before the program itself starts.
        psi.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        psi.Environment[HolderSwitch] = dir.Path;
        using var holder = Process.Start(psi)!;
        // Drains the redirected error pipe; a child that filled it would block.
        holder.BeginErrorReadLine();
        try
        {
            string? line = holder.StandardOutput.ReadLine();
            Assert.True(line != null && line.StartsWith("held ", StringComparison.Ordinal), "the holder did not start: " + line);

            Assert.Throws<DataFolderInUseException>(() => Host(dir.Path));
            // Nothing of the refused game was written into the folder.
            Assert.Equal([DataFolderLock.FILE_NAME], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        }
        finally
        {
            holder.Kill();               // SIGKILL: the process gets no chance to let go itself
            holder.WaitForExit();
        }
        using var host = Host(dir.Path);
        host.Frame();
    }
}
