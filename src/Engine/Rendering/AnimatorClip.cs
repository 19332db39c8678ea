namespace Engine.Rendering;

public enum AnimatorClipKind { Spin, Pulse, Bob, Blink, Flash }

/// <summary>
/// A small procedural motion an <see cref="Animator"/> plays while its bool parameter is on:
/// spin (degrees per second), pulse (scale ± amplitude), bob (up and down by amplitude world
/// units), blink (alpha switching on and off) or flash (alpha fading smoothly) of the object's
/// sprite. It blends in and out over <see cref="blendTime"/> seconds and comes back to rest.
/// </summary>
public sealed class AnimatorClip
{
    public AnimatorClipKind kind;
    /// <summary>Spin: degrees per second (negative turns clockwise).</summary>
    public float speed;
    /// <summary>Pulse: scale fraction; bob: world units.</summary>
    public float amplitude;
    /// <summary>Cycles per second for pulse, bob, blink and flash.</summary>
    public float frequency = 1f;
    /// <summary>Blink and flash: the lowest alpha multiplier.</summary>
    public float minAlpha;
    public float blendTime = 0.2f;

    public static AnimatorClip Spin(float degreesPerSecond) => new() { kind = AnimatorClipKind.Spin, speed = degreesPerSecond };
    public static AnimatorClip Pulse(float amplitude, float frequency) => new() { kind = AnimatorClipKind.Pulse, amplitude = amplitude, frequency = frequency };
    public static AnimatorClip Bob(float amplitude, float frequency) => new() { kind = AnimatorClipKind.Bob, amplitude = amplitude, frequency = frequency };
    public static AnimatorClip Blink(float frequency, float minAlpha = 0f) => new() { kind = AnimatorClipKind.Blink, frequency = frequency, minAlpha = minAlpha, blendTime = 0f };
    public static AnimatorClip Flash(float frequency, float minAlpha = 0.25f) => new() { kind = AnimatorClipKind.Flash, frequency = frequency, minAlpha = minAlpha };
}
