using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>Background and effect sound. Use on the world's thread.</summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>Does nothing; the sources are made on first use.</summary>
    public void Init()
    {
    }
}
