using System.Globalization;

namespace Vorlo.Lua;

/// <summary>What a token of Lua text is.</summary>
public enum LuaTokenKind
{
    Name,
    Keyword,
    Number,
    String,
    Symbol,
}

/// <summary>One token of Lua text: its kind, its text (a string's text is left out), and the line it starts on (from 1).</summary>
public readonly record struct LuaToken(LuaTokenKind Kind, string Text, int Line)
{
    public bool Is(string symbolOrKeyword) => Kind is LuaTokenKind.Symbol or LuaTokenKind.Keyword && Text == symbolOrKeyword;
}

/// <summary>
/// A call of a global function found in a script: the function, the line of its name, and for each argument the
/// whole number it is written as (an integer numeral, with or without a minus), or null when it is anything else.
/// </summary>
public sealed record ScriptCall(string Function, int Line, IReadOnlyList<int?> Arguments)
{
    /// <summary>The literal whole number of argument <paramref name="position"/> (from 1), or null when it is not one or is left out.</summary>
    public int? Literal(int position) => position >= 1 && position <= Arguments.Count ? Arguments[position - 1] : null;
}

/// <summary>
/// Reads Lua text by the lexer rules of Lua 5.4 (comments short and long, strings with their escapes, long
/// brackets of any level, numerals, names and symbols), and finds in it the calls of chosen global functions, so
/// that the content check can look at the literal arguments a script passes without running it.
/// </summary>
public static class ScriptCalls
{
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    // Longest first, so that "..." is one token and not "..", ".".
    private static readonly string[] Symbols =
    [
        "...", "..", "==", "~=", "<=", ">=", "//", "::", "<<", ">>",
        "+", "-", "*", "/", "%", "^", "#", "&", "~", "|", "<", ">", "=", "(", ")", "{", "}", "[", "]", ";", ":", ",", ".",
    ];

    /// <summary>
    /// The tokens of <paramref name="text"/>, and the line and reason where the text stops being Lua (an unfinished
    /// string or comment, a stray character), or null when it lexes whole. The tokens before such a fault are kept.
    /// </summary>
    public static (IReadOnlyList<LuaToken> Tokens, (int Line, string Problem)? Fault) Tokenize(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lexer = new Lexer(text);
        var tokens = new List<LuaToken>();
        try
        {
            while (lexer.Next() is { } token) tokens.Add(token);
            return (tokens, null);
        }
        catch (LexFault e)
        {
            return (tokens, (e.Line, e.Message));
        }
    }

    /// <summary>
    /// The calls <c>f(…)</c> of the functions in <paramref name="functions"/> that the chunk can reach, in the order
    /// they are written. Not counted: a field or method of that name (<c>t.f(…)</c>, <c>t:f(…)</c>), the calls of a
    /// name the file binds itself (a function, local or assignment of that name), calls written without
    /// parentheses, and what follows a <c>do return end</c> of the chunk itself, which never runs. Text that does
    /// not lex yields no calls (the compile check reports it).
    /// </summary>
    public static IReadOnlyList<ScriptCall> Find(string text, IReadOnlySet<string> functions)
    {
        ArgumentNullException.ThrowIfNull(functions);
        var (tokens, fault) = Tokenize(text);
        if (fault != null) return [];
        var end = Reachable(tokens);
        var rebound = Rebound(tokens, end, functions);
        var calls = new List<ScriptCall>();
        for (var i = 0; i + 1 < end; i++)
        {
            var t = tokens[i];
            if (t.Kind != LuaTokenKind.Name || !functions.Contains(t.Text) || rebound.Contains(t.Text) || !tokens[i + 1].Is("(")) continue;
            if (i > 0 && (tokens[i - 1].Is(".") || tokens[i - 1].Is(":"))) continue;
            if (Arguments(tokens, i + 1, end) is { } arguments) calls.Add(new ScriptCall(t.Text, t.Line, arguments));
        }
        return calls;
    }

