namespace Tazzeri.Engine.Driver;

/// <summary>What a script step does.</summary>
public enum ScriptStepKind
{
    /// <summary>Wait a number of frames.</summary>
    WaitFrames,

    /// <summary>Wait a number of real (unscaled) seconds.</summary>
    WaitSeconds,

    /// <summary>Wait until a screen of that registered name is open.</summary>
    WaitScreen,

    /// <summary>Wait until an object at a path is active in the hierarchy.</summary>
    WaitObject,

    /// <summary>Wait until the label at a path shows a text.</summary>
    WaitText,

    /// <summary>Wait until the debug log has had a line containing a text since the run began.</summary>
    WaitLog,

    /// <summary>Press and release the pointer at the centre of a widget.</summary>
    Click,

    /// <summary>Focus an input field and type a text into it.</summary>
    Type,

    /// <summary>Press and release a keyboard key.</summary>
    Key,

    /// <summary>Write a PNG of the window.</summary>
    Screenshot,

    /// <summary>Fail unless a screen of that name is open now.</summary>
    ExpectScreen,

    /// <summary>Stop the run with an exit code.</summary>
    Quit,
}

/// <summary>
/// One parsed line of a driver script. <see cref="Name"/> holds the screen name, object path, key name or file
/// of the step, <see cref="Text"/> the text of <c>wait text</c> and <c>type</c>, <see cref="Number"/> the count,
/// seconds or exit code. Immutable; safe to share between threads.
/// </summary>
public sealed record ScriptStep(ScriptStepKind Kind, int Line, string Source, string Name = "", string Text = "", double Number = 0)
{
    /// <inheritdoc/>
    public override string ToString() => $"line {Line}: {Source}";
}
