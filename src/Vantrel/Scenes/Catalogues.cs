using Engine;

namespace Brennix.Vantrel
{
    /// <summary>The two shop catalogues, loaded once and checked (a broken file names its field at start-up).</summary>
    public static class Catalogues
    {
        public static ThemeScriptableObject Themes() => Load<ThemeScriptableObject>(ThemeScriptableObject.ResourceName);
        public static UFOSkinScriptaleObject Saucers() => Load<UFOSkinScriptaleObject>(UFOSkinScriptaleObject.ResourceName);

        static T Load<T>(string name) where T : class =>
            Resources.Load<T>(name) ?? throw new DataAssetException(name + ".json", "$", new[] { $"{name}.json: the catalogue is missing from {Application.resourcesPath}" });
    }
}
