namespace Vantage.Bench;

/// <summary>The shader the bench's valued blocks name.</summary>
public static class BenchShaders
{
    public const string ValueShaderName = "block";
}
