using System.Diagnostics;
using System.Numerics;

namespace Engine.Rendering.Art;

/// <summary>
/// The game's sprites by key: each registered painter runs once (in parallel, one canvas per
/// sprite) when the library is built, the results are packed into atlas pages and wrapped as
/// <see cref="Sprite"/>s. Building needs no GPU; the window backend uploads a page on its first draw.
/// Keys registered after a build are painted into new pages on the next <see cref="Build"/>
/// (or the first <see cref="Get"/> of one of them). A sprite larger than a page gets a texture of its own.
/// </summary>
public sealed class ArtLibrary
{
    sealed class Entry
    {
        public required string Key;
        public required int Width, Height;
        public required Action<PixelCanvas> Painter;
        public Vector2 Pivot;
        public float Ppu;
        public string? Group;
        public Sprite? Sprite;
        public double PaintSeconds;
    }

    /// <summary>The library the game's screens share. Sprites are immutable, so it lives for the whole process.</summary>
    public static ArtLibrary Shared { get; } = new();

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly List<Entry> _pending = new();
    readonly List<Texture> _pages = new();
    readonly object _lock = new();
    readonly SpriteAtlas _atlas;

    public ArtLibrary(int pageSize = 2048, int padding = 2) => _atlas = new SpriteAtlas(pageSize, padding);

    public IReadOnlyList<Texture> Pages => _pages;
    public int Count => _entries.Count;
    public IEnumerable<string> Keys => _entries.Keys;
    /// <summary>A folder to keep the painted pages in between launches (see <see cref="ArtCache"/>); null paints every time.</summary>
    public string? CacheFolder { get; set; }
    /// <summary>Every save of this library's painted pages to <see cref="CacheFolder"/> started so far, as one
    /// task (tools wait on it before they exit); null while none was started. Each library keeps its own,
    /// so a game or test waits for its own pages, not for whatever another one saved last.</summary>
    public Task? CacheSaves { get; private set; }
    /// <summary>Seconds the last <see cref="Build"/> spent painting and packing.</summary>
    public double LastBuildSeconds { get; private set; }

    public bool Contains(string key) { lock (_lock) return _entries.ContainsKey(key); }

    /// <summary>Adds a sprite painter. <paramref name="pivot"/> is in 0..1 of the sprite, (0, 0) bottom-left.
    /// Painters run in parallel on their own canvases: they must not write to anything they share.
    /// <paramref name="pageGroup"/> packs a small picture with the big ones of that group ("world/THEME" for a theme's,
    /// else a key's first part, e.g. "shop"): for one drawn at its size or larger, with what it is drawn with.</summary>
    public void Register(string key, int width, int height, Action<PixelCanvas> paint, Vector2 pivot, float pixelsPerUnit = 100f, string? pageGroup = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(paint);
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{key}' needs a size from 1 to 8192, got {width}x{height}");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"sprite '{key}' needs positive pixels per unit, got {pixelsPerUnit}");
        lock (_lock)
        {
            if (_entries.ContainsKey(key)) throw new ArgumentException($"sprite '{key}' is already registered", nameof(key));
            var e = new Entry { Key = key, Width = width, Height = height, Painter = paint, Pivot = pivot, Ppu = pixelsPerUnit, Group = pageGroup };
            _entries.Add(key, e);
            _pending.Add(e);
        }
    }

