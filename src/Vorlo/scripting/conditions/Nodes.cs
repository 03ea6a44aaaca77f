using System.Globalization;

namespace Vorlo.Lua;

/// <summary>
/// What a condition's words are evaluated against: the party's event keys ("Event." + id, finished when 1) and
/// the bag.
/// </summary>
public interface IConditionFacts
{
    /// <summary>The event key "Event." + <paramref name="eventId"/> has the value 1.</summary>
    bool HasFinishedEvent(string eventId);

    /// <summary>The bag holds a slot for the item.</summary>
    bool HasItem(int itemId);
}

/// <summary>A node of a parsed condition.</summary>
public class ASTNode
{
    public ASTNode? parent;
    public readonly List<ASTNode> childrens = new();

    /// <summary>The node's value against <paramref name="facts"/>; true for a bare node.</summary>
    public virtual bool Value(IConditionFacts facts) => true;

    /// <summary>The node's value against the running game's party.</summary>
    public bool Value() => Value(ConditionFacts.Game);

    /// <summary>The node's text form for logs, with each word's value against <paramref name="facts"/>.</summary>
    public virtual string ToText(IConditionFacts facts) => "";

    public override string ToString() => ToText(ConditionFacts.Game);

    protected void Adopt(ASTNode child)
    {
        child.parent = this;
        childrens.Add(child);
    }
}

/// <summary>A node of one operand.</summary>
public class OP1Node : ASTNode
{
    public OP1Node() { }

    public OP1Node(ASTNode child) => Adopt(child);

    public ASTNode? Child => childrens.Count > 0 ? childrens[0] : null;
}

/// <summary>A node of two operands.</summary>
public class OP2Node : ASTNode
{
    public OP2Node(ASTNode left, ASTNode right)
    {
        Adopt(left);
        Adopt(right);
    }

    public ASTNode Left => childrens[0];
    public ASTNode Right => childrens[1];
}

/// <summary>The root: a condition without an expression (empty, or blanks only) is false.</summary>
public sealed class ProgramNode : OP1Node
{
    public ProgramNode() { }

    public ProgramNode(ASTNode expression) : base(expression) { }

    public ASTNode? Expression => Child;

    /// <summary>Tokens after the expression, which the parse left unread (a | b c evaluates a | b).</summary>
    public int IgnoredTokens { get; internal set; }

    public override bool Value(IConditionFacts facts) => Expression?.Value(facts) ?? false;

    public override string ToText(IConditionFacts facts) => Expression?.ToText(facts) ?? "";
}

public sealed class NotNode(ASTNode child) : OP1Node(child)
{
    public override bool Value(IConditionFacts facts) => !Child!.Value(facts);

    public override string ToText(IConditionFacts facts) => $"(Not: {Child!.ToText(facts)})";
}

/// <summary>Both operands hold; the right one is not looked at when the left one fails.</summary>
public sealed class ANDNode(ASTNode left, ASTNode right) : OP2Node(left, right)
{
    public override bool Value(IConditionFacts facts) => Left.Value(facts) && Right.Value(facts);

    public override string ToText(IConditionFacts facts) => $"(And: {Left.ToText(facts)}, {Right.ToText(facts)})";
}

/// <summary>Either operand holds; the right one is not looked at when the left one holds.</summary>
public sealed class ORNode(ASTNode left, ASTNode right) : OP2Node(left, right)
{
    public override bool Value(IConditionFacts facts) => Left.Value(facts) || Right.Value(facts);

    public override string ToText(IConditionFacts facts) => $"(Or: {Left.ToText(facts)}, {Right.ToText(facts)})";
}

/// <summary>
/// A word: "L" followed by an item id holds when the bag has that item; any other word (numbers too) is an
/// event id and holds when that event is finished. A word that begins with "L" but is not followed by a
/// decimal number cannot be evaluated.
/// </summary>
public sealed class WordNode(string word) : ASTNode
{
    public readonly string word = word;

    /// <summary>The item id of an "L" word, or null for an event id.</summary>
    public int? ItemId
    {
        get
        {
            if (!word.StartsWith('L')) return null;
            return int.TryParse(word.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                ? id
                : throw new FormatException($"the condition word \"{ConditionExpression.Excerpt(word)}\" begins with L, so it must be L and an item id");
        }
    }

    public override bool Value(IConditionFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        return ItemId is { } id ? facts.HasItem(id) : facts.HasFinishedEvent(word);
    }

    public override string ToText(IConditionFacts facts)
    {
        string value;
        try { value = Value(facts) ? "True" : "False"; }
        catch (FormatException) { value = "not an item id"; }
        return $"({word}: {value})";
    }
}
