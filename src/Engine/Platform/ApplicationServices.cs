namespace Engine;

public static partial class Application
{
    static Action<string>? _addressOpener;

    /// <summary>Internet reachability (placeholder until the platform layer lands).</summary>
    public static NetworkReachability internetReachability => _config.Reachability ?? NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Opens an address (placeholder until the platform layer lands).</summary>
    public static void OpenURL(string url) => _addressOpener?.Invoke(url);
}
