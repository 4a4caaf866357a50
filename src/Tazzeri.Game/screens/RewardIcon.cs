using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>A row of the reward list: a picture and a caption. No behaviour of its own.</summary>
public sealed class RewardIcon : Component
{
    /// <summary>The reward's picture.</summary>
    public Image? icon;

    /// <summary>The caption ("+ 150", a hero's name).</summary>
    public Label? text;
}
