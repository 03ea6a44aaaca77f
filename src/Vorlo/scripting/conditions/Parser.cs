namespace Vorlo.Lua;

/// <summary>A condition that does not parse. The message is always "Parser Error: Factor"; <see cref="Detail"/> says where and why.</summary>
public sealed class ConditionParseException : FormatException
{
    public ConditionParseException(string detail, int tokenIndex) : base(Parser.FactorError)
    {
        Detail = detail;
        TokenIndex = tokenIndex;
    }

    public ConditionParseException() : this("", -1) { }

    public ConditionParseException(string message) : base(message) => Detail = "";

    public ConditionParseException(string message, Exception inner) : base(message, inner) => Detail = "";

    /// <summary>Where the parse stopped and what was expected there.</summary>
    public string Detail { get; }

    /// <summary>The index of the token the parse stopped at (-1 when not known).</summary>
    public int TokenIndex { get; }
}

/// <summary>
/// Parses a condition by recursive descent. An expression is a term followed by any number of "&amp;" or "|"
/// and a term, grouped from the left with the same precedence (a | b &amp; c is (a | b) &amp; c); a term is "!"
/// and a factor, or a factor; a factor is a number, an identifier, or "(" and an expression with its ")" (a
/// missing ")" is accepted). Tokens left after the expression are ignored.
/// </summary>
public static class Parser
{
    public const string FactorError = "Parser Error: Factor";

    /// <summary>Parentheses deeper than this do not parse (a condition is a line of a map, not a program).</summary>
    public const int MaxDepth = 64;

    /// <summary>Conditions of more tokens than this do not parse.</summary>
    public const int MaxTokens = 1024;

    public static ProgramNode Parse(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var tokens = Lexer.Scan(code);
        if (tokens.Count == 0) return new ProgramNode();
        if (tokens.Count > MaxTokens) throw new ConditionParseException($"the condition has {tokens.Count} tokens, more than {MaxTokens}", MaxTokens);
        var reader = new TokenReader(tokens);
        return new ProgramNode(ParseExpr(reader, 0)) { IgnoredTokens = tokens.Count - reader.Index };
    }

    private static ASTNode ParseExpr(TokenReader reader, int depth)
    {
        var left = ParseTerm(reader, depth);
        while (reader.Peek().Type is TokenType.And or TokenType.Or)
        {
            var op = reader.Next();
            var right = ParseTerm(reader, depth);
            left = op.Type == TokenType.And ? new ANDNode(left, right) : new ORNode(left, right);
        }
        return left;
    }

    private static ASTNode ParseTerm(TokenReader reader, int depth)
    {
        if (reader.Peek().Type != TokenType.Not) return ParseFactor(reader, depth);
        reader.Next();
        return new NotNode(ParseFactor(reader, depth));
    }

    private static ASTNode ParseFactor(TokenReader reader, int depth)
    {
        var at = reader.Index;
        var token = reader.Next();
        switch (token.Type)
        {
            case TokenType.Num:
            case TokenType.Id:
                return new WordNode(token.Val);
            case TokenType.LeftParen:
                if (depth >= MaxDepth) throw new ConditionParseException($"parentheses nested deeper than {MaxDepth} at token {at + 1}", at);
                var inner = ParseExpr(reader, depth + 1);
                if (reader.Peek().Type == TokenType.RightParen) reader.Next();
                return inner;
            default:
                var found = token.Type == TokenType.End ? "the end of the condition" : $"\"{token.Val}\"";
                throw new ConditionParseException($"at token {at + 1}, {found}: expected an event id, an item (L and its id), \"!\" or \"(\"", at);
        }
    }
}
