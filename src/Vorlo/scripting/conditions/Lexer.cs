using System.Text;

namespace Vorlo.Lua;

/// <summary>
/// Splits a condition into tokens: the five operators "&amp;", "|", "!", "(" and ")"; numbers (decimal digits);
/// identifiers, which are letters of any script (so Chinese counts), digits and "$", "-", "_", beginning with
/// anything but a digit or with digits followed by such a letter (12ab is one identifier, ab12 one, 12 a number);
/// anything else separates tokens and is dropped.
/// </summary>
public static class Lexer
{
    /// <summary>Operator text → its shared token.</summary>
    public static readonly IReadOnlyDictionary<string, WordToken> words = new Dictionary<string, WordToken>(StringComparer.Ordinal)
    {
        ["&"] = WordToken.AND,
        ["|"] = WordToken.OR,
        ["!"] = WordToken.NOT,
        ["("] = WordToken.LEFTPAREN,
        [")"] = WordToken.RIGHTPAREN,
    };

    public static List<Token> Scan(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var tokens = new List<Token>();
        Token? current = null;
        var buffer = new StringBuilder();

        void Flush()
        {
            if (current == null) return;
            current.Val = buffer.ToString();
            tokens.Add(current);
            buffer.Clear();
            current = null;
        }

        foreach (var c in (code + " ").EnumerateRunes())
        {
            if (c.IsAscii && words.TryGetValue(((char)c.Value).ToString(), out var op))
            {
                Flush();
                tokens.Add(op);
            }
            else if (c.Value is >= '0' and <= '9')
            {
                current ??= new NumToken();
                buffer.Append((char)c.Value);
            }
            else if (Rune.IsLetter(c) || c.Value is '$' or '-' or '_')
            {
                // Digits read so far stay: they begin the identifier.
                if (current is not WordToken { Type: TokenType.Id }) current = new WordToken(TokenType.Id, "");
                buffer.Append(c.ToString());
            }
            else
            {
                Flush();
            }
        }
        return tokens;
    }
}

/// <summary>The tokens of a condition and a read position.</summary>
public sealed class TokenReader
{
    private readonly List<Token> _tokens;
    private int _index;

    public TokenReader(List<Token> tokens) => _tokens = tokens ?? throw new ArgumentNullException(nameof(tokens));

    /// <summary>The read position.</summary>
    public int Index => _index;

    /// <summary>The token at the position, or the end token past the last.</summary>
    public Token Peek() => _index < _tokens.Count ? _tokens[_index] : EndToken.Instance;

    /// <summary>The token at the position; the position moves on unless it is past the last.</summary>
    public Token Next()
    {
        var t = Peek();
        if (_index < _tokens.Count) _index++;
        return t;
    }

    /// <summary>Steps the position back by one, never below the first token.</summary>
    public void Back()
    {
        if (_index > 0) _index--;
    }
}
