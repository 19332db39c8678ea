namespace Services.PlatformBridge;

/// <summary>A failure inside the bridge (an unknown class, field or method, or wrong arguments), as the
/// platform would throw it. Nothing after the failing call runs.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message) : base(message) { }
}
