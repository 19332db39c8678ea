using System.Numerics;

namespace Engine.Rendering;

/// <summary>What gets drawn each frame. Kept sorted in place, so drawing allocates nothing.</summary>
public static class RenderLists
{
    internal sealed class State
    {
        public readonly List<Renderer> World = new();
        public readonly List<IScreenLayer> _screen = new();
        public readonly Occluders Occluders = new();
        public readonly ScreenCover Cover = new();
        public bool Drawing, DrawingScreen;
        public bool CullHidden = true;
        public bool CutSprites = true;
    }

    /// <summary>Leaves out of world sprites what solid sprites drawn later hide (on; off draws every quad whole, for comparison).</summary>
    public static bool CullHidden
    {
        get => EngineContext.Current.Render.CullHidden;
        set => EngineContext.Current.Render.CullHidden = value;
    }

    /// <summary>Draws world sprites in pieces that leave out their clear parts (on; off draws each whole, for comparison).</summary>
    public static bool CutSprites
    {
        get => EngineContext.Current.Render.CutSprites;
        set => EngineContext.Current.Render.CutSprites = value;
    }

    /// <summary>The world pass's hider list while it draws; null outside it.</summary>
    internal static Occluders? CurrentOccluders
    {
        get { var st = EngineContext.Current.Render; return st.Drawing && st.CullHidden ? st.Occluders : null; }
    }

    /// <summary>The frame's solid screen panels while the screen layers draw; null outside that pass or with culling off.</summary>
    internal static ScreenCover? CurrentCover
    {
        get { var st = EngineContext.Current.Render; return st.DrawingScreen && st.CullHidden ? st.Cover : null; }
    }

    internal static List<Renderer> World => EngineContext.Current.Render.World;
    static List<IScreenLayer> _screen => EngineContext.Current.Render._screen;

    public static void AddScreenLayer(IScreenLayer layer) { if (!_screen.Contains(layer)) _screen.Add(layer); }
    public static void RemoveScreenLayer(IScreenLayer layer) => _screen.Remove(layer);

    /// <summary>Screen layers in drawing order (lowest first); the last is the topmost for hit tests.</summary>
    public static IReadOnlyList<IScreenLayer> ScreenLayers { get { SortScreen(); return _screen; } }

    /// <summary>Draws the main camera's view, then the screen layers.</summary>
    internal static void DrawFrame(IGraphics g)
    {
        var state = EngineContext.Current.Render;
        var World = state.World;
        var _screen = state._screen;
        var cam = Camera.main;
        g.Clear(cam?.backgroundColor ?? Color.black);
        SortScreen();
        var cover = state.Cover;
        cover.Begin();
        if (state.CullHidden)
            for (int i = 0; i < _screen.Count; i++)
                if (_screen[i].Visible) _screen[i].AddCover(cover, i);
        if (cam != null)
        {
            InsertionSort(World, static (a, b) => a.sortingOrder - b.sortingOrder);
            var occluders = state.Occluders;
            occluders.Begin(g.Width, g.Height);
            for (int i = 0; i < World.Count; i++)
                if (World[i] is SpriteRenderer sr && sr.isActiveAndEnabled) sr.AddOccluders(occluders, cam, i, g.Width, g.Height);
            cover.HideWorld(occluders);
            state.Drawing = true;
            try
            {
                for (int i = 0; i < World.Count; i++)
                {
                    var r = World[i];
                    if (r.isActiveAndEnabled) r.Draw(g, cam);
                }
            }
            finally { state.Drawing = false; }
        }
        state.DrawingScreen = true;
        try
        {
            for (int i = 0; i < _screen.Count; i++)
                if (_screen[i].Visible) { cover.At(i, -1); _screen[i].DrawScreen(g); }
        }
        finally { state.DrawingScreen = false; }
    }

    static void SortScreen() => InsertionSort(_screen, static (a, b) => a.SortingOrder - b.SortingOrder);

    /// <summary>Stable, allocation-free, and nearly free when the list is already in order.</summary>
    static void InsertionSort<T>(List<T> list, Comparison<T> cmp)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && cmp(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }
}
