using System.Numerics;

namespace Engine.Rendering;

/// <summary>A rectangle in screen pixels (origin top-left, y down) or in texture pixels.</summary>
public struct RectF
{
    public float x, y, width, height;
    public RectF(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    /// <summary>The part of both rects (empty, at the nearer corner, when they do not meet).</summary>
    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    public override readonly string ToString() => $"({x}, {y}, {width}, {height})";
}

/// <summary>An RGBA8 picture in memory (straight alpha, rows top to bottom).</summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × Height × 4 bytes: r, g, b, a.</summary>
    public byte[] Pixels { get; }

    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size must be positive: {width}x{height}");
        Width = width; Height = height; Pixels = new byte[width * height * 4];
    }
}

/// <summary>A picture the backend can draw. Created from a <see cref="PixelImage"/>; the backend uploads it once.</summary>
public sealed class Texture
{
    static int _nextId;
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    PixelImage? _image;
    readonly object _lock = new();

    /// <summary>The pixels it was made from (for export, the headless backend and the upload). After
    /// <see cref="ReleasePixels"/> they are made again by <see cref="Reload"/> on the next read.</summary>
    public PixelImage Image
    {
        get
        {
            var img = _image;
            if (img != null) return img;
            lock (_lock)
            {
                if (_image != null) return _image;
                var again = Reload?.Invoke() ?? throw new InvalidOperationException($"the pixels of texture '{Name}' were released and cannot be made again");
                if (again.Width != Width || again.Height != Height) throw new InvalidOperationException($"texture '{Name}' came back at {again.Width}x{again.Height}, not {Width}x{Height}");
                _image = again;
                return again;
            }
        }
    }

    /// <summary>Makes the pixels again after a release (read back from a cache, or painted again); null keeps them for good.</summary>
    public Func<PixelImage>? Reload { get; set; }

    /// <summary>True while the pixels are in memory.</summary>
    public bool HasPixels => _image != null;

    /// <summary>Drops the pixels from memory when they can be made again (the GPU has its own copy); true when dropped.</summary>
    public bool ReleasePixels()
    {
        if (Reload == null) return false;
        lock (_lock) { _image = null; PreparedPixels = null; }
        return true;
    }

    /// <summary>Transparent pixels already carry their visible neighbours' colour (see <see cref="TexturePrep"/>), so the pixels go to the GPU as they are.</summary>
    public bool Bled { get; set; }

    /// <summary>Backend data (a GPU texture id); null until uploaded.</summary>
    public object? BackendData { get; set; }
    /// <summary>The <see cref="UploadScale"/> the backend's copy was made at (set by the backend when it uploads).</summary>
    public float UploadedScale { get; set; } = 1f;

    /// <summary>The pixels as the GPU wants them (colour bled), when made ahead by <see cref="TexturePrep"/>;
    /// the backend drops them once uploaded.</summary>
    public byte[]? PreparedPixels { get; set; }
    public int PreparedLevels { get; set; }
    /// <summary>The size of <see cref="PreparedPixels"/>' first level: the texture's own, or less when it is kept smaller (<see cref="UploadScale"/>).</summary>
    public int PreparedWidth { get; set; }
    public int PreparedHeight { get; set; }

    /// <summary>The share of its size the GPU keeps it at (1: as painted). Pictures drawn smaller than painted at this
    /// window size (screen art in a small window) are resampled down when uploaded; a backend takes a texture up
    /// again when it is drawn larger than that, so nothing shows less sharp than its pixels allow. Needs <see cref="Reload"/>.</summary>
    public float UploadScale
    {
        get => _uploadScale;
        set => _uploadScale = value > 0 && value < 1 && Reload != null ? value : 1f;
    }
    float _uploadScale = 1f;

    public Texture(string name, PixelImage image) { Name = name; _image = image; Width = image.Width; Height = image.Height; }

