using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's sprites and textures, keyed by reference: recipe sprites rasterised once, pixel
/// textures re-uploaded when their <see cref="Texture.Version"/> changes, camera targets made at their size and
/// freed once released. Use on the window's thread, outside any texture pass for <see cref="Prepare"/>.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, (Texture2D Texture, int Version)> _pixels = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, (RenderTexture2D Target, int Version)> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _released = [];
    private readonly FontSet? _fonts;

    public TextureCache(FontSet? fonts) => _fonts = fonts;

    /// <summary>Rasterises a recipe sprite now if it has not been (call before a frame's passes begin).</summary>
    public void Prepare(Sprite sprite)
    {
        if (sprite.Recipe is not null && !_sprites.ContainsKey(sprite))
        {
            _sprites[sprite] = SpriteRasterizer.Rasterize(sprite, _fonts);
        }
    }

    /// <summary>
    /// The texture to draw a sprite with and whether it is upside down (camera targets are); false when it cannot
    /// be drawn yet.
    /// </summary>
    public bool TryGet(Sprite sprite, out Texture2D texture, out bool flipped)
    {
        flipped = false;
        if (sprite.Texture is { } t)
        {
            return TryGet(t, out texture, out flipped);
        }

        return _sprites.TryGetValue(sprite, out texture);
    }

    /// <summary>The GPU texture of an engine texture and whether it is upside down.</summary>
    public bool TryGet(Texture texture, out Texture2D gpu, out bool flipped)
    {
        flipped = false;
        gpu = default;
        if (texture.IsReleased)
        {
            return false;
        }

        if (texture is RenderTexture rt)
        {
            gpu = Target(rt).Texture;
            flipped = true;
            return true;
        }

        if (texture is PixelTexture pt)
        {
            if (!_pixels.TryGetValue(pt, out var entry) || entry.Version != pt.Version)
            {
                if (entry.Texture.Id != 0)
                {
                    RL.UnloadTexture(entry.Texture);
                }

                entry = (Upload(pt), pt.Version);
                _pixels[pt] = entry;
            }

            gpu = entry.Texture;
            return true;
        }

        return false;
    }

    /// <summary>The render target of a camera's target texture, remade when resized.</summary>
    public RenderTexture2D Target(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Target;
        }

        if (entry.Target.Id != 0)
        {
            RL.UnloadRenderTexture(entry.Target);
        }

        var target = RL.LoadRenderTexture(Math.Max(1, texture.Width), Math.Max(1, texture.Height));
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets[texture] = (target, texture.Version);
        return target;
    }

    /// <summary>Frees the GPU copies of textures that were released.</summary>
    public void Sweep()
    {
        _released.Clear();
        foreach (var (t, entry) in _targets)
        {
            if (t.IsReleased)
            {
                RL.UnloadRenderTexture(entry.Target);
                _released.Add(t);
            }
        }

        foreach (var (t, entry) in _pixels)
        {
            if (t.IsReleased)
            {
                RL.UnloadTexture(entry.Texture);
                _released.Add(t);
            }
        }

        foreach (var t in _released)
        {
            if (t is RenderTexture rt)
            {
                _targets.Remove(rt);
            }
            else
            {
                _pixels.Remove(t);
            }
        }
    }

    public void Dispose()
    {
        foreach (var t in _sprites.Values)
        {
            RL.UnloadTexture(t);
        }

        foreach (var (t, _) in _pixels.Values)
        {
            RL.UnloadTexture(t);
        }

        foreach (var (t, _) in _targets.Values)
        {
            RL.UnloadRenderTexture(t);
        }

        _sprites.Clear();
        _pixels.Clear();
        _targets.Clear();
    }

    private static unsafe Texture2D Upload(PixelTexture texture)
    {
        var pixels = texture.Pixels;
        fixed (byte* p = pixels)
        {
            var image = new RlImage
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }
}
