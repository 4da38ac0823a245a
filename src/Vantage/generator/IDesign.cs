namespace Vantage.Generator;

/// <summary>A level the generator can change a little and write out.</summary>
internal interface IDesign
{
    GeneratorKind Kind { get; }

    /// <summary>A copy with one or two small changes (a tile moved, added or taken away, a link changed, ...).</summary>
    IDesign Mutate(RandomSource r);

    /// <summary>Equal for designs that make the same level.</summary>
    string Key();

    /// <summary>The level file.</summary>
    string ToLevel(string title, int? par);
}