    /// <summary>A texture whose pixels are not in memory yet: <paramref name="reload"/> makes them on the first read.</summary>
    public Texture(string name, int width, int height, Func<PixelImage> reload) { Name = name; Width = width; Height = height; Reload = reload; }

    int _prefetching;

    /// <summary>Starts bringing the pixels into memory on a worker, when they are neither there nor on the GPU
    /// (a sprite about to be drawn), so its first draw finds them ready.</summary>
    public void Prefetch()
    {
        if (_image != null || BackendData != null || Reload == null || Interlocked.Exchange(ref _prefetching, 1) == 1) return;
        Task.Run(() =>
        {
            try { if (BackendData == null) _ = Image; }
            catch (InvalidOperationException) { } // said again, with its reason, on the draw that needs it
            finally { Volatile.Write(ref _prefetching, 0); }
        });
    }
}

/// <summary>A region of a texture with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public string name { get; }
    public Texture texture { get; }
    /// <summary>Region in texture pixels.</summary>
    public RectF rect { get; }
    /// <summary>Pivot in 0..1 of the rect, (0, 0) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    SpriteMesh? _mesh;
    volatile bool _meshKnown;

    /// <summary>The parts of the picture worth filling (see <see cref="SpriteMesh"/>); null draws the whole rect.
    /// Read from the pixels whenever its page's pixels come into memory.</summary>
    public SpriteMesh? mesh
    {
        get
        {
            // A library sprite whose page is not in memory yet: reading the page reads its mesh.
            if (!_meshKnown && MeshPending) _ = texture.Image;
            return _mesh;
        }
    }

    internal void SetMesh(SpriteMesh? mesh) { _mesh = mesh; _meshKnown = true; }
    internal bool MeshPending;
    internal bool MeshKnown => _meshKnown;
    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public Sprite(string name, Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.name = name; this.texture = texture; this.rect = rect; this.pivot = pivot; this.pixelsPerUnit = pixelsPerUnit;
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// What the engine draws with. The window backend turns these into GPU draw calls; the
/// headless backend keeps sizes and counts. All positions are screen pixels, origin top-left.
/// </summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }
    void Clear(Color color);
    /// <summary>Draws <paramref name="source"/> of a texture into <paramref name="dest"/>, rotated by
    /// <paramref name="rotationDegrees"/> (clockwise on screen) about <paramref name="origin"/>, which is
    /// relative to dest's top-left; dest.x/y is where the origin lands.</summary>
    void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint);
    /// <summary>Draws a region in which every pixel is solid, unturned: a backend may skip blending it
    /// (the tint's alpha is taken as 1).</summary>
    void DrawTextureOpaque(Texture texture, RectF source, RectF dest, Color tint) => DrawTexture(texture, source, dest, Vector2.Zero, 0f, tint);
    void DrawRect(RectF rect, Color color);
    void DrawRoundedRect(RectF rect, float radius, Color color);
    void DrawRoundedRectOutline(RectF rect, float radius, float thickness, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    /// <summary>A convex polygon, points in order.</summary>
    void DrawPolygon(ReadOnlySpan<Vector2> points, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>A rectangle with a vertical (top to bottom) or horizontal (left to right) gradient.</summary>
    void DrawGradient(RectF rect, Color from, Color to, bool vertical);
    /// <summary>Draws one line of text with its top-left at <paramref name="position"/>; size in pixels.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false);
    /// <summary>Width and height in pixels of one line of text.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false);
    /// <summary>Clips later draws to a rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
    /// <summary>Frees the backend's copy of a texture that will not be drawn again (it is uploaded
    /// afresh if it is); for pictures that come and go, such as a web page's.</summary>
    void ReleaseTexture(Texture texture) { }
    /// <summary>Hands a texture to the backend now rather than at its first draw, so a scene about to
    /// show can have its pictures ready without one long frame.</summary>
    void PrepareTexture(Texture texture) { }
}
