namespace Tazzeri.Game.Screens;

/// <summary>Reads an item of a screen's argument array: a missing item or one of another type reads as the default.</summary>
internal static class ScreenArgs
{
    public static T? At<T>(object[]? args, int index) where T : class =>
        args is not null && index >= 0 && index < args.Length ? args[index] as T : null;
}
