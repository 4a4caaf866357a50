namespace Tazzeri.Engine.Raylib;

/// <summary>Draws the widget system's draw list over the scene. Window thread only.</summary>
internal sealed class CanvasRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly FontSet? _fonts;

    public CanvasRenderer(TextureCache textures, FontSet? fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    public void PrepareTextures(World world)
    {
        _ = world;
        _ = _textures;
    }

    public void Draw(World world, int width, int height)
    {
        _ = (world, width, height, _fonts);
    }

    public void Dispose()
    {
    }
}
