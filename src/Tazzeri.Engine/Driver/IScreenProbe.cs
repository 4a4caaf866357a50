namespace Tazzeri.Engine.Driver;

/// <summary>
/// Tells the script driver which screens are open, by their registered names. The game registers one as a world
/// service (<c>world.SetService&lt;IScreenProbe&gt;(probe)</c>); without one, no screen counts as open. Called on
/// the world's thread between frames.
/// </summary>
public interface IScreenProbe
{
    /// <summary>True while the screen registered under <paramref name="name"/> is open.</summary>
    bool IsScreenOpen(string name);
}
