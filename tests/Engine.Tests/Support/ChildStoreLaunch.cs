/*
 * Runs the preferences store in a separate process and brings back what it saw. Run starts dotnet
 * on this same assembly and passes the folder in an environment variable; Main works on the store
 * there and answers on standard output. The two share only that text protocol, lines starting "gen
 * " or "log ", so a change to either prefix must be made in both.
 */
using System.Diagnostics;

namespace Engine.Tests.Support;

/// <summary>
/// One launch of the store in a child process as an ordinary user (root's children drop to
/// nobody, since root reads every file): it opens the store, reports "gen" and every warning or
/// error, then writes gen + 1 and quits.
/// </summary>
internal static class ChildStoreLaunch
{
    internal const string Switch = "VANTREL_PREFS_PROBE";

    public sealed record Result(int Gen, List<string> Errors);

    /// <summary>The child's side.</summary>
    internal static void Main(string folder)
    {
        Debug.EchoToStderr = false;
        // Subscribed before Open, so that messages logged while the store opens are reported too.
        Debug.LineWritten += l => { if (l.Level != LogLevel.Info) Console.Out.WriteLine("log " + l.Message); };
        PlayerPrefs.Open(folder);
        int gen = PlayerPrefs.GetInt("gen");
        // The value before the increment: a launch that prints 3 leaves 4 for the next one.
        Console.Out.WriteLine("gen " + gen);
        PlayerPrefs.SetInt("gen", gen + 1);
        PlayerPrefs.Close();
        Console.Out.Flush();
        Environment.Exit(0);
    }

    public static Result Run(string folder)
    {
        string assembly = typeof(ChildStoreLaunch).Assembly.Location;
        var psi = new ProcessStartInfo(FileSystemFaults.IsRoot ? "setpriv" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (FileSystemFaults.IsRoot)
        {
            // setpriv takes dotnet as the command to run, so the arguments added below reach
            // dotnet in both cases.
            foreach (var a in new[] { "--reuid", FileSystemFaults.ProbeUser.ToString(), "--regid", FileSystemFaults.ProbeGroup.ToString(), "--clear-groups", "dotnet" })
                psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(assembly);
        // The runtime loads this assembly as a startup hook before the entry point runs.
        psi.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        psi.Environment[Switch] = folder;
        psi.Environment["HOME"] = Path.GetTempPath();
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the probe failed ({p.ExitCode}): {err}{output}");
        // Stays -1 when the child printed no "gen " line.
        int gen = -1;
        var errors = new List<string>();
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("gen ", StringComparison.Ordinal)) gen = int.Parse(line[4..]);
            else if (line.StartsWith("log ", StringComparison.Ordinal)) errors.Add(line[4..]);
        }
        return new Result(gen, errors);
    }
}
