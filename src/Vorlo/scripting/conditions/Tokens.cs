using System.Globalization;

namespace Vorlo.Lua;

/// <summary>The kinds of token of a condition.</summary>
public enum TokenType
{
    And = 0,
    Or = 1,
    Not = 2,
    LeftParen = 3,
    RightParen = 4,
    Num = 5,
    Id = 6,
    End = 7,
}

/// <summary>One token of a condition: its kind and its text.</summary>
public abstract class Token
{
    protected Token(TokenType type, string val)
    {
        Type = type;
        Val = val;
    }

    public TokenType Type { get; }

    /// <summary>The token's text; a number or an identifier is given its text when the lexer has read it whole.</summary>
    public string Val { get; internal set; }

    public override string ToString() => "{ type: " + Type + ", value: " + Val + " }";
}

/// <summary>An operator or an identifier. The five operators are shared tokens.</summary>
public sealed class WordToken : Token
{
    public static readonly WordToken AND = new(TokenType.And, "&");
    public static readonly WordToken OR = new(TokenType.Or, "|");
    public static readonly WordToken NOT = new(TokenType.Not, "!");
    public static readonly WordToken LEFTPAREN = new(TokenType.LeftParen, "(");
    public static readonly WordToken RIGHTPAREN = new(TokenType.RightParen, ")");

    public WordToken(TokenType type, string val) : base(type, val) { }
}

/// <summary>A number: made with the text "0" and given its digits when complete.</summary>
public sealed class NumToken : Token
{
    public NumToken() : base(TokenType.Num, "0") { }

    /// <summary>The digits as a decimal integer.</summary>
    public int Value() => int.Parse(Val, NumberStyles.None, CultureInfo.InvariantCulture);
}

/// <summary>The end of a condition: what the reader answers past the last token.</summary>
public sealed class EndToken : Token
{
    public static readonly EndToken Instance = new();

    private EndToken() : base(TokenType.End, "") { }
}
