namespace Engine.Tweening;

/// <summary>Advances every tween (placeholder until the tween layer lands).</summary>
internal static class TweenRunner
{
    public static void Tick(float dt) { }
    public static void Reset() { }
}