    /// <summary>Registers with a centred pivot.</summary>
    public void Register(string key, int width, int height, Action<PixelCanvas> paint, float pixelsPerUnit = 100f)
        => Register(key, width, height, paint, new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Runs <paramref name="register"/> (which registers what is not there yet) and builds, as one
    /// step: games on other threads painting into the same library never see each other's half-done
    /// registration, so a look-then-register in <paramref name="register"/> is safe.</summary>
    public void Paint(Action<ArtLibrary> register)
    {
        lock (_lock)
        {
            register(this);
            Build();
        }
    }

    /// <summary>Paints every sprite registered since the last build and packs them into new pages.</summary>
    public void Build()
    {
        lock (_lock)
        {
            if (_pending.Count == 0) return;
            long t0 = Stopwatch.GetTimestamp();
            var todo = _pending.ToArray();
            _pending.Clear();
            // Sprites too big for a shared page (wide backdrops) get a page of their own.
            int limit = _atlas.PageSize - 2 * _atlas.Padding;
            var packed = new List<int>();
            var alone = new List<int>();
            for (int i = 0; i < todo.Length; i++) (todo[i].Width > limit || todo[i].Height > limit ? alone : packed).Add(i);
            // Each group on pages of its own (a theme's world art, everything else), so a page holds what is drawn
            // together and a theme not in use is never uploaded; pages are as big as what they hold.
            var places = new SpriteAtlas.Placement[todo.Length];
            var dims = new List<(int, int)>();
            var smallShared = new List<int>();
            foreach (var group in packed.GroupBy(i => GroupOf(todo[i])).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                var members = group.ToArray();
                var sizes = new (int, int)[members.Length];
                for (int k = 0; k < members.Length; k++) sizes[k] = (todo[members[k]].Width, todo[members[k]].Height);
                var (groupPlaces, pageSizes) = _atlas.Pack(sizes);
                int first = dims.Count;
                for (int k = 0; k < members.Length; k++) places[members[k]] = groupPlaces[k] with { page = groupPlaces[k].page + first };
                dims.AddRange(pageSizes);
                if (group.Key.Length == 0 || _windowScaled.Contains(group.Key)) for (int p = first; p < dims.Count; p++) smallShared.Add(p);
            }
            foreach (int i in alone)
            {
                int pad = _atlas.Padding;
                places[i] = new SpriteAtlas.Placement(dims.Count, pad, pad, todo[i].Width, todo[i].Height);
                dims.Add((todo[i].Width + 2 * pad, todo[i].Height + 2 * pad));
            }

            int firstPage = _pages.Count;
            var cache = ArtCache.For(CacheFolder, firstPage, _atlas.PageSize, _atlas.Padding, todo.Length, i => (todo[i].Key, todo[i].Width, todo[i].Height, todo[i].Painter), places, dims);
            if (cache != null && cache.Verify())
            {
                // The cache holds every page: none is read now; each comes in on its first use (a theme or a
                // screen never shown never takes memory), its sprites' meshes with it.
                var batchSprites = new Sprite[todo.Length];
                for (int p = 0; p < dims.Count; p++)
                    _pages.Add(new Texture($"art-page-{firstPage + p}", dims[p].Item1, dims[p].Item2, Reloader(cache, todo, places, p, dims[p], batchSprites)) { Bled = true });
                for (int i = 0; i < todo.Length; i++)
                {
                    var e = todo[i]; var pl = places[i];
                    e.Sprite = batchSprites[i] = new Sprite(e.Key, _pages[firstPage + pl.page], new RectF(pl.x, pl.y, pl.width, pl.height), e.Pivot, e.Ppu) { MeshPending = true };
                }
                MarkScreenPages(firstPage, smallShared);
                // A batch of one page is all drawn together (a splash's pictures): read it now, on the builder's thread.
                if (dims.Count == 1) _ = _pages[firstPage].Image;
                LastBuildSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                return;
            }
            var images = new PixelImage[dims.Count];
            for (int p = 0; p < images.Length; p++) images[p] = new PixelImage(dims[p].Item1, dims[p].Item2);

            var errors = new string?[todo.Length];
            // Biggest first keeps the threads evenly busy.
            var order = new int[todo.Length];
            for (int i = 0; i < order.Length; i++) order[i] = i;
            Array.Sort(order, (a, b) => (todo[b].Width * todo[b].Height).CompareTo(todo[a].Width * todo[a].Height));
            // One sprite at a time per worker (no range chunks), so the big ones spread over all cores.
            Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(order, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering), i =>
            {
                var e = todo[i]; var pl = places[i];
                long start = Stopwatch.GetTimestamp();
                using var canvas = new PixelCanvas(e.Width, e.Height);
                try { e.Painter(canvas); canvas.WriteTo(images[pl.page], pl.x, pl.y); }
                catch (Exception ex) { errors[i] = $"painting sprite '{e.Key}' failed: {ex.GetType().Name}: {ex.Message}"; }
                SpriteAtlas.Extrude(images[pl.page], pl.x, pl.y, pl.width, pl.height, _atlas.Padding);
                e.PaintSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            });

            BufferPool.Trim();
            // The pixels are kept as the GPU wants them: transparent ones carry their visible neighbours' colour.
            Parallel.For(0, images.Length, p => TexturePrep.BleedInPlace(images[p].Pixels, images[p].Width, images[p].Height));
            if (cache?.SaveInBackground(images, errors) is { } save)
                CacheSaves = CacheSaves == null ? save : Task.WhenAll(CacheSaves, save);
            var sprites = new Sprite[todo.Length];
            for (int p = 0; p < images.Length; p++)
            {
                var tex = new Texture($"art-page-{firstPage + p}", images[p]) { Bled = true };
                tex.Reload = Reloader(cache, todo, places, p, dims[p], sprites);
                _pages.Add(tex);
            }
            for (int i = 0; i < todo.Length; i++)
            {
                var e = todo[i]; var pl = places[i];
                e.Sprite = sprites[i] = new Sprite(e.Key, _pages[firstPage + pl.page], new RectF(pl.x, pl.y, pl.width, pl.height), e.Pivot, e.Ppu);
            }
            MarkScreenPages(firstPage, smallShared);
            // What of each picture is worth filling, read from its pixels.
            Parallel.For(0, todo.Length, i =>
            {
                var pl = places[i];
                sprites[i].SetMesh(SpriteMesh.Build(images[pl.page], pl.x, pl.y, pl.width, pl.height));
            });
            LastBuildSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            foreach (var err in errors) if (err != null) Debug.LogError(err);
        }
    }

