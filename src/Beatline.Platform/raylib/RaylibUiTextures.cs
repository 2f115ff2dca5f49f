/*
 * Keeps one GPU texture per sprite, made the first time Get is asked for it and handed back from
 * the dictionary afterwards. Content sprites go through LoadContent, the others through Upload;
 * both build the mip levels in LoadMipmapped and set sampling in Finish, or mark the entry through
 * Fail. BeginFrame advances the frame counter that Get stamps on entries, and sweeps out the ones
 * whose stamp has grown old.
 */
using Beatline.Platform.UI;
using Raylib_cs;

namespace Beatline.Platform.Raylib;

/// <summary>
/// GPU copies of sprites: pixels made in code are uploaded again when their Version changes, content PNGs are
/// loaded once. Textures not drawn for a while are released, so memory follows what is on screen.
/// </summary>
internal sealed unsafe class RaylibUiTextures : IDisposable
{
    /// <summary>
    /// Compared only on every 120th frame, so a texture goes 601 to 720 frames after its last use:
    /// last drawn at frame 119 it goes at 720, last drawn at 120 it stays until 840.
    /// </summary>
    private const long ReleaseAfterFrames = 600;

    private readonly Engine _engine;
    /// <summary>
    /// Keyed by object identity, so two sprites with equal contents still hold separate textures.
    /// </summary>
    private readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _stale = new();
    private long _frame;

    private sealed class Entry
    {
        public Texture2D Texture;
        /// <summary>
        /// The sprite Version last uploaded; not consulted for content sprites.
        /// </summary>
        public int Version;
        /// <summary>
        /// Stays set for the entry's lifetime, so a failure is not retried until the sweep drops
        /// the entry.
        /// </summary>
        public bool Failed;
        public long LastUsed;
    }

    public RaylibUiTextures(Engine engine) => _engine = engine;

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (sprite, e) in _entries)
            if (_frame - e.LastUsed > ReleaseAfterFrames) _stale.Add(sprite);
        foreach (var s in _stale)
        {
            var e = _entries[s];
            if (!e.Failed && e.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
            _entries.Remove(s);
        }
    }

    /// <summary>The sprite's texture, or null when it cannot be had (reported once).</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (_entries.TryGetValue(sprite, out var e))
        {
            // Stamped before the failure check: a broken sprite that is still drawn keeps its
            // entry, and so its warning is not repeated each frame.
            e.LastUsed = _frame;
            if (e.Failed) return null;
            if (sprite.ContentPath is not null || e.Version == sprite.Version) return e.Texture;
            Upload(sprite, e);
            return e.Failed ? null : e.Texture;
        }
        e = new Entry { LastUsed = _frame };
        _entries[sprite] = e;
        if (sprite.ContentPath is not null) LoadContent(sprite, e);
        else Upload(sprite, e);
        return e.Failed ? null : e.Texture;
    }

    private void LoadContent(Sprite sprite, Entry e)
    {
        string path;
        try
        {
            path = _engine.Content.ResolvePath(sprite.ContentPath!);
        }
        catch (ContentNameException ex)
        {
            Fail(e, $"sprite '{sprite.Name}': {ex.Message}");
            return;
        }
        if (!File.Exists(path))
        {
            Fail(e, $"sprite '{sprite.Name}': content file not found: {sprite.ContentPath}");
            return;
        }
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            // Must come before the conversion and mip building, since MipChain throws for a
            // dimension below 1.
            if (image.Data is null || image.Width < 1 || image.Height < 1)
            {
                Fail(e, $"sprite '{sprite.Name}': {sprite.ContentPath} is not a readable image");
                return;
            }
            // MipChain.Build demands exactly width * height * 4 bytes, so other pixel formats are
            // converted first; the conversion may replace image.Data, hence the ref.
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var tex = LoadMipmapped(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
            if (tex.Id == 0)
            {
                Fail(e, $"sprite '{sprite.Name}': {sprite.ContentPath} is not a readable image");
                return;
            }
            Finish(tex);
            e.Texture = tex;
        }
        finally
        {
            // The pixels have been copied into the mip chain by now, so the CPU image can go on
            // success and failure alike.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private void Upload(Sprite sprite, Entry e)
    {
        // A changed sprite gets a new texture: its mip levels are made anew with it.
        if (e.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
        // Forgets the released id, so a failed creation below leaves no handle to a freed texture.
        e.Texture = default;
        var tex = LoadMipmapped(sprite.Rgba, sprite.Width, sprite.Height);
        if (tex.Id == 0)
        {
            Fail(e, $"sprite '{sprite.Name}': the texture could not be created");
            return;
        }
        Finish(tex);
        e.Texture = tex;
        e.Version = sprite.Version;
    }

    /// <summary>A trilinear-ready texture of RGBA pixels, its mip levels made on the CPU (see MipChain).</summary>
    internal static Texture2D LoadMipmapped(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var chain = MipChain.Build(rgba, width, height);
        // The chain is managed memory, pinned only while Raylib uploads from it; this image must
        // not be passed to UnloadImage, which would free memory Raylib did not allocate.
        fixed (byte* p = chain)
        {
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = MipChain.LevelCount(width, height),
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
    }

    private static void Finish(Texture2D tex)
    {
        // Mipmaps keep portraits smooth when drawn smaller than their pixels.
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        // Clamping keeps filtering at an edge from blending in texels of the opposite edge.
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    private void Fail(Entry e, string message)
    {
        e.Failed = true;
        _engine.Log.Warning(message);
    }

    /// <summary>
    /// Must run while the graphics context is still open.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (!e.Failed && e.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
