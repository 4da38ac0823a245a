using System.Reflection;

namespace Vantage.Core.Levels;

/// <summary>Runs authoring commands (labelled operations of components) on objects found by id.</summary>
public static class Authoring
{
    /// <summary>Runs the command labelled <paramref name="label"/> on a component of the object with id <paramref name="objectId"/>; returns the component.</summary>
    public static Component Run(Game game, string objectId, string label)
    {
        var obj = game.Scene.FindById(objectId) ?? throw new AuthoringException($"no object with id '{objectId}'");
        var offered = new List<string>();
        foreach (var c in obj.Components)
        {
            if (c.IsRemoved) continue;
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                var a = m.GetCustomAttribute<AuthoringCommandAttribute>();
                if (a is null || m.GetParameters().Length != 0) continue;
                if (a.Label != label) { offered.Add($"\"{a.Label}\" ({c.GetType().Name})"); continue; }
                // Objects the command makes are complete before their creation steps run.
                game.Scene.BeginBatch();
                try
                {
                    m.Invoke(c, null);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    throw new AuthoringException($"command \"{label}\" on '{objectId}' failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
                }
                finally
                {
                    game.Scene.EndBatch();
                }
                return c;
            }
        }
        throw new AuthoringException(offered.Count == 0
            ? $"object '{objectId}' offers no authoring commands (asked for \"{label}\")"
            : $"object '{objectId}' has no command \"{label}\"; it offers {string.Join(", ", offered)}");
    }

    /// <summary>Every label offered on an object's components.</summary>
    public static List<string> LabelsOf(GameObject obj)
    {
        var list = new List<string>();
        foreach (var c in obj.Components)
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
                if (m.GetCustomAttribute<AuthoringCommandAttribute>() is { } a && m.GetParameters().Length == 0) list.Add(a.Label);
        return list;
    }
}
