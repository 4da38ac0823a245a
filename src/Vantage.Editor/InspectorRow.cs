namespace Vantage.Editor;

/// <summary>How an inspector row is worked: read only, a number with − and +, a choice stepped through, text, or a button.</summary>
public enum RowKind { Info, Number, Choice, Text, Button }

/// <summary>One line of the inspector: a field a designer needs, what it holds now, and the edits that change it.</summary>
public sealed class InspectorRow
{
    public InspectorRow(string label, RowKind kind, string value)
    {
        Label = label;
        Kind = kind;
        Value = value;
    }

    public string Label { get; }
    public RowKind Kind { get; }
    public string Value { get; }

    /// <summary>A number's step down and up (null at the end of its range).</summary>
    public Action<ModelScene>? Less { get; init; }
    public Action<ModelScene>? More { get; init; }

    /// <summary>A choice's next value, or a button's press.</summary>
    public Action<ModelScene>? Next { get; init; }

    /// <summary>Text taken when the field is left with Enter.</summary>
    public Action<ModelScene, string>? Commit { get; init; }

    /// <summary>A button that is no edit of the level (select the ring a block belongs to).</summary>
    public Action? Act { get; init; }
}
