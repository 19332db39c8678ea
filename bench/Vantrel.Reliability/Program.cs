using System.Globalization;

namespace Vantrel.Reliability;

/// <summary>
/// The reliability suite: what a flaky machine and a hostile user do to the game, run for minutes.
/// <list type="bullet">
/// <item>kill loop: a child process writes preferences the way the game does and is killed with
/// SIGKILL at random moments; after each kill the store loads with every acknowledged value;</item>
/// <item>damaged files: preferences, consent, data assets, the art cache and the analytics file,
/// each kept aside or repaired with at most one line;</item>
/// <item>soak: random pointer, key, focus and reachability events across every screen, checking
/// exceptions, error lines, the managed heap and the view stack's rule at every frame.</item>
/// </list>
/// Exit code 0 when every check held, 1 when one did not, 2 for a bad command line.
/// </summary>
public static class Program
{
    const string Usage =
        "usage: Vantrel.Reliability [--kills N] [--frames N] [--seed N] [--only kill|damage|soak]\n" +
        "  --kills N    kills of the preference writer (default 200)\n" +
        "  --frames N   frames of random input in the soak (default 100000)\n" +
        "  --seed N     seed of the random choices (default 1)\n" +
        "  --only PART  run one part\n";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == KillLoop.WriterFlag) return KillLoop.Writer(args[1]);

        int kills = 200, frames = 100_000, seed = 1;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            bool hasNumber = i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
            switch (args[i])
            {
                case "--kills" when hasNumber: kills = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames" when hasNumber: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when hasNumber: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--only" when i + 1 < args.Length && args[i + 1] is "kill" or "damage" or "soak": only = args[++i]; break;
                case "-h" or "--help": Console.Out.Write(Usage); return 0;
                default:
                    Console.Error.WriteLine($"Vantrel.Reliability: cannot use '{args[i]}'");
                    Console.Error.Write(Usage);
                    return 2;
            }
        }

        bool ok = true;
        if (only is null or "kill") ok &= KillLoop.Run(kills, seed);
        if (only is null or "damage") ok &= DamagedFiles.Run();
        if (only is null or "soak") ok &= Soak.Run(frames, seed);
        Console.WriteLine(ok ? "reliability: every check held" : "reliability: FAILED (see the lines marked FAIL)");
        return ok ? 0 : 1;
    }

    internal static string TempFolder(string what)
    {
        string f = Path.Combine(Path.GetTempPath(), "vantrel-rel-" + what + "-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(f);
        return f;
    }

    internal static void Remove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
