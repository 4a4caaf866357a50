/*
 * Turns script text into ScriptStep values, each carrying its line number and trimmed source.
 * Parse hands the lines in order to ParseLine, which picks a case by the first word and passes the
 * waits on to ParseWait. Both pull their arguments from one LineReader, whose cursor only moves
 * forward, so arguments have to be read in the order they stand on the line. A step then ends
 * either through Done, which rejects leftover words, or through Rest, which uses up the line. The
 * first bad line throws, so no partial list is returned.
 */
using System.Globalization;
using System.Text;

namespace Tazzeri.Engine.Driver;

/// <summary>
/// Reads driver scripts: one step a line, blank lines and lines starting with <c>#</c> ignored. A word is a run of
/// non-blank characters or a double-quoted text (<c>\"</c> and <c>\\</c> escape inside quotes); the TEXT of
/// <c>wait text</c>, <c>wait log</c> and <c>type</c> is the rest of the line, or one quoted text. Pure; callable from any thread.
/// </summary>
public static class ScriptParser
{
    /// <summary>The step forms, for help texts and error messages.</summary>
    public const string Grammar =
        "wait frames N | wait seconds S | wait screen NAME [within S] | wait object PATH [within S] | wait text PATH TEXT | wait log TEXT | click PATH | " +
        "type PATH TEXT | key NAME [down|up] | screenshot FILE | expect screen NAME | quit CODE";

    /// <summary>Parses a whole script.</summary>
    /// <exception cref="ScriptParseException">The first line that is not a step.</exception>
    public static IReadOnlyList<ScriptStep> Parse(string script)
    {
        var steps = new List<ScriptStep>();
        // Windows line ends leave a '\r' on each piece; the Trim in ParseLine removes it.
        var lines = script.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines still advance i, so the numbers in errors match the script
            // as written.
            var step = ParseLine(lines[i], i + 1);
            if (step is not null)
            {
                steps.Add(step);
            }
        }

