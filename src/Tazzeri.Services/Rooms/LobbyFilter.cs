/*
 * Compiles a filter text into a tree of nodes that can be evaluated against many rooms without
 * parsing again. Parse cuts the text into a token list that ends with an End token, and a
 * recursive-descent parser turns that list into one root node. Matches asks the root, which asks
 * its children down to the comparisons; these resolve their operands from the room's properties
 * and order them. Malformed text surfaces as a FilterException while parsing, not during
 * evaluation.
 */
using System.Globalization;

namespace Tazzeri.Services.Rooms;

/// <summary>A filter text that does not parse; the message says where and why.</summary>
public sealed class FilterException(string message) : Exception(message);

/// <summary>
/// The filter language of random joins, parsed here and evaluated against a room's lobby-listed properties;
/// it never reaches any database. Grammar:
/// <code>
/// filter     := or
/// or         := and ("OR" and)*
/// and        := unary ("AND" unary)*
/// unary      := "NOT" unary | "(" or ")" | comparison
/// comparison := operand ("=" | "&lt;&gt;" | "!=" | "&lt;" | "&lt;=" | "&gt;" | "&gt;=") operand
///             | operand "BETWEEN" operand "AND" operand
/// operand    := key | integer | 'text'        ('' inside text is one quote)
/// </code>
/// Keywords are case-insensitive, keys are case-sensitive. A key the room does not list makes its comparison
/// false; comparing a number with text is false. Immutable and thread-safe once parsed.
/// </summary>
public sealed class LobbyFilter
{
    /// <summary>Longest filter text accepted.</summary>
    public const int MaxLength = 1024;

    /// <summary>
    /// Counts the NOTs and parentheses around a term, each of which costs the parser a recursion.
    /// Sixteen levels pass; the seventeenth throws.
    /// </summary>
    private const int MaxNesting = 16;
    /// <summary>
    /// Enforced as a token budget of 64 * 4 = 256, since a plain comparison is three tokens and the
    /// AND or OR after it a fourth. Parentheses and NOTs draw on the same budget.
    /// </summary>
    private const int MaxTerms = 64;

    private readonly Node _root;

    private LobbyFilter(Node root) => _root = root;

    /// <summary>True when the room's lobby-listed properties satisfy the filter.</summary>
    public bool Matches(IReadOnlyDictionary<string, object?> lobbyProperties) => _root.Evaluate(lobbyProperties);

