using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vornel.Platform;

/// <summary>Marks a field whose value a template copy does not take over (it keeps the constructor's value).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

/// <summary>
/// Copies object trees. A copy gets every component with its field values: owned plain data
/// (lists, records, attribute objects) is deep-copied so two copies never share it; assets and
/// objects outside the copied tree stay shared; references into the tree point at the copies;
/// event handlers are not carried over. The copy's creation hooks run before Instantiate returns.
/// </summary>
internal static class Templates
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = [];

    internal static T Instantiate<T>(T template, SceneObject? parent, Vector3? position, Quaternion? rotation) where T : Component
    {
        if (!EngineObject.Exists(template))
            return RefuseNone(template);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = Instantiate(template.SceneObject, parent, position, rotation, map);
        return map.TryGetValue(template, out var copy) ? (T)copy : root.GetComponent<T>()!;
    }

    internal static SceneObject Instantiate(SceneObject template, SceneObject? parent, Vector3? position, Quaternion? rotation)
        => EngineObject.Exists(template)
            ? Instantiate(template, parent, position, rotation, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))
            : RefuseNone(template);

    // A copy of none is none: the caller gets back what it gave, which reads as none too.
    static T RefuseNone<T>(T template) where T : EngineObject
    {
        EngineObject? given = template;
        Log.Error("[Templates] -> Instantiate was given " + (given is null ? "no template" : "a destroyed " + given.GetType().Name) + "; nothing was copied");
        return template;
    }

    static SceneObject Instantiate(SceneObject template, SceneObject? parent, Vector3? position, Quaternion? rotation, Dictionary<object, object> map)
    {
        var engine = Engine.Current;
        // Build the copy outside every scene first, then move it in, so that no hook sees a half copy.
        var root = CopyTree(template, null, map);
        foreach (var (original, copy) in map.ToArray())
            if (original is Component oc)
                CopyFields(oc, (Component)copy, map);

        engine?.BeginBuild();
        try
        {
            if (parent is not null && !parent.IsDestroyed)
            {
                root.SetParent(parent, keepWorldPlacement: false);
            }
            else if (engine?.ActiveScene is not null)
            {
                AttachToScene(root, engine.ActiveScene);
            }
            if (position.HasValue)
                root.Position = position.Value;
            if (rotation.HasValue)
                root.Rotation = rotation.Value;
        }
        finally
        {
            engine?.EndBuild();
        }
        return root;
    }

    static void AttachToScene(SceneObject root, Scene scene)
    {
        root.scene = scene;
        scene.roots.Add(root);
        RegisterTree(root, scene);
    }

    static void RegisterTree(SceneObject o, Scene scene)
    {
        o.scene = scene;
        foreach (var c in o.components)
        {
            scene.Register(c);
            Engine.Current?.Created(c);
        }
        for (int i = 0; i < o.ChildCount; i++)
            RegisterTree(o.GetChild(i), scene);
    }

    static SceneObject CopyTree(SceneObject original, SceneObject? copyParent, Dictionary<object, object> map)
    {
        var copy = copyParent is null ? SceneObject.CreateTemplate(original.Name) : new SceneObject(original.Name, copyParent);
        map[original] = copy;
        copy.SetActive(original.ActiveSelf);
        copy.RawLocalPosition = original.RawLocalPosition;
        copy.LocalRotation = original.LocalRotation;
        copy.LocalScale = original.LocalScale;
        foreach (var c in original.components)
        {
            if (c.destroyed)
                continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.SceneObject = copy;
            copy.components.Add(cc);
            map[c] = cc;
        }
        for (int i = 0; i < original.ChildCount; i++)
        {
            var child = original.GetChild(i);
            if (!child.IsDestroyed)
                CopyTree(child, copy, map);
        }
        return copy;
    }

    static void CopyFields(object original, object copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(original.GetType()))
            field.SetValue(copy, CloneValue(field.GetValue(original), map));
        if (copy is ITemplateCopyHook hook)
            hook.AfterCopy(map);
    }

    static FieldInfo[] FieldsOf(Type type)
    {
        if (fieldCache.TryGetValue(type, out var cached))
            return cached;
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType && !f.FieldType.IsPrimitive)
                    continue;
                if (f.IsDefined(typeof(NotCopiedAttribute)))
                    continue;
                fields.Add(f);
            }
        }
        cached = [.. fields];
        fieldCache[type] = cached;
        return cached;
    }

    static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or Type or Asset:
                return value;
            case Delegate:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var inTree) ? inTree : eo;
        }
        var type = value.GetType();
        if (type.IsValueType)
            return value;
        if (type.IsDefined(typeof(SharedAttribute)))
            return value;
        if (map.TryGetValue(value, out var already))
            return already;

        if (value is Array array)
        {
            var copyArray = (Array)array.Clone();
            map[value] = copyArray;
            if (!type.GetElementType()!.IsValueType)
                for (int i = 0; i < array.Length; i++)
                    copyArray.SetValue(CloneValue(array.GetValue(i), map), i);
            return copyArray;
        }
        if (type.IsGenericType && value is IList list && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copyList = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = copyList;
            foreach (var item in list)
                copyList.Add(CloneValue(item, map));
            return copyList;
        }
        if (type.IsGenericType && value is IDictionary dictionary)
        {
            var copyDictionary = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = copyDictionary;
            foreach (DictionaryEntry entry in dictionary)
                copyDictionary[CloneValue(entry.Key, map)!] = CloneValue(entry.Value, map);
            return copyDictionary;
        }

        // A plain owned object: a new one of the same type with every field copied the same way.
        var copy = RuntimeHelpers.GetUninitializedObject(type);
        map[value] = copy;
        CopyPlainFields(value, copy, type, map);
        return copy;
    }

    static void CopyPlainFields(object original, object copy, Type type, Dictionary<object, object> map)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(copy, f.IsDefined(typeof(NotCopiedAttribute)) ? null : CloneValue(f.GetValue(original), map));
    }
}

/// <summary>Marks a plain class whose objects are shared between template copies instead of deep-copied.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface)]
public sealed class SharedAttribute : Attribute
{
}

/// <summary>A component that needs to fix something up after a template copy took its field values.</summary>
public interface ITemplateCopyHook
{
    void AfterCopy(IReadOnlyDictionary<object, object> originalToCopy);
}
