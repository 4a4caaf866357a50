namespace Tazzeri.Engine.Driver;

/// <summary>Key names a script may press: the engine's key names, digits as "0" to "9", and "Back" for Escape.</summary>
public static class KeyNames
{
    private static readonly string[] Known = BuildKnown();

    /// <summary>The canonical key name for a script's name (case-insensitive), or false when unknown.</summary>
    public static bool TryNormalize(string name, out string key)
    {
        if (name.Equals("Back", StringComparison.OrdinalIgnoreCase) || name.Equals("Esc", StringComparison.OrdinalIgnoreCase))
        {
            key = "Escape";
            return true;
        }

        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = "Digit" + name;
            return true;
        }

        foreach (var k in Known)
        {
            if (k.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                key = k;
                return true;
            }
        }

        key = "";
        return false;
    }

    /// <summary>A short list of the names for error messages.</summary>
    public static string Describe() => "A-Z, 0-9, Enter, Escape (Back), Backspace, Tab, Space, Delete, Home, End, Left, Right, Up, Down, F1-F12";

    private static string[] BuildKnown()
    {
        var names = new List<string>();
        for (var c = 'A'; c <= 'Z'; c++)
        {
            names.Add(c.ToString());
        }

        for (var d = 0; d <= 9; d++)
        {
            names.Add("Digit" + d);
        }

        names.AddRange(["Left", "Right", "Up", "Down", "Space", "Enter", "Escape", "Backspace", "Tab", "Delete", "Home", "End",
            "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt"]);
        for (var f = 1; f <= 12; f++)
        {
            names.Add("F" + f);
        }

        return [.. names];
    }
}