        return steps;
    }

    /// <summary>Parses one line; null for a blank or comment line.</summary>
    /// <exception cref="ScriptParseException">The line is not a step.</exception>
    public static ScriptStep? ParseLine(string line, int lineNumber)
    {
        // Trimming lets an indented '#' start a comment and keeps trailing blanks out of an
        // unquoted TEXT.
        var source = line.Trim();
        if (source.Length == 0 || source[0] == '#')
        {
            return null;
        }

        var reader = new LineReader(source, lineNumber);
        var verb = reader.Word("a step");
        // The match is case-sensitive: "Click" ends in the default case.
        switch (verb)
        {
            case "wait":
                return ParseWait(reader, source, lineNumber);
            case "click":
                // C# evaluates arguments left to right, so the PATH is read before Done checks
                // that nothing follows it.
                return Done(reader, new ScriptStep(ScriptStepKind.Click, lineNumber, source, Name: reader.Word("PATH")));
            case "type":
            {
                var path = reader.Word("PATH");
                // No Done is needed here, since Rest consumes the line or throws.
                return new ScriptStep(ScriptStepKind.Type, lineNumber, source, Name: path, Text: reader.Rest("TEXT"));
            }

            case "key":
            {
                var name = reader.Word("NAME");
                // The step keeps the canonical name, so "esc" and "Back" both store the name of
                // Key.Escape.
                if (!KeyNames.TryNormalize(name, out var key))
                {
                    throw new ScriptParseException(lineNumber, $"unknown key '{name}' (known: {KeyNames.Describe()})");
                }

                // "key NAME down" holds the key until "key NAME up"; a plain "key NAME" presses and releases it.
                var hold = reader.OptionalWord();
                if (hold is not (null or "down" or "up"))
                {
                    throw new ScriptParseException(lineNumber, $"a key is pressed, or held with 'down' and let go with 'up', not '{hold}'");
                }

                // An empty Text marks the plain press and release, as opposed to "down" or "up".
                return Done(reader, new ScriptStep(ScriptStepKind.Key, lineNumber, source, Name: key, Text: hold ?? ""));
            }

            case "screenshot":
                return Done(reader, new ScriptStep(ScriptStepKind.Screenshot, lineNumber, source, Name: reader.Word("FILE")));
            case "expect":
            {
                var what = reader.Word("'screen'");
                if (what != "screen")
                {
                    throw new ScriptParseException(lineNumber, $"expected 'expect screen NAME', found 'expect {what}'");
                }

                return Done(reader, new ScriptStep(ScriptStepKind.ExpectScreen, lineNumber, source, Name: reader.Word("NAME")));
            }

            case "quit":
            {
                var code = reader.Integer("CODE", 0, 255);
                return Done(reader, new ScriptStep(ScriptStepKind.Quit, lineNumber, source, Number: code));
            }

            default:
                throw new ScriptParseException(lineNumber, $"unknown step '{verb}' (steps: {Grammar})");
        }
    }

    private static ScriptStep ParseWait(LineReader reader, string source, int lineNumber)
    {
        var what = reader.Word("frames, seconds, screen, object, text or log");
        switch (what)
        {
            case "frames":
                return Done(reader, new ScriptStep(ScriptStepKind.WaitFrames, lineNumber, source,
                    Number: reader.Integer("N", 0, int.MaxValue)));
            case "seconds":
                return Done(reader, new ScriptStep(ScriptStepKind.WaitSeconds, lineNumber, source,
                    Number: reader.Seconds("S")));
            case "screen":
                // Name has to be read before Number: "wait screen Shop within 5" gives Name "Shop"
                // and Number 5, and the other order would take "Shop" for the optional word.
                return Done(reader, new ScriptStep(ScriptStepKind.WaitScreen, lineNumber, source, Name: reader.Word("NAME"),
                    Number: Within(reader, lineNumber)));
            case "object":
                return Done(reader, new ScriptStep(ScriptStepKind.WaitObject, lineNumber, source, Name: reader.Word("PATH"),
                    Number: Within(reader, lineNumber)));
            case "text":
            {
                var path = reader.Word("PATH");
                // An unquoted TEXT swallows everything, so "wait text Title Hello within 5" waits
                // for "Hello within 5"; this form takes no time-out of its own.
                return new ScriptStep(ScriptStepKind.WaitText, lineNumber, source, Name: path, Text: reader.Rest("TEXT"));
            }

            case "log":
                return new ScriptStep(ScriptStepKind.WaitLog, lineNumber, source, Text: reader.Rest("TEXT"));
            default:
                throw new ScriptParseException(lineNumber, $"unknown wait '{what}' (frames, seconds, screen, object, text or log)");
        }
    }

    // "within S" after a wait's name: its own time-out (a whole match), 0 for the runner's default.
    private static double Within(LineReader reader, int lineNumber)
    {
        switch (reader.OptionalWord())
        {
            case null:
                return 0;
            case "within":
                var seconds = reader.Seconds("S");
                // Zero is refused because a Number of 0 already means that no time-out was given.
                return seconds > 0 ? seconds : throw new ScriptParseException(lineNumber, "the time-out after 'within' must be above 0");
            case var other:
                throw new ScriptParseException(lineNumber, $"unexpected '{other}' at the end of the line (a time-out is 'within S')");
        }
    }

    /// <summary>
    /// The step arrives already built, so its arguments are consumed and whatever is left on the
    /// line is surplus.
    /// </summary>
    private static ScriptStep Done(LineReader reader, ScriptStep step)
    {
        reader.End();
        return step;
    }

    /// <summary>
    /// A class, so that ParseWait, Within and Done all advance the same cursor; a struct passed by
    /// value would lose their progress.
    /// </summary>
    private sealed class LineReader(string text, int line)
    {
        /// <summary>
        /// Index of the next unread character; equal to text.Length once the line is used up.
        /// </summary>
        private int _at;

        public string Word(string expected)
        {
            SkipBlanks();
            if (_at >= text.Length)
            {
                throw new ScriptParseException(line, $"missing {expected}");
            }

            // A quote counts only at the start of a word: ab"c is a bare word that keeps its
            // quote, while "" is a valid empty word and not a missing one.
            return text[_at] == '"' ? Quoted() : Bare();
        }

        public string? OptionalWord()
        {
            SkipBlanks();
            return _at >= text.Length ? null : Word("a word");
        }

        /// <summary>
        /// Unquoted text keeps its inner blanks, quotes and backslashes as written; escapes apply
        /// only when the text begins with a quote, and then nothing may follow the closing one.
        /// </summary>
        public string Rest(string expected)
        {
            SkipBlanks();
            if (_at >= text.Length)
            {
                throw new ScriptParseException(line, $"missing {expected}");
            }

            if (text[_at] == '"')
            {
                var quoted = Quoted();
                End();
                return quoted;
            }

            var rest = text[_at..];
            _at = text.Length;
            return rest;
        }

        public int Integer(string expected, int min, int max)
        {
            var word = Word(expected);
            // The sign is accepted so that -1 fails on the range; a value too large for int fails
            // in TryParse, with the same message.
            if (!int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ||
                value < min || value > max)
            {
                throw new ScriptParseException(line, $"{expected} must be a whole number from {min} to {max}, found '{word}'");
            }

            return value;
        }

        public double Seconds(string expected)
        {
            var word = Word(expected);
            // Signs, exponents and thousands separators are not allowed, so "-1", "1e3" and "1,5"
            // fail. IsFinite is needed because "NaN" can parse, and NaN would slip past the upper
            // bound. Zero and 86400 pass.
            if (!double.TryParse(word, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) ||
                !double.IsFinite(value) || value > 86_400)
            {
                throw new ScriptParseException(line, $"{expected} must be a number of seconds like 1.5, found '{word}'");
            }

            return value;
        }

        public void End()
        {
            SkipBlanks();
            if (_at < text.Length)
            {
                throw new ScriptParseException(line, $"unexpected '{text[_at..]}' at the end of the line");
            }
        }

        private void SkipBlanks()
        {
            while (_at < text.Length && char.IsWhiteSpace(text[_at]))
            {
                _at++;
            }
        }

        private string Bare()
        {
            var start = _at;
            while (_at < text.Length && !char.IsWhiteSpace(text[_at]))
            {
                _at++;
            }

            return text[start.._at];
        }

        /// <summary>
        /// Expects the cursor on the opening quote and leaves it just after the closing one.
        /// </summary>
        private string Quoted()
        {
            var sb = new StringBuilder();
            _at++;
            while (_at < text.Length)
            {
                var c = text[_at++];
                if (c == '"')
                {
                    // Refuses "a"b, which would otherwise read as two words with no blank between
                    // them.
                    if (_at < text.Length && !char.IsWhiteSpace(text[_at]))
                    {
                        throw new ScriptParseException(line, "a closing quote must be followed by a blank");
                    }

                    return sb.ToString();
                }

                // The pattern covers both characters, so \" and \\ lose their backslash while any
                // other pair keeps it: "a\"b\d" yields a"b\d.
                if (c == '\\' && _at < text.Length && text[_at] is '"' or '\\')
                {
                    // Stepping past the escaped character here keeps an escaped quote from closing
                    // the text.
                    c = text[_at++];
                }

                sb.Append(c);
            }

            throw new ScriptParseException(line, "a quoted text is not closed");
        }
    }
}