    /// <summary>Parses a filter; throws <see cref="FilterException"/> for anything outside the grammar.</summary>
    public static LobbyFilter Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxLength)
            throw new FilterException($"Filter longer than {MaxLength} characters.");
        var parser = new Parser(Tokenize(text));
        var root = parser.ParseOr(0);
        // ParseOr stops at the first token it cannot use, so without this check "a = 1 b = 2"
        // would be accepted as "a = 1".
        parser.ExpectEnd();
        return new LobbyFilter(root);
    }

    /// <summary>Parses, giving false and the reason instead of throwing.</summary>
    public static bool TryParse(string text, out LobbyFilter? filter, out string error)
    {
        // Only a FilterException turns into false; the ArgumentNullException for a null text
        // passes through to the caller.
        try
        {
            filter = Parse(text);
            error = "";
            return true;
        }
        catch (FilterException e)
        {
            filter = null;
            error = e.Message;
            return false;
        }
    }

    private enum TokenKind { Key, Integer, Text, Operator, And, Or, Not, Between, Open, Close, End }

    /// <summary>
    /// Number holds a value for Integer tokens only and is 0 otherwise. Position is the zero-based
    /// index where the token starts, kept for error messages.
    /// </summary>
    private readonly record struct Token(TokenKind Kind, string Text, long Number, int Position);

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c is ' ' or '\t' or '\r' or '\n')
            {
                i++;
                continue;
            }
            var start = i;
            if (char.IsAsciiLetter(c) || c == '_')
            {
                while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '_'))
                    i++;
                var word = text[start..i];
                // The whole word decides, so ORDER is a key and not OR followed by DER. A property
                // named like a keyword, in whatever case, cannot be written as a key.
                var kind = word.ToUpperInvariant() switch
                {
                    "AND" => TokenKind.And,
                    "OR" => TokenKind.Or,
                    "NOT" => TokenKind.Not,
                    "BETWEEN" => TokenKind.Between,
                    _ => TokenKind.Key,
                };
                tokens.Add(new Token(kind, word, 0, start));
            }
            else if (char.IsAsciiDigit(c) || (c == '-' && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1])))
            {
                i++;
                while (i < text.Length && char.IsAsciiDigit(text[i]))
                    i++;
                if (i < text.Length && (char.IsAsciiLetter(text[i]) || text[i] == '.'))
                    throw new FilterException($"Malformed number at {start}.");
                // The range of long is the limit: 9223372036854775807 parses and one more throws.
                if (!long.TryParse(text.AsSpan(start, i - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
                    throw new FilterException($"Number out of range at {start}.");
                tokens.Add(new Token(TokenKind.Integer, text[start..i], number, start));
            }
            else if (c == '\'')
            {
                var value = new System.Text.StringBuilder();
                i++;
                while (true)
                {
                    if (i >= text.Length)
                        throw new FilterException($"Unterminated text starting at {start}.");
                    if (text[i] == '\'')
                    {
                        // A quote followed by another is text, a lone one ends the token: 'it''s'
                        // yields it's, and '' by itself yields empty text.
                        if (i + 1 < text.Length && text[i + 1] == '\'')
                        {
                            value.Append('\'');
                            i += 2;
                            continue;
                        }
                        i++;
                        break;
                    }
                    value.Append(text[i++]);
                }
                tokens.Add(new Token(TokenKind.Text, value.ToString(), 0, start));
            }
            else if (c is '(' or ')')
            {
                tokens.Add(new Token(c == '(' ? TokenKind.Open : TokenKind.Close, c.ToString(), 0, start));
                i++;
            }
            else if (c is '=' or '<' or '>' or '!')
            {
                i++;
                // Takes two characters where they could form an operator and leaves the verdict to
                // the check below: == is read whole and refused, as is a lone !.
                if (i < text.Length && (text[i] == '=' || (c == '<' && text[i] == '>')))
                    i++;
                var op = text[start..i];
                if (op is not ("=" or "<>" or "!=" or "<" or "<=" or ">" or ">="))
                    throw new FilterException($"Unknown operator '{op}' at {start}.");
                tokens.Add(new Token(TokenKind.Operator, op, 0, start));
            }
            else
            {
                throw new FilterException($"Unexpected character '{c}' at {start}.");
            }
            if (tokens.Count > MaxTerms * 4)
                throw new FilterException("Filter has too many terms.");
        }
        // The End token lets the parser peek without bounds checks and gives errors at the end of
        // the text a position.
        tokens.Add(new Token(TokenKind.End, "", 0, text.Length));
        return tokens;
    }

    /// <summary>
    /// Has one method for each precedence level, from OR, the loosest, to single operands. The
    /// methods share _index, and each returns with it on the first token it did not consume. An
    /// instance serves one parse.
    /// </summary>
    private sealed class Parser(List<Token> tokens)
    {
        private int _index;

        private Token Peek => tokens[_index];

        /// <summary>
        /// May step past End, but the callers throw on a kind they did not expect, so nothing peeks
        /// beyond the list.
        /// </summary>
        private Token Next() => tokens[_index++];

        public void ExpectEnd()
        {
            if (Peek.Kind != TokenKind.End)
                throw new FilterException($"Unexpected '{Peek.Text}' at {Peek.Position}.");
        }

        /// <summary>
        /// Groups from the left, with AND binding tighter: a = 1 OR b = 2 AND c = 3 becomes Or(a =
        /// 1, And(b = 2, c = 3)). Depth is passed on unchanged because terms side by side do not
        /// nest.
        /// </summary>
        public Node ParseOr(int depth)
        {
            var left = ParseAnd(depth);
            while (Peek.Kind == TokenKind.Or)
            {
                Next();
                left = new Or(left, ParseAnd(depth));
            }
            return left;
        }

        /// <summary>
        /// Does not see the AND that belongs to a BETWEEN, as ParseUnary consumes it: a BETWEEN 1
        /// AND 5 AND b = 2 becomes And(Between(a, 1, 5), b = 2).
        /// </summary>
        private Node ParseAnd(int depth)
        {
            var left = ParseUnary(depth);
            while (Peek.Kind == TokenKind.And)
            {
                Next();
                left = new And(left, ParseUnary(depth));
            }
            return left;
        }

        private Node ParseUnary(int depth)
        {
            if (depth > MaxNesting)
                throw new FilterException("Filter nests too deeply.");
            if (Peek.Kind == TokenKind.Not)
            {
                Next();
                // NOT covers just the next unary, so NOT a = 1 AND b = 2 negates only the first
                // comparison.
                return new Not(ParseUnary(depth + 1));
            }
            if (Peek.Kind == TokenKind.Open)
            {
                Next();
                var inner = ParseOr(depth + 1);
                if (Next().Kind != TokenKind.Close)
                    throw new FilterException($"Missing ')' at {tokens[_index - 1].Position}.");
                return inner;
            }
            var left = ParseOperand();
            var op = Next();
            if (op.Kind == TokenKind.Between)
            {
                var low = ParseOperand();
                if (Next().Kind != TokenKind.And)
                    throw new FilterException($"BETWEEN needs AND at {tokens[_index - 1].Position}.");
                return new Between(left, low, ParseOperand());
            }
            if (op.Kind != TokenKind.Operator)
                throw new FilterException($"Expected a comparison at {op.Position}, found '{op.Text}'.");
            return new Compare(left, op.Text, ParseOperand());
        }

        private Operand ParseOperand()
        {
            var token = Next();
            return token.Kind switch
            {
                TokenKind.Key => new Operand(token.Text, null),
                TokenKind.Integer => new Operand(null, token.Number),
                TokenKind.Text => new Operand(null, token.Text),
                _ => throw new FilterException(token.Kind == TokenKind.End
                    ? "Filter ends where a key or literal is expected."
                    : $"Expected a key or literal at {token.Position}, found '{token.Text}'."),
            };
        }
    }

    /// <summary>A key (looked up in the room) or a literal (long or string).</summary>
    private readonly record struct Operand(string? Key, object? Literal)
    {
        public object? Resolve(IReadOnlyDictionary<string, object?> props)
        {
            if (Key is null)
                return Literal;
            if (!props.TryGetValue(Key, out var value))
                return null;
            // The integer types listed here become long and a bool becomes 1 or 0, so ranked = 1
            // finds a true. Other types resolve to null, just as a missing key does, and cannot be
            // compared.
            return value switch
            {
                byte b => (long)b,
                short s => (long)s,
                int i => (long)i,
                long l => l,
                bool b => b ? 1L : 0L,
                string s => s,
                _ => null,
            };
        }
    }

    /// <summary>Orders two resolved values; null when they cannot be compared.</summary>
    private static int? Order(object? a, object? b) => (a, b) switch
    {
        (long x, long y) => x.CompareTo(y),
        (string x, string y) => string.CompareOrdinal(x, y),
        _ => null,
    };

    private abstract class Node
    {
        public abstract bool Evaluate(IReadOnlyDictionary<string, object?> props);
    }

    private sealed class Or(Node left, Node right) : Node
    {
        public override bool Evaluate(IReadOnlyDictionary<string, object?> props) => left.Evaluate(props) || right.Evaluate(props);
    }

    private sealed class And(Node left, Node right) : Node
    {
        public override bool Evaluate(IReadOnlyDictionary<string, object?> props) => left.Evaluate(props) && right.Evaluate(props);
    }

    private sealed class Not(Node inner) : Node
    {
        /// <summary>
        /// Also turns the false of a failed lookup into true: for a room that lists no level, NOT
        /// level = 5 matches while level &lt;&gt; 5 does not.
        /// </summary>
        public override bool Evaluate(IReadOnlyDictionary<string, object?> props) => !inner.Evaluate(props);
    }

    private sealed class Compare(Operand left, string op, Operand right) : Node
    {
        public override bool Evaluate(IReadOnlyDictionary<string, object?> props)
        {
            // No order means false for every operator, <> included, so a missing key or a number
            // against text never counts as different.
            if (Order(left.Resolve(props), right.Resolve(props)) is not { } order)
                return false;
            return op switch
            {
                "=" => order == 0,
                "<>" or "!=" => order != 0,
                "<" => order < 0,
                "<=" => order <= 0,
                ">" => order > 0,
                ">=" => order >= 0,
                _ => throw new InvalidOperationException($"Operator '{op}' passed the parser."),
            };
        }
    }

    private sealed class Between(Operand value, Operand low, Operand high) : Node
    {
        public override bool Evaluate(IReadOnlyDictionary<string, object?> props)
        {
            var v = value.Resolve(props);
            // Both bounds are inclusive. A null order compares false with >= and <=, so a missing
            // key or mixed types fail here without a test of their own, and a low above the high
            // matches nothing.
            return Order(v, low.Resolve(props)) >= 0 && Order(v, high.Resolve(props)) <= 0;
        }
    }
}
