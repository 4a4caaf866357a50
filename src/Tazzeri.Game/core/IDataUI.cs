namespace Tazzeri.Game.Core;

/// <summary>A screen that builds its content from the downloaded game tables; told once the profile has arrived.</summary>
public interface IDataUI
{
    /// <summary>Builds the content from the tables. Called on the world's thread by <see cref="UIManager.SafeInitAll"/>.</summary>
    void SafeInit();
}
