/*
 * Checks that killing the writing process at any moment leaves a store that is whole and not older
 * than the last one seen. Each of ten rounds starts this assembly as a child, where WriteForever
 * saves generation after generation, waits until a newer one is on disk, and kills the child after
 * a short random delay. The parent then opens the same folder and demands that all values belong
 * to one generation. That generation becomes the lower bound for the next round.
 */
using System.Diagnostics;
using Engine;
using Engine.Tests.Platform;

namespace Engine.Tests.Platform
{
    public class PrefsCrashTests
    {
        internal const string WriterSwitch = "VANTREL_PREFS_WRITER";
        const int Keys = 150;

        /// <summary>Rewrites a full, self-consistent set of values (all of one generation) as fast as it can.</summary>
        internal static void WriteForever(string folder)
        {
            Debug.EchoToStderr = false;
            // Opens the store without a host, so no frame ever ends here and the explicit Save
            // below is what starts each write.
            PlayerPrefs.Open(folder);
            int generation = PlayerPrefs.GetInt("generation");
            Console.Out.WriteLine("ready " + generation);
            Console.Out.Flush();
            while (true)
            {
                generation++;
                for (int k = 0; k < Keys; k++)
                {
                    PlayerPrefs.SetInt("i" + k, generation);
                    // A quarter is exact in binary, so the reader can compare for equality.
                    PlayerPrefs.SetFloat("f" + k, generation + 0.25f);
                    PlayerPrefs.SetString("s" + k, "generation " + generation + " of key " + k);
                }
                PlayerPrefs.SetInt("generation", generation);
                PlayerPrefs.Save();
            }
        }

        [Fact]
        public void A_writer_killed_mid_write_leaves_a_complete_old_or_newer_store()
        {
            using var dir = new TempFolder();
            string assembly = typeof(PrefsCrashTests).Assembly.Location;
            // The fixed seed repeats the same delays, though the point at which a kill hits the
            // writer still varies.
            var random = new System.Random(7);
            int last = 0;
            for (int round = 0; round < 10; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add("exec");
                psi.ArgumentList.Add(assembly);
                psi.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
                psi.Environment[WriterSwitch] = dir.Path;
                using var writer = Process.Start(psi)!;
                writer.BeginErrorReadLine();
                string? ready = writer.StandardOutput.ReadLine();
                Assert.True(ready != null && ready.StartsWith("ready ", StringComparison.Ordinal), "the writer did not start: " + ready);
                // The child prints the generation it loaded before it changes anything, so this
                // also proves that a second process reads what the parent just checked.
                Assert.Equal(last, int.Parse(ready!["ready ".Length..]));   // it carries on from the store we checked

                // Wait until it has written at least once, then kill it at an arbitrary moment.
                var file = dir.File(PlayerPrefs.FileName);
                var deadline = DateTime.UtcNow.AddSeconds(20);
                while (GenerationOnDisk(file) <= last && DateTime.UtcNow < deadline) Thread.Sleep(5);
                Thread.Sleep(random.Next(0, 60));
                writer.Kill();                                  // SIGKILL: no finalizers, no flush
                writer.WaitForExit();

                using var host = PlatformHost.Open(dir.Path);
                Assert.Empty(host.Log.Where(l => l.Level != LogLevel.Info));
                int generation = PlayerPrefs.GetInt("generation");
                // The loop above waited for something newer than the last round, and a kill must
                // not take the store back behind that.
                Assert.True(generation > last, $"round {round}: generation {generation} after {last}");
                // All 450 values must carry the same number; a single one from another generation
                // would mean a half-written store was accepted.
                for (int k = 0; k < Keys; k++)
                {
                    Assert.Equal(generation, PlayerPrefs.GetInt("i" + k));
                    Assert.Equal(generation + 0.25f, PlayerPrefs.GetFloat("f" + k));
                    Assert.Equal("generation " + generation + " of key " + k, PlayerPrefs.GetString("s" + k));
                }
                Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
                last = generation;
            }
        }

        /// <summary>The generation in the file now, or 0 while there is none (reads never block the writer's renames).</summary>
        static int GenerationOnDisk(string file)
        {
            // No file yet, unfinished JSON and a missing property all count as 0, which is never
            // above the last generation, so the caller just polls again.
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
                return doc.RootElement.GetProperty("ints").GetProperty("generation").GetInt32();
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException) { return 0; }
        }
    }
}
