namespace Tazzeri.Engine.Driver;

/// <summary>Key names a script may press: the names of <see cref="Engine.Key"/>, digits as "0" to "9", and "Back" for Escape.</summary>
public static class KeyNames
{
    /// <summary>The key for a script's name (case-insensitive), or false when unknown.</summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (name.Equals("Back", StringComparison.OrdinalIgnoreCase) || name.Equals("Esc", StringComparison.OrdinalIgnoreCase))
        {
            key = Key.Escape;
            return true;
        }

        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }

        // Names only: Enum.TryParse would also take numbers.
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !Enum.TryParse(name, ignoreCase: true, out key) || key == Key.None)
        {
            key = Key.None;
            return false;
        }

        return true;
    }

    /// <summary>The canonical key name for a script's name, or false when unknown.</summary>
    public static bool TryNormalize(string name, out string canonical)
    {
        var ok = TryParse(name, out var key);
        canonical = ok ? key.ToString() : "";
        return ok;
    }

    /// <summary>A short list of the names for error messages.</summary>
    public static string Describe() => "A-Z, 0-9, Enter, Escape (Back), Backspace, Tab, Space, Delete, Home, End, Left, Right, Up, Down, F1-F12, LeftShift, LeftControl, LeftAlt";
}
