using System.Numerics;
using System.Reflection;

namespace Vantage.Core.Levels;

/// <summary>Makes a field's value at build time from what the file gave; <c>existing</c> is the value already there (class or template default).</summary>
internal delegate object? ValueMaker(BuildContext ctx, object? existing);

/// <summary>One object of a level or template file, checked and ready to build.</summary>
internal sealed class ObjEntry
{
    public required JNode Node;
    /// <summary>Copy number of a repeated entry, or -1.</summary>
    public int RepeatIndex = -1;
    public string? Id;
    public string? Name;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public TemplateFile? Template;
    public readonly List<CompEntry> Components = new();
    public readonly List<ObjEntry> Children = new();
    /// <summary>Overrides of a template copy's parts, by their id in the template.</summary>
    public readonly List<(string part, ObjEntry over)> Parts = new();
    public ObjEntry? Parent;

    public string Label => Id ?? Name ?? "(unnamed)";
}

internal sealed class CompEntry
{
    public required Type Type;
    public required JNode Node;
    public readonly List<FieldSet> Fields = new();
}

internal sealed class FieldSet
{
    public required FieldInfo Field;
    public required ValueMaker Make;
    public required JNode Node;
}

/// <summary>A template file, checked: its root object and the ids local to it.</summary>
internal sealed class TemplateFile
{
    public required string Name;
    public required string Path;
    public required JNode Root;
    public required FileStamp Stamp;
    public ObjEntry Entry = null!;
    /// <summary>Objects one copy makes, and how deep they nest (1: the root alone).</summary>
    public int Objects = 1;
    public int Depth = 1;
    /// <summary>The templates this one starts from or names in its fields.</summary>
    public IReadOnlyCollection<TemplateFile> Uses = Array.Empty<TemplateFile>();
}

/// <summary>A shared record file for one record class, checked.</summary>
internal sealed class AssetFile
{
    public required string Key;
    public required string Path;
    public required Type Type;
    public readonly List<FieldSet> Fields = new();
}
