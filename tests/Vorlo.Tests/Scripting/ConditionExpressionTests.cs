/*
 * Checks the condition language from raw text to answer. Lexer.Scan cuts a condition into tokens,
 * TokenReader walks them, and ConditionExpression.Parse builds a tree whose Value and ToText put
 * each word to an IConditionFacts. The theory tables pair a condition with its expected outcome,
 * and the nested Facts class stands in for the game so that the finished events and the bag are
 * known. One test goes without it and reads a real game's team, and the last one throws random
 * text at the whole chain. ConditionExpression.Check is held to the same inputs, since it reports
 * problems that Parse lets through.
 */
using Vorlo.Lua;
using Vorlo.Manager;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Scripting;

/// <summary>The condition language of quest events: tokens, parsing, values and text forms.</summary>
public class ConditionExpressionTests
{
    /// <summary>Finished events and items in the bag, given by name.</summary>
    private sealed class Facts(string finished, params int[] items) : IConditionFacts
    {
        /// <summary>
        /// Split at spaces, so "a b" gives two finished events and an empty text gives none; an id
        /// with a space in it cannot be expressed here.
        /// </summary>
        private readonly HashSet<string> _finished = finished.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        /// <summary>
        /// Words in the order they were asked for, repeats included. It is never cleared, so a test
        /// that compares it needs a fresh instance and a single evaluation.
        /// </summary>
        public List<string> Asked { get; } = new();

        /// <summary>
        /// Records the question before answering, so a word that turns out false is listed too.
        /// </summary>
        public bool HasFinishedEvent(string eventId)
        {
            Asked.Add(eventId);
            return _finished.Contains(eventId);
        }

        /// <summary>
        /// Records the id with its L put back, so the log reads like the words of the condition.
        /// </summary>
        public bool HasItem(int itemId)
        {
            Asked.Add("L" + itemId);
            return items.Contains(itemId);
        }
    }