    readonly List<Texture> _smallShared = new();
    readonly HashSet<string> _windowScaled = new(StringComparer.Ordinal);

    /// <summary>Has the pages of a group of big pictures (a screen's, e.g. "shop") follow <see cref="SmallPictureScale"/>
    /// too: pictures drawn at the canvas's scale. Pages built before the call keep their size.</summary>
    public void ScaleWithWindow(string group)
    {
        lock (_lock) _windowScaled.Add(group);
    }
    float _smallScale = 1f;

    void MarkScreenPages(int firstPage, List<int> pages)
    {
        foreach (int p in pages)
        {
            var page = _pages[firstPage + p];
            _smallShared.Add(page);
            page.UploadScale = _smallScale;
        }
    }

    /// <summary>The share of their size the pages of small pictures (buttons, icons, pickups: those of no group; and the
    /// groups named in <see cref="ScaleWithWindow"/>) are
    /// kept at on the GPU (see <see cref="Texture.UploadScale"/>), from the window's size: in a small window they are
    /// all drawn smaller than painted. Setting a new value (a resize) has each page made again at it on its next draw;
    /// one drawn larger than it is kept is taken up again by the backend. The big pictures keep their size.</summary>
    public float SmallPictureScale
    {
        get { lock (_lock) return _smallScale; }
        set
        {
            float v = value > 0 && value < 1 ? value : 1f;
            // Set before every frame: an unchanged scale returns at once, not after the build that holds the lock
            // (a cold start's painting, a second or more: the splash stood still that long).
            if (v == Volatile.Read(ref _smallScale)) return;
            lock (_lock)
            {
                if (v == _smallScale) return;
                _smallScale = v;
                foreach (var page in _smallShared) page.UploadScale = v;
            }
        }
    }

    /// <summary>The group a sprite is packed with: big pictures by what they belong to ("world/THEME/..." by theme,
    /// others by their first name part, e.g. "shop/..."), so a theme or a screen not shown is never uploaded;
    /// small ones, often drawn smaller and so wanting a mip chain, all together, unless registered with a group
    /// (a theme's small pieces drawn magnified go with that theme's big pictures, which need no mip chain).</summary>
    static string GroupOf(Entry e)
    {
        if (e.Group != null) return e.Group;
        if (e.Width <= 256 && e.Height <= 256) return "";
        string key = e.Key;
        int a = key.IndexOf('/');
        if (a <= 0) return "";
        int b = key.IndexOf('/', a + 1);
        return b > 0 && key.StartsWith("world/", StringComparison.Ordinal) ? key[..b] : key[..a];
    }

    /// <summary>How released pixels come back: from the cache file, or painted again. Made apart from
    /// <see cref="Build"/> so the closure holds only what it needs, not the build's page images.</summary>
    Func<PixelImage> Reloader(ArtCache? cache, Entry[] batch, SpriteAtlas.Placement[] places, int page, (int, int) size, Sprite[] sprites) =>
        () =>
        {
            var img = cache?.LoadPage(page) ?? Repaint(batch, places, page, size);
            // The page's sprites read what of them shows while the pixels are here.
            for (int i = 0; i < sprites.Length; i++)
            {
                var s = sprites[i];
                if (s == null || places[i].page != page || s.MeshKnown) continue;
                var pl = places[i];
                s.SetMesh(SpriteMesh.Build(img, pl.x, pl.y, pl.width, pl.height));
            }
            return img;
        };

