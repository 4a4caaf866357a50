namespace Tazzeri.Engine;

/// <summary>
/// A picture a window keeps on the graphics card: a render target a camera draws into, or an image made from
/// pixels. The engine only names it and holds its size; the window makes and frees the real texture, keyed by
/// the reference. Create and resize on the world's thread.
/// </summary>
public abstract class Texture
{
    /// <summary>Makes a texture of a size in pixels.</summary>
    protected Texture(string name, int width, int height)
    {
        Name = name;
        Resize(width, height);
    }

    public string Name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Counts changes of size or content.</summary>
    public int Version { get; protected set; }

    /// <summary>True once released; a window frees its copy.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Changes the size; a window remakes its copy.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is not between 1 and 8192.</exception>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, 8192);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, 8192);
        Width = width;
        Height = height;
        Version++;
        OnResized();
    }

    /// <summary>Called after a change of size.</summary>
    protected virtual void OnResized()
    {
    }

    /// <summary>Tells the window the texture is no longer needed.</summary>
    public void Release() => IsReleased = true;

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>A texture that a <see cref="Camera"/> draws into (a minimap) and a raw image can show.</summary>
public sealed class RenderTexture(string name, int width, int height) : Texture(name, width, height);

/// <summary>
/// A texture made from RGBA pixels (4 bytes each, rows top to bottom). Changing pixels bumps <see cref="Texture.Version"/>
/// so the window uploads them again.
/// </summary>
public sealed class PixelTexture : Texture
{
    private byte[] _pixels = [];

    /// <summary>A transparent texture of a size.</summary>
    public PixelTexture(string name, int width, int height)
        : base(name, width, height)
    {
    }

    /// <summary>The pixels, RGBA, rows top to bottom.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Replaces every pixel; the length must be width × height × 4.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"Expected {Width * Height * 4} bytes for {Width}x{Height}.", nameof(rgba));
        }

        rgba.CopyTo(_pixels);
        Version++;
    }

    /// <inheritdoc/>
    protected override void OnResized() => _pixels = new byte[Width * Height * 4];
}
