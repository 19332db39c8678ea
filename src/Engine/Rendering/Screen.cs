/*
 * Forwards each read and write to the State held by the current engine context, so switching
 * contexts switches the values seen here.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>The size of the window (or of the headless screen) in pixels.</summary>
public static class Screen
{
    internal sealed class State
    {
        public int width = 1280;
        public int height = 720;
        public bool fullScreen;
    }

    /// <summary>
    /// Setters only store the number, unchecked, and are internal so code outside the assembly
    /// can't change the size.
    /// </summary>
    public static int width { get => EngineContext.Current.Screen.width; internal set => EngineContext.Current.Screen.width = value; }
    public static int height { get => EngineContext.Current.Screen.height; internal set => EngineContext.Current.Screen.height = value; }
    public static bool fullScreen { get => EngineContext.Current.Screen.fullScreen; set => EngineContext.Current.Screen.fullScreen = value; }
}
