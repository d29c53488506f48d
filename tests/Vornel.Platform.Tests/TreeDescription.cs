/*
 * Writes a scene tree out as text, so that two copies can be compared as strings. Of makes two
 * passes over the tree: Index gives each object and component a path, then DescribeObject writes
 * their state and fields. The paths have to be complete before any field is written, because a
 * field may point at an object that comes later. Value writes such a reference as its path and not
 * as an identity, so two separate but equal trees give the same text.
 */
using System.Collections;
using System.Reflection;
using Vornel.Platform;

namespace Vornel.Platform.Tests;

/// <summary>A tree written out for comparing two copies: every field of every component, owned data followed.</summary>
static class TreeDescription
{
    // Every field of every object of a tree, owned data followed, references into the tree written as their path.
    public static string Of(SceneObject root)
    {
        var lines = new List<string>();
        // Looks objects up by reference, so a type with its own Equals cannot make two objects
        // share an entry.
        var paths = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        Index(root, "", paths);
        DescribeObject(root, "", paths, lines);
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Joins names with "/" and adds "#" and the index for a component: the second component of
    /// "effect" under "unit" is "/unit/effect#1".
    /// </summary>
    static void Index(SceneObject o, string path, Dictionary<object, string> paths)
    {
        paths[o] = path + "/" + o.Name;
        for (int i = 0; i < o.Components.Count; i++)
            paths[o.Components[i]] = paths[o] + "#" + i;
        for (int i = 0; i < o.ChildCount; i++)
            Index(o.GetChild(i), paths[o], paths);
    }

    static void DescribeObject(SceneObject o, string path, Dictionary<object, string> paths, List<string> lines)
    {
        lines.Add(paths[o] + " active " + o.ActiveSelf + " at " + o.LocalPosition + " " + o.LocalRotation + " " + o.LocalScale);
        foreach (var c in o.Components)
        {
            lines.Add(paths[c] + " " + c.GetType().Name + " destroyed " + c.IsDestroyed);
            foreach (var field in FieldsBelowEngine(c.GetType()))
                lines.Add(paths[c] + "." + field.Name + " = " + Value(field.GetValue(c), paths, 0));
        }
        foreach (var child in o.Children)
            DescribeObject(child, path, paths, lines);
    }

    /// <summary>
    /// Climbs from the concrete type and asks each level for its own fields only. Private fields of
    /// base classes would be missed otherwise, and inherited ones could come twice. It stops at
    /// Component, which keeps the engine's own fields out.
    /// </summary>
    static IEnumerable<FieldInfo> FieldsBelowEngine(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>
    /// The order of the cases matters: a string is also enumerable, and an engine object inside the
    /// tree must be written as a path before the check that calls it outside.
    /// </summary>
    static string Value(object? value, Dictionary<object, string> paths, int depth)
    {
        switch (value)
        {
            case null:
                return "null";
            case string s:
                return "\"" + s + "\"";
            case Delegate d:
                return "handler " + d.Method.Name;
            case Routine:
                return "a routine";
        }
        if (paths.TryGetValue(value, out var path))
            return "-> " + path;
        if (value is EngineObject)
            return "outside " + value;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsValueType)
            return value.ToString()!;
        // Owned data has no path, so a cycle in it ends here. Starting from a field at depth 0,
        // Stats, its list, a Stat, its Owner and that list take depths 0 to 4, and the next Stat
        // becomes "...".
        if (depth > 4)
            return "...";
        if (value is IDictionary dictionary)
        {
            var comparer = type.GetProperty("Comparer")?.GetValue(value);
            // The entries are sorted as text, so insertion order makes no difference. The comparer
            // is written too, which exposes a copy that lost it.
            return "{" + comparer + ": " + string.Join(", ", dictionary.Keys.Cast<object>().Select(k => Value(k, paths, depth + 1) + " = " + Value(dictionary[k], paths, depth + 1)).Order()) + "}";
        }
        if (value is IEnumerable items)
        {
            var comparer = type.GetProperty("Comparer")?.GetValue(value);
            return type.Name + comparer + "[" + string.Join(", ", items.Cast<object?>().Select(i => Value(i, paths, depth + 1))) + "]";
        }
        return type.Name + "(" + string.Join(", ", FieldsBelowEngine(type).Select(f => f.Name + " = " + Value(f.GetValue(value), paths, depth + 1))) + ")";
    }
}