    /// <summary>Paints one page of a batch again (its pixels were released and the cache no longer has them).</summary>
    PixelImage Repaint(Entry[] batch, SpriteAtlas.Placement[] places, int page, (int w, int h) size)
    {
        var img = new PixelImage(size.w, size.h);
        Parallel.For(0, batch.Length, i =>
        {
            var pl = places[i];
            if (pl.page != page) return;
            using var canvas = new PixelCanvas(batch[i].Width, batch[i].Height);
            try { batch[i].Painter(canvas); canvas.WriteTo(img, pl.x, pl.y); }
            catch (Exception ex) { Debug.LogError($"painting sprite '{batch[i].Key}' failed: {ex.GetType().Name}: {ex.Message}"); }
            SpriteAtlas.Extrude(img, pl.x, pl.y, pl.width, pl.height, _atlas.Padding);
        });
        TexturePrep.BleedInPlace(img.Pixels, img.Width, img.Height);
        return img;
    }

    /// <summary>Drops from memory the pixels of every page the GPU has, or that nothing has drawn yet: they come
    /// back from the cache (or are painted again) if they are ever read. For the window build, once its first screens are up.</summary>
    public int ReleasePixels()
    {
        lock (_lock)
        {
            int n = 0;
            foreach (var p in _pages) if (p.HasPixels && p.ReleasePixels()) n++;
            return n;
        }
    }

    /// <summary>The pages that hold the built sprites whose keys <paramref name="wanted"/> accepts (to hand to the GPU
    /// ahead of a screen that draws them, and no others).</summary>
    public List<Texture> PagesOf(Func<string, bool> wanted)
    {
        lock (_lock)
        {
            var pages = new List<Texture>();
            foreach (var e in _entries.Values)
                if (e.Sprite != null && wanted(e.Key) && !pages.Contains(e.Sprite.texture)) pages.Add(e.Sprite.texture);
            return pages;
        }
    }

    /// <summary>The sprites that took longest to paint in the builds so far, slowest first (to see where start-up goes).</summary>
    public List<(string key, double seconds)> SlowestSprites(int count)
    {
        lock (_lock)
        {
            var all = new List<(string key, double seconds)>();
            foreach (var e in _entries.Values) if (e.Sprite != null) all.Add((e.Key, e.PaintSeconds));
            all.Sort((a, b) => b.seconds.CompareTo(a.seconds));
            if (all.Count > count) all.RemoveRange(count, all.Count - count);
            return all;
        }
    }

    /// <summary>The sprite of a key (built on first use). Throws with the key when it was never registered.</summary>
    public Sprite Get(string key)
    {
        lock (_lock)
        {
            if (!_entries.TryGetValue(key, out var e)) throw new KeyNotFoundException($"no sprite registered as '{key}'");
            if (e.Sprite == null) Build();
            return e.Sprite!;
        }
    }

    public bool TryGet(string key, out Sprite? sprite)
    {
        lock (_lock)
        {
            if (!_entries.TryGetValue(key, out var e)) { sprite = null; return false; }
            if (e.Sprite == null) Build();
            sprite = e.Sprite;
            return sprite != null;
        }
    }

    /// <summary>Writes every built sprite as <c>sprites/KEY.png</c> and every page as <c>atlas-N.png</c> under <paramref name="dir"/>.</summary>
    public void ExportAll(string dir)
    {
        Build();
        lock (_lock)
        {
            Directory.CreateDirectory(System.IO.Path.Combine(dir, "sprites"));
            for (int p = 0; p < _pages.Count; p++) Png.Save(_pages[p].Image, System.IO.Path.Combine(dir, $"atlas-{p}.png"));
            foreach (var e in _entries.Values)
            {
                if (e.Sprite == null) continue;
                var img = Crop(e.Sprite.texture.Image, e.Sprite.rect);
                Png.Save(img, System.IO.Path.Combine(dir, "sprites", SafeName(e.Key) + ".png"));
            }
        }
    }

    internal static PixelImage Crop(PixelImage src, RectF r)
    {
        int x0 = (int)r.x, y0 = (int)r.y, w = (int)r.width, h = (int)r.height;
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(src.Pixels, ((y0 + y) * src.Width + x0) * 4, img.Pixels, y * w * 4, w * 4);
        return img;
    }

    static string SafeName(string key)
    {
        var chars = key.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!(char.IsLetterOrDigit(chars[i]) || chars[i] == '-' || chars[i] == '_' || chars[i] == '.')) chars[i] = '_';
        return new string(chars);
    }
}
