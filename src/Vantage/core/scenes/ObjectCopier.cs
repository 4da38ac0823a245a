using System.Collections;
using System.Reflection;

namespace Vantage.Core.Scenes;

/// <summary>
/// Deep copies of object hierarchies: every component's fields are copied, and references that point
/// inside the copied hierarchy are moved to the copies, so a template's parts stay wired to each other.
/// </summary>
internal static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly object Gate = new();

    public static GameObject Copy(GameObject source, Scene scene, Transform? parent)
    {
        var map = new Dictionary<SceneItem, SceneItem>(ReferenceEqualityComparer.Instance);
        var copy = CopyHierarchy(source, scene, parent, map);
        foreach (var (from, to) in map)
            if (from is Component cf && to is Component ct) CopyFields(cf, ct, map);
        // Registration (and with it the creation steps, at the end of the batch) once all fields are set.
        foreach (var (from, to) in map)
            if (to is Component ct)
            {
                ct.OnCopied((Component)from);
                scene.Register(ct);
            }
        return copy;
    }

    private static GameObject CopyHierarchy(GameObject src, Scene scene, Transform? parent, Dictionary<SceneItem, SceneItem> map)
    {
        var o = scene.CreateObject(src.name, parent);
        o.tag = src.tag;
        o.layer = src.layer;
        o.SetActive(src.ActiveSelf);
        o.template = src.template;
        o.transform.LocalPosition = src.transform.LocalPosition;
        o.transform.LocalRotation = src.transform.LocalRotation;
        o.transform.LocalScale = src.transform.LocalScale;
        map[src] = o;
        foreach (var c in src.components)
        {
            if (c.removed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.gameObject = o;
            o.components.Add(nc);
            map[c] = nc;
        }
        foreach (var child in src.transform.children)
            if (!child.gameObject.removed) CopyHierarchy(child.gameObject, scene, o.transform, map);
        return o;
    }

    internal static FieldInfo[] Fields(Type t)
    {
        lock (Gate)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var bt = t; bt is not null && bt != typeof(Component) && bt != typeof(SceneItem); bt = bt.BaseType)
                foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && !f.IsLiteral) list.Add(f);
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<SceneItem, SceneItem> map)
    {
        foreach (var f in Fields(from.GetType()))
        {
            // The copy runs its own lifecycle; a game class's own field of the same name is copied as usual.
            if (f.DeclaringType == typeof(Behaviour) && f.Name is "created" or "started") continue;
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        }
    }

    private static object? CopyValue(object? v, Dictionary<SceneItem, SceneItem> map)
    {
        switch (v)
        {
            case null: return null;
            case SceneItem si: return map.TryGetValue(si, out var m) ? m : si;
            // Transforms are not scene items, but a reference into the copied hierarchy must follow it too.
            case Transform tr: return map.TryGetValue(tr.gameObject, out var mo) ? ((GameObject)mo).transform : tr;
            case Material mat: return mat.Clone();
            case string: return v;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                // Cell tables (more than one rank) are rebuilt by their owners; a shallow copy keeps their shape.
                if (et.IsPrimitive || et.IsEnum || arr.Rank != 1) return arr.Clone();
                var na = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
                return na;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var nl = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) nl.Add(CopyValue(e, map));
                return nl;
            }
            case IDictionary dict when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                // Each copy owns its tables; sharing one would let a copy change the template's.
                var nd = (IDictionary)Activator.CreateInstance(v.GetType())!;
                foreach (DictionaryEntry e in dict) nd[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
                return nd;
            }
        }
        var t = v.GetType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(HashSet<>))
        {
            var ns = Activator.CreateInstance(t)!;
            var add = t.GetMethod("Add")!;
            foreach (var e in (IEnumerable)v) add.Invoke(ns, new[] { CopyValue(e, map) });
            return ns;
        }
        if (t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            // Nested data records may hold references too.
            object boxed = v;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, CopyValue(f.GetValue(boxed), map));
            return boxed;
        }
        if (t.IsClass && t.GetCustomAttribute<SerializableDataAttribute>() is not null)
        {
            var nv = Activator.CreateInstance(t)!;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(nv, CopyValue(f.GetValue(v), map));
            return nv;
        }
        return v;
    }
}
