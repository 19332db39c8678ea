using Engine;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The two shop catalogues: the data the game cannot run without. Loaded once per host and
    /// checked; a missing, damaged or invalid one stops the start with one line naming the file and
    /// the field (the settings record and the ad data have fallbacks instead).
    /// </summary>
    public static class Catalogues
    {
        public static ThemeScriptableObject Themes() => Load<ThemeScriptableObject>(ThemeScriptableObject.ResourceName);
        public static UFOSkinScriptaleObject Saucers() => Load<UFOSkinScriptaleObject>(UFOSkinScriptaleObject.ResourceName);

        /// <summary>Reads both through the host's resources (throws <see cref="DataAssetException"/>): before any scene is built.</summary>
        public static void Require()
        {
            Themes();
            Saucers();
        }

        /// <summary>
        /// Checks both files in <paramref name="resourcesFolder"/> without a host, before the window opens.
        /// Null when both read (<paramref name="saucers"/> is then the number of skins), else one line.
        /// </summary>
        public static string? CheckFiles(string resourcesFolder, out int saucers)
        {
            saucers = 0;
            UFOSkinScriptaleObject? skins = null;
            string? problem = Check<ThemeScriptableObject>(resourcesFolder, ThemeScriptableObject.ResourceName, out _)
                              ?? Check(resourcesFolder, UFOSkinScriptaleObject.ResourceName, out skins);
            if (problem != null) return problem;
            saucers = skins!.UfoUI.Count;
            return null;
        }

        static string? Check<T>(string folder, string name, out T? asset) where T : class
        {
            asset = null;
            string path = Path.Combine(folder, name + ".json");
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return $"the catalogue {path} is missing";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"the catalogue {path} cannot be read: {e.Message}";
            }
            try { asset = Resources.Parse<T>(text, path); return null; }
            catch (DataAssetException e) { return Describe(e); }
        }

        /// <summary>"the catalogue FILE is damaged: FIELD: PROBLEM" (+ how many more), on one line.</summary>
        public static string Describe(DataAssetException e)
        {
            string first = e.Problems.Count > 0 ? e.Problems[0] : e.Field;
            // Each problem starts with the file's name; the line names the whole path instead.
            int cut = first.IndexOf(": ", StringComparison.Ordinal);
            if (cut >= 0) first = first[(cut + 2)..];
            first = first.Replace('\n', ' ').Replace('\r', ' ');
            string more = e.Problems.Count > 1 ? $" (and {e.Problems.Count - 1} more)" : "";
            return $"the catalogue {e.FilePath} is damaged: {first}{more}";
        }

        static T Load<T>(string name) where T : class =>
            Resources.Load<T>(name) ?? throw new DataAssetException(Path.Combine(Application.resourcesPath, name + ".json"), "$",
                new[] { $"{name}.json: $: the catalogue is missing" });
    }
}
