using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri.Game.Content;

/// <summary>
/// White shapes for screen widgets to tint: a rounded panel, a button, a bar's background and fill (nine-slice
/// borders set, so they stretch without bending their corners), a circle, a thin ring (markers on the ground) and a rounded frame (a portrait's border).
/// Any thread.
/// </summary>
public static class UiShapes
{
    public const string RoundedPanel = "UI/Shapes/RoundedPanel";
    public const string Button = "UI/Shapes/Button";
    public const string BarBackground = "UI/Shapes/BarBackground";
    public const string BarFill = "UI/Shapes/BarFill";
    public const string Circle = "UI/Shapes/Circle";
    public const string Ring = "UI/Shapes/Ring";
    public const string Frame = "UI/Shapes/Frame";

    /// <summary>Every shape path.</summary>
    public static readonly IReadOnlyList<string> All = [RoundedPanel, Button, BarBackground, BarFill, Circle, Ring, Frame];

    /// <summary>The shape at a path, or null for a path that is not one of <see cref="All"/>.</summary>
    public static Sprite? Make(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        return path switch
        {
            RoundedPanel => new Sprite(name, 64, 64, new SpriteRecipe().FillRect(RectF.Unit, Color.White, 0.25f), new Vector4(20f)),
            Button => new Sprite(name, 64, 64, new SpriteRecipe()
                .FillRect(RectF.Unit, new Color(0.78f, 0.78f, 0.78f), 0.3f)
                .FillRect(new RectF(0f, 0f, 1f, 0.9f), Color.White, 0.3f), new Vector4(22f)),
            BarBackground => new Sprite(name, 64, 24, new SpriteRecipe()
                .FillRect(RectF.Unit, new Color(0.08f, 0.08f, 0.1f, 0.8f), 0.18f)
                .StrokeRect(RectF.Unit, new Color(1f, 1f, 1f, 0.25f), 0.03f, 0.18f), new Vector4(12f)),
            BarFill => new Sprite(name, 64, 24, new SpriteRecipe().FillRect(RectF.Unit, Color.White, 0.18f), new Vector4(12f)),
            Circle => new Sprite(name, 64, 64, new SpriteRecipe().FillCircle(new Vector2(0.5f, 0.5f), 0.5f, Color.White)),
            Ring => new Sprite(name, 128, 128, new SpriteRecipe().Ring(new Vector2(0.5f, 0.5f), 0.48f, 0.08f, Color.White)),
            Frame => new Sprite(name, 64, 64, new SpriteRecipe().StrokeRect(RectF.Unit, Color.White, 0.1f, 0.25f), new Vector4(20f)),
            _ => null,
        };
    }
}