    /// <summary>
    /// How many tokens the chunk can run: all of them, or those up to a <c>do return … end</c> at the chunk's own
    /// level (the block every story script may begin with to stay silent). A <c>goto</c> before it could jump past,
    /// so then all tokens count.
    /// </summary>
    private static int Reachable(IReadOnlyList<LuaToken> tokens)
    {
        var depth = 0;
        var loopsAwaitingDo = 0;
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind != LuaTokenKind.Keyword) continue;
            switch (t.Text)
            {
                case "goto":
                    return tokens.Count;
                case "function" or "if" or "repeat":
                    depth++;
                    break;
                case "while" or "for":
                    depth++;
                    loopsAwaitingDo++;
                    break;
                case "do" when loopsAwaitingDo > 0:
                    loopsAwaitingDo--;
                    break;
                case "do":
                    if (depth == 0 && i + 1 < tokens.Count && tokens[i + 1].Is("return")) return i;
                    depth++;
                    break;
                case "end" or "until":
                    depth--;
                    break;
            }
        }
        return tokens.Count;
    }

    /// <summary>The names among <paramref name="functions"/> the file binds itself: its calls of them may not call the game.</summary>
    private static HashSet<string> Rebound(IReadOnlyList<LuaToken> tokens, int end, IReadOnlySet<string> functions)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var braces = 0;
        for (var i = 0; i < end; i++)
        {
            var t = tokens[i];
            if (t.Is("{")) braces++;
            else if (t.Is("}")) braces--;
            if (t.Kind != LuaTokenKind.Name || !functions.Contains(t.Text)) continue;
            var before = i > 0 ? tokens[i - 1] : default;
            if (before.Is(".") || before.Is(":")) continue;
            // Inside a table constructor "f = …" is a field of the table.
            var assigned = braces == 0 && i + 1 < end && tokens[i + 1].Is("=");
            if (before.Is("function") || before.Is("local") || before.Is("for") || assigned) names.Add(t.Text);
        }
        return names;
    }

    /// <summary>
    /// The arguments of the call whose "(" is at <paramref name="open"/>: each as its literal whole number or null.
    /// Null when the parenthesis is not closed.
    /// </summary>
    private static List<int?>? Arguments(IReadOnlyList<LuaToken> tokens, int open, int end)
    {
        var arguments = new List<int?>();
        var start = open + 1;
        var depth = 0;
        var loopsAwaitingDo = 0;
        for (var i = open + 1; i < end; i++)
        {
            var t = tokens[i];
            switch (t.Kind)
            {
                case LuaTokenKind.Symbol when t.Text is "(" or "{" or "[":
                    depth++;
                    continue;
                case LuaTokenKind.Symbol when t.Text is ")" or "}" or "]":
                    if (depth > 0)
                    {
                        depth--;
                        continue;
                    }
                    if (t.Text != ")") return null;
                    if (i > start || arguments.Count > 0) arguments.Add(Literal(tokens, start, i));
                    return arguments;
                case LuaTokenKind.Symbol when t.Text == "," && depth == 0:
                    arguments.Add(Literal(tokens, start, i));
                    start = i + 1;
                    continue;
                // A function written as an argument holds statements, whose commas are its own.
                case LuaTokenKind.Keyword when t.Text is "function" or "if" or "repeat":
                    depth++;
                    continue;
                case LuaTokenKind.Keyword when t.Text is "while" or "for":
                    depth++;
                    loopsAwaitingDo++;
                    continue;
                case LuaTokenKind.Keyword when t.Text == "do":
                    if (loopsAwaitingDo > 0) loopsAwaitingDo--;
                    else depth++;
                    continue;
                case LuaTokenKind.Keyword when t.Text is "end" or "until":
                    depth--;
                    continue;
            }
        }
        return null;
    }

    /// <summary>The whole number tokens [from, to) spell: one integer numeral, or "-" and one; else null.</summary>
    private static int? Literal(IReadOnlyList<LuaToken> tokens, int from, int to)
    {
        var negative = to - from == 2 && tokens[from].Is("-");
        if (to - from != (negative ? 2 : 1)) return null;
        var number = tokens[to - 1];
        if (number.Kind != LuaTokenKind.Number) return null;
        long value;
        var s = number.Text;
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (s.Length == 2 || s.Length > 10 || !long.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value)) return null;
        }
        else if (s.Length > 11 || !s.All(char.IsAsciiDigit) || !long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value)) return null;
        if (negative) value = -value;
        return value is >= int.MinValue and <= int.MaxValue ? (int)value : null;
    }

    private sealed class LexFault(int line, string message) : Exception(message)
    {
        public int Line { get; } = line;
    }

    /// <summary>The lexer: one token a call, comments and white space skipped, lines counted as Lua counts them.</summary>
    private sealed class Lexer(string text)
    {
        private int _at;
        private int _line = 1;

        private char Peek(int ahead = 0) => _at + ahead < text.Length ? text[_at + ahead] : '\0';

        private bool AtEnd => _at >= text.Length;

        public LuaToken? Next()
        {
            while (true)
            {
                if (AtEnd) return null;
                var c = text[_at];
                if (c is '\n' or '\r') NewLine();
                else if (c is ' ' or '\t' or '\v' or '\f') _at++;
                else if (c == '-' && Peek(1) == '-') Comment();
                else break;
            }
            var line = _line;
            var ch = text[_at];
            if (IsNameStart(ch))
            {
                var start = _at;
                while (!AtEnd && IsNamePart(text[_at])) _at++;
                var word = text[start.._at];
                return new LuaToken(Keywords.Contains(word) ? LuaTokenKind.Keyword : LuaTokenKind.Name, word, line);
            }
            if (char.IsAsciiDigit(ch) || (ch == '.' && char.IsAsciiDigit(Peek(1)))) return new LuaToken(LuaTokenKind.Number, Numeral(), line);
            if (ch is '"' or '\'')
            {
                ShortString(ch);
                return new LuaToken(LuaTokenKind.String, "", line);
            }
            if (ch == '[' && LongBracketLevel(strict: true) is { } level)
            {
                LongBracket(level, "string");
                return new LuaToken(LuaTokenKind.String, "", line);
            }
            foreach (var s in Symbols)
            {
                if (string.CompareOrdinal(text, _at, s, 0, s.Length) != 0) continue;
                _at += s.Length;
                return new LuaToken(LuaTokenKind.Symbol, s, line);
            }
            throw new LexFault(line, $"unexpected character '{ch}'");
        }

        private static bool IsNameStart(char c) => char.IsAsciiLetter(c) || c == '_';

        private static bool IsNamePart(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';

        /// <summary>A line break: "\n", "\r", "\r\n" and "\n\r" each end one line.</summary>
        private void NewLine()
        {
            var first = text[_at++];
            if (!AtEnd && text[_at] is '\n' or '\r' && text[_at] != first) _at++;
            _line++;
        }

        private void Comment()
        {
            var line = _line;
            _at += 2;
            // "--[" not followed by a whole long bracket starts a comment to the end of the line.
            if (Peek() == '[' && LongBracketLevel(strict: false) is { } level)
            {
                LongBracket(level, "comment", line);
                return;
            }
            while (!AtEnd && text[_at] is not ('\n' or '\r')) _at++;
        }

        /// <summary>
        /// At a "[": the level of the long bracket it opens ("[[" is 0, "[==[" is 2), or null when it opens none. In
        /// code (<paramref name="strict"/>) a "[=" that opens none is a fault.
        /// </summary>
        private int? LongBracketLevel(bool strict)
        {
            var i = 1;
            while (Peek(i) == '=') i++;
            if (Peek(i) == '[') return i - 1;
            if (strict && i > 1) throw new LexFault(_line, "invalid long string delimiter");
            return null;
        }

        private void LongBracket(int level, string what, int? startLine = null)
        {
            var line = startLine ?? _line;
            _at += level + 2;
            while (true)
            {
                if (AtEnd) throw new LexFault(line, $"unfinished long {what}");
                var c = text[_at];
                if (c is '\n' or '\r')
                {
                    NewLine();
                    continue;
                }
                if (c == ']')
                {
                    var i = 1;
                    while (Peek(i) == '=') i++;
                    if (i - 1 == level && Peek(i) == ']')
                    {
                        _at += i + 1;
                        return;
                    }
                }
                _at++;
            }
        }

        private void ShortString(char quote)
        {
            var line = _line;
            _at++;
            while (true)
            {
                if (AtEnd) throw new LexFault(line, "unfinished string");
                var c = text[_at];
                if (c == quote)
                {
                    _at++;
                    return;
                }
                if (c is '\n' or '\r') throw new LexFault(line, "unfinished string");
                if (c != '\\')
                {
                    _at++;
                    continue;
                }
                _at++;
                if (AtEnd) throw new LexFault(line, "unfinished string");
                var e = text[_at];
                if (e is '\n' or '\r') NewLine(); // an escaped line break is part of the string
                else if (e == 'z')
                {
                    // "\z" skips the white space that follows, line breaks too.
                    _at++;
                    while (!AtEnd && text[_at] is ' ' or '\t' or '\v' or '\f' or '\n' or '\r')
                    {
                        if (text[_at] is '\n' or '\r') NewLine();
                        else _at++;
                    }
                }
                else _at++; // any other escape is one character ahead of its digits, which are ordinary characters here
            }
        }

        /// <summary>A numeral as Lua reads one: digits and '.', with an exponent and its sign ("e" in decimal, "p" in hexadecimal).</summary>
        private string Numeral()
        {
            var start = _at;
            var exponent = "Ee";
            if (text[_at] == '0' && Peek(1) is 'x' or 'X')
            {
                _at += 2;
                exponent = "Pp";
            }
            while (!AtEnd)
            {
                var c = text[_at];
                if (exponent.Contains(c, StringComparison.Ordinal))
                {
                    _at++;
                    if (Peek() is '+' or '-') _at++;
                }
                else if (char.IsAsciiHexDigit(c) || c == '.') _at++;
                else break;
            }
            if (!AtEnd && IsNamePart(text[_at])) throw new LexFault(_line, $"malformed number near '{text[start..(_at + 1)]}'");
            return text[start.._at];
        }
    }
}
