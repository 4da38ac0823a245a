namespace Vantage.Core.Levels;

/// <summary>
/// What a game holds of the content it has loaded: template prototypes (kept in a scene of their own
/// that no lookup sees and whose creation steps never run) and shared records, one per file.
/// </summary>
internal sealed class LevelCache
{
    // By the checked file, so a template read again after a change makes a prototype of its own.
    private readonly Dictionary<TemplateFile, GameObject> prototypes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<object, string> assetKeys = new(ReferenceEqualityComparer.Instance);

    private LevelCache(Game game)
    {
        Game = game;
        Vault = new Scene(game);
        Vault.BeginBatch();
    }

    public Game Game { get; }

    public Scene Vault { get; }

    /// <summary>
    /// The vaults of the games this one was copied from: their prototypes are still what the copied
    /// level's objects point to (a ring's template block), and are as read-only here as the own vault.
    /// </summary>
    internal IReadOnlyList<Scene> Inherited { get; private set; } = Array.Empty<Scene>();

    public static LevelCache Of(Game game)
    {
        var c = game.Globals.Get<LevelCache>();
        if (c is null)
        {
            c = new LevelCache(game);
            game.Globals.Set(c);
        }
        return c;
    }

    public bool IsPrototype(GameObject o) => o.Scene == Vault;

    /// <summary>
    /// The cache of a copy of the game: the copy's own records (through <paramref name="map"/>), and no
    /// prototypes yet. Prototypes are only a cache of template files: a copy that loads a level makes
    /// its own, so nothing it builds can reach into the original's.
    /// </summary>
    internal LevelCache ForCopy(Game copy, Func<object, object> map)
    {
        var c = new LevelCache(copy);
        var inherited = new List<Scene>(Inherited.Count + 1);
        inherited.AddRange(Inherited);
        inherited.Add(Vault);
        c.Inherited = inherited;
        foreach (var (key, record) in assets)
        {
            var mine = map(record);
            c.assets[key] = mine;
            c.assetKeys[mine] = key;
        }
        return c;
    }

    public GameObject Prototype(TemplateFile t)
    {
        if (prototypes.TryGetValue(t, out var p)) return p;
        var ctx = new BuildContext(Vault, this);
        p = ctx.Make(t.Entry, null);
        p.template = t.Name;
        ctx.ApplyFields();
        prototypes[t] = p;
        return p;
    }

    public object Asset(AssetFile a)
    {
        if (assets.TryGetValue(a.Key, out var v)) return v;
        v = Activator.CreateInstance(a.Type)!;
        var ctx = new BuildContext(Vault, this);
        foreach (var f in a.Fields) f.Field.SetValue(v, f.Make(ctx, f.Field.GetValue(v)));
        assets[a.Key] = v;
        assetKeys[v] = a.Key;
        return v;
    }

    /// <summary>The shared records loaded so far, in the order they were first named.</summary>
    public IEnumerable<object> Records => assets.Values;

    /// <summary>The record file name (as levels write it) of a shared record loaded here.</summary>
    public string? AssetName(object record) => assetKeys.TryGetValue(record, out var k) ? k[(k.IndexOf('|', StringComparison.Ordinal) + 1)..] : null;
}
