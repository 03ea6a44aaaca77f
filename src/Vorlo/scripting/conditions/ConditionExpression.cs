using Vorlo.Engine;
using Vorlo.Manager;

namespace Vorlo.Lua;

/// <summary>
/// The conditions quest events are shown and hidden by: words joined by "&amp;" (and), "|" (or), "!" (not) and
/// parentheses; a word is an event id (finished when its key is 1) or "L" and an item id (the bag holds it).
/// An empty condition is false.
/// </summary>
public static class ConditionExpression
{
    /// <summary>Parses a condition; one that does not parse throws "Parser Error: Factor" (<see cref="ConditionParseException"/>).</summary>
    public static ProgramNode Parse(string? text) => Parser.Parse(text ?? "");

    /// <summary>The value of a condition against <paramref name="facts"/>.</summary>
    public static bool Evaluate(string? text, IConditionFacts facts) => Parse(text).Value(facts);

    /// <summary>
    /// What is wrong with a condition for the content check, or null when nothing is: it does not parse, a word
    /// begins with "L" but names no item id (it would fail when evaluated), or tokens follow the expression (they
    /// would be ignored).
    /// </summary>
    public static string? Check(string? text)
    {
        ProgramNode program;
        try
        {
            program = Parse(text);
        }
        catch (ConditionParseException e)
        {
            return $"{e.Message}: {e.Detail}";
        }
        var stack = new Stack<ASTNode>();
        stack.Push(program);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node is WordNode w)
            {
                try { _ = w.ItemId; }
                catch (FormatException e) { return e.Message; }
            }
            foreach (var c in node.childrens) stack.Push(c);
        }
        if (program.IgnoredTokens > 0) return $"{program.IgnoredTokens} token(s) after the expression would be ignored: an operator is missing";
        return null;
    }

    internal static string Excerpt(string text) => ContentError.Excerpt(text);
}

/// <summary>The facts of the running game: the party's event keys and bag (nothing holds without a party).</summary>
public sealed class ConditionFacts : IConditionFacts
{
    public static readonly ConditionFacts Game = new();

    private ConditionFacts() { }

    public bool HasFinishedEvent(string eventId) => TeamManager.Require().GetEventValue(GameManager.EventKey(eventId)) == 1;

    public bool HasItem(int itemId) => TeamManager.Require().inventory.FindSlot(itemId) != null;
}
