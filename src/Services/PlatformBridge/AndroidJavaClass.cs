namespace Services.PlatformBridge;

/// <summary>A platform class taken by name, for its static fields and methods.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(className, false, null)
    {
        AndroidBridge.Note($"class {ClassName}");
        if (!AndroidBridge.KnowsClass(ClassName)) throw AndroidBridge.Fail("java.lang.ClassNotFoundException: " + ClassName);
    }
}
