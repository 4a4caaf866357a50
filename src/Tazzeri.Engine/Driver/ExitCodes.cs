namespace Tazzeri.Engine.Driver;

/// <summary>Exit codes of the game executable, shared by its hosts and the script driver.</summary>
public static class ExitCodes
{
    /// <summary>The run ended normally.</summary>
    public const int Ok = 0;

    /// <summary>Bad command line or an unexpected error.</summary>
    public const int Error = 1;

    /// <summary>A window was wanted and no display could be opened.</summary>
    public const int NoDisplay = 2;

    /// <summary>The run reached its <c>--timeout</c>.</summary>
    public const int Timeout = 3;

    /// <summary>A script line was bad or one of its steps failed.</summary>
    public const int ScriptFailed = 4;
}