    /// <summary>
    /// The first two rows pin the precedence: &amp; and | rank equally and group from the left, so
    /// with only a finished "a | b &amp; c" is (a | b) &amp; c and false, while the parentheses of
    /// the second row make it true. The other rows show that ! takes just the next factor, that a
    /// missing closing parenthesis is tolerated, and that reading ends after the first whole
    /// expression, so "a b" is a alone.
    /// </summary>
    public static TheoryData<string, string, bool, string> Values => new()
    {
        // condition, finished events, value, text form
        { "a | b & c", "a", false, "(And: (Or: (a: True), (b: False)), (c: False))" },
        { "a | (b & c)", "a", true, "(Or: (a: True), (And: (b: False), (c: False)))" },
        { "!a & b", "b", true, "(And: (Not: (a: False)), (b: True))" },
        { "!(a & b)", "b", true, "(Not: (And: (a: False), (b: True)))" },
        { "(a & b", "a b", true, "(And: (a: True), (b: True))" },
        { "((a | b)", "b", true, "(Or: (a: False), (b: True))" },
        { "", "a", false, "" },
        { "   \t ", "a", false, "" },
        { "a b", "a", true, "(a: True)" },
        { "a b", "b", false, "(a: False)" },
        { "101 & 102", "101 102", true, "(And: (101: True), (102: True))" },
        { "L12", "", true, "(L12: True)" },
        { "L13 | !L12", "", false, "(Or: (L13: False), (Not: (L12: True)))" },
        { "刘备_入队 & 桃园-1", "刘备_入队 桃园-1", true, "(And: (刘备_入队: True), (桃园-1: True))" },
        { "a,b", "b", false, "(a: False)" },
        { "12ab|ab12", "12ab", true, "(Or: (12ab: True), (ab12: False))" },
        { "$x", "$x", true, "($x: True)" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void AConditionHasItsValueAndTextForm(string condition, string finished, bool value, string text)
    {
        // Item 12 is the whole bag, which is why L12 is true and L13 false in the table.
        var facts = new Facts(finished, 12);
        var program = ConditionExpression.Parse(condition);
        Assert.Equal(value, program.Value(facts));
        // The text form shows a value for every leaf, including those Value skips: "a | (b & c)"
        // is settled by a, yet b and c are printed as False.
        Assert.Equal(text, program.ToText(facts));
    }

    /// <summary>
    /// In "a &amp; b | c" the false b ends only the left-hand &amp;, so the | still has to ask c.
    /// In "L5 | a" the bag is empty, so the item fails and a is asked next.
    /// </summary>
    [Theory]
    [InlineData("a & b & c", "", "a")] // stops at the first false
    [InlineData("a | b | c", "a", "a")] // stops at the first true
    [InlineData("a & b | c", "a", "a b c")]
    [InlineData("!a & b", "a", "a")]
    [InlineData("L5 | a", "", "L5 a")]
    public void AndAndOrLookNoFurtherThanTheyNeed(string condition, string finished, string asked)
    {
        var facts = new Facts(finished);
        _ = ConditionExpression.Parse(condition).Value(facts);
        Assert.Equal(asked.Split(' '), facts.Asked);
    }

    /// <summary>
    /// A run of digits alone is a Num, but one letter anywhere in the run makes it an Id, whichever
    /// comes first. Hyphen, underscore and $ belong to words, and a character stored as a surrogate
    /// pair does not split one. Comma and dot separate words without leaving a token.
    /// </summary>
    public static TheoryData<string, string> Tokens => new()
    {
        { "12ab", "{ type: Id, value: 12ab }" },
        { "ab12", "{ type: Id, value: ab12 }" },
        { "12", "{ type: Num, value: 12 }" },
        { "a&b", "{ type: Id, value: a } { type: And, value: & } { type: Id, value: b }" },
        { "!(x|y)", "{ type: Not, value: ! } { type: LeftParen, value: ( } { type: Id, value: x } { type: Or, value: | } { type: Id, value: y } { type: RightParen, value: ) }" },
        { "1 2", "{ type: Num, value: 1 } { type: Num, value: 2 }" },
        { "关羽,张飞", "{ type: Id, value: 关羽 } { type: Id, value: 张飞 }" },
        { "a-b_c$", "{ type: Id, value: a-b_c$ }" },
        { "x\U00020000y", "{ type: Id, value: x\U00020000y }" },
        { "x.y", "{ type: Id, value: x } { type: Id, value: y }" },
        { "٣", "" }, // digits of other scripts are no digits here
        { " ", "" },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void TheLexerSplitsAConditionIntoTokens(string condition, string tokens) =>
        Assert.Equal(tokens, string.Join(" ", Lexer.Scan(condition)));

    [Fact]
    public void OperatorTokensAreSharedAndNumbersKnowTheirValue()
    {
        // Five tokens: the parenthesis is 0, the number 1, the & 2, the word 3 and the closing
        // parenthesis 4.
        var tokens = Lexer.Scan("(007 & a)");
        Assert.Same(WordToken.LEFTPAREN, tokens[0]);
        Assert.Same(WordToken.AND, tokens[2]);
        Assert.Same(Lexer.words["&"], tokens[2]);
        Assert.Equal(7, Assert.IsType<NumToken>(tokens[1]).Value());
        Assert.Equal("0", new NumToken().Val);
    }

    [Fact]
    public void TheReaderStopsAtTheEndAndStepsBackNoFurtherThanTheStart()
    {
        var reader = new TokenReader(Lexer.Scan("a b"));
        // Stepping back at the start must leave the position alone, so the next read is still the
        // first token.
        reader.Back();
        Assert.Equal("a", reader.Next().Val);
        Assert.Equal("b", reader.Peek().Val);
        Assert.Equal("b", reader.Next().Val);
        Assert.Same(EndToken.Instance, reader.Next());
        Assert.Same(EndToken.Instance, reader.Peek());
        // Reading at the end does not move the position. Had the earlier Next gone one past it,
        // this single step back would yield the end token again instead of b.
        reader.Back();
        Assert.Equal("b", reader.Next().Val);
        Assert.Equal("{ type: End, value:  }", EndToken.Instance.ToString());
    }

    /// <summary>
    /// Positions count tokens from 1, not characters, and the end counts as the token after the
    /// last: "a &amp;" has two tokens, so its fault is at token 3. A second ! directly after the
    /// first is refused, because ! needs a word or a parenthesis behind it.
    /// </summary>
    [Theory]
    [InlineData("&a", "at token 1, \"&\"")]
    [InlineData("a &", "at token 3, the end of the condition")]
    [InlineData("!!a", "at token 2, \"!\"")]
    [InlineData(")", "at token 1, \")\"")]
    [InlineData("a | ()", "at token 4, \")\"")]
    [InlineData("(", "at token 2, the end of the condition")]
    [InlineData("a & | b", "at token 3, \"|\"")]
    public void WhatDoesNotParseFailsWithTheParsersOwnError(string condition, string where)
    {
        var e = Assert.Throws<ConditionParseException>(() => ConditionExpression.Parse(condition));
        Assert.Equal("Parser Error: Factor", e.Message);
        Assert.StartsWith(where, e.Detail);
        Assert.Equal("Parser Error: Factor: " + e.Detail, ConditionExpression.Check(condition));
    }

    [Fact]
    public void ConditionsNestedTooDeepOrTooLongDoNotParse()
    {
        // Exactly MaxDepth open parentheses still parse, and since missing closing ones are
        // tolerated none are added.
        Assert.True(ConditionExpression.Parse(new string('(', Parser.MaxDepth) + "a").Value(new Facts("a")));
        // The depth limit must act before the recursion exhausts the stack, because .NET cannot
        // catch a stack overflow and the whole test run would die.
        var deep = Assert.Throws<ConditionParseException>(() => ConditionExpression.Parse(new string('(', 100_000) + "a"));
        Assert.Equal("Parser Error: Factor", deep.Message);
        // MaxTokens words joined by & make 2 * MaxTokens - 1 tokens, well over the limit although
        // nothing is nested.
        var longOne = string.Join(" & ", Enumerable.Repeat("a", Parser.MaxTokens));
        Assert.Equal("Parser Error: Factor", Assert.Throws<ConditionParseException>(() => ConditionExpression.Parse(longOne)).Message);
    }

    /// <summary>
    /// Null means no problem. The unclosed "(a" passes, whereas tokens left over after the
    /// expression are reported even though Parse accepts them.
    /// </summary>
    [Theory]
    [InlineData("a & L12", null)]
    [InlineData("(a", null)]
    [InlineData("a & Liubei", "the condition word \"Liubei\" begins with L, so it must be L and an item id")]
    [InlineData("L", "the condition word \"L\" begins with L, so it must be L and an item id")]
    [InlineData("a b", "1 token(s) after the expression would be ignored: an operator is missing")]
    [InlineData("a)", "1 token(s) after the expression would be ignored: an operator is missing")]
    public void TheContentCheckFindsWhatWouldGoWrongInPlay(string condition, string? problem) =>
        Assert.Equal(problem, ConditionExpression.Check(condition));

    [Fact]
    public void AWordBeginningWithLThatIsNoItemFailsWhenEvaluated()
    {
        var program = ConditionExpression.Parse("Lx");
        // Lx is listed as a finished event, yet evaluation throws: a leading L sends the word to
        // the item lookup and never to the events. ToText reports the same word without throwing.
        Assert.Throws<FormatException>(() => program.Value(new Facts("Lx")));
        Assert.Equal("(Lx: not an item id)", program.ToText(new Facts("")));
    }

    [Fact]
    public void TheTreeKnowsItsParentsAndChildren()
    {
        var program = ConditionExpression.Parse("a & !b");
        var and = Assert.IsType<ANDNode>(program.Expression);
        Assert.Same(program, and.parent);
        var not = Assert.IsType<NotNode>(and.Right);
        Assert.Same(and, not.parent);
        Assert.Equal("b", Assert.IsType<WordNode>(Assert.Single(not.childrens)).word);
        // A bare node with no children counts as true.
        Assert.True(new ASTNode().Value(new Facts("")));
    }

    [Fact]
    public void InTheGameWordsReadThePartysEventKeysAndBag()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        var team = TeamManager.Require();
        team.SetEventKey("Event.7", 1);
        team.SetEventKey("Event.8", 2); // only 1 counts as finished
        // Takes whatever the new game has in its first slot, so the test needs that slot filled
        // but not a particular item.
        var item = team.inventory.Slots[0].item!.id;
        // Without facts, Value reads the running game: the word 7 stands for the event key
        // "Event.7", and L with an id looks in the team's inventory.
        Assert.True(ConditionExpression.Parse($"7 & L{item}").Value());
        Assert.False(ConditionExpression.Parse("8").Value());
        Assert.False(ConditionExpression.Parse("L999999").Value());
        Assert.Equal($"(And: (7: True), (L{item}: True))", ConditionExpression.Parse($"7 & L{item}").ToString());
    }

    /// <summary>
    /// Generated conditions of operators, words, digits, blanks, other scripts and stray characters: the parser
    /// either parses or raises its own error, and a tree that parses evaluates and prints. Seeded.
    /// </summary>
    [Fact]
    public void FuzzedConditionsParseOrFailWithTheParsersOwnErrorOnly()
    {
        // Pieces are glued without separators, so neighbours can merge into new words: "L" and
        // "12" give an item, "L" and "x9" a word that fails on evaluation. The lone surrogate
        // checks that broken text does not upset the lexer.
        string[] pieces = ["&", "|", "!", "(", ")", " ", "a", "b", "L", "L1", "12", "0", "刘", "_", "-", "$", ",", "\t", "\u0663", "\uD800", "\U0001F600", "Lx", "x9"];
        var random = new Random(20240610);
        var facts = new Facts("a b 12 x9", 1);
        int parsed = 0, failed = 0;
        for (var n = 0; n < 100_000; n++)
        {
            // The upper bound is exclusive: usually 0 to 23 pieces, and up to 399 in every
            // hundredth round. Length 0 tests the empty condition.
            var length = random.Next(0, n % 100 == 0 ? 400 : 24);
            var sb = new System.Text.StringBuilder();
            for (var i = 0; i < length; i++) sb.Append(pieces[random.Next(pieces.Length)]);
            var text = sb.ToString();
            ProgramNode program;
            try
            {
                program = ConditionExpression.Parse(text);
            }
            catch (ConditionParseException e)
            {
                Assert.Equal("Parser Error: Factor", e.Message);
                Assert.NotNull(ConditionExpression.Check(text));
                failed++;
                continue;
            }
            parsed++;
            // Fetched before evaluation because the exception filter below needs it: a
            // FormatException is accepted only if the check named an L word, and any other escapes
            // and fails the test.
            var check = ConditionExpression.Check(text);
            try
            {
                var value = program.Value(facts);
                Assert.Equal(value, ConditionExpression.Parse(text).Value(facts));
            }
            catch (FormatException) when (check != null && check.Contains("begins with L", StringComparison.Ordinal))
            {
                // a word that begins with L but names no item: the check reported it
            }
            // Outside the try on purpose: printing must succeed even for a tree whose evaluation
            // has just thrown.
            Assert.NotNull(program.ToText(facts));
        }
        // Keeps the loop from passing emptily: each outcome must occur in more than a tenth of the
        // 100,000 rounds.
        Assert.True(parsed > 10_000 && failed > 10_000, $"{parsed} parsed, {failed} failed");
    }
}
