using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vornel.Platform;

/// <summary>
/// Marks a non-public field (or, as <c>[field: Authored]</c>, an auto-property's backing field) as
/// authored: set by a scene builder or a content file, so a template copy takes it over. Public instance
/// fields are always authored; everything else is runtime state and starts as after construction.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}

/// <summary>
/// Copies object trees. Every object of the copy is constructed (constructors and field initialisers
/// run), then only its authored state is taken from the original: public instance fields and fields
/// marked <see cref="AuthoredAttribute"/>. Owned plain data (lists, records, attribute objects) is
/// deep-copied by the same rule, so two copies never share it; collections keep their comparer; assets
/// and objects outside the copied tree stay shared; references into the tree point at the copies; event
/// handlers are never carried over. The copy's creation hooks run before Instantiate returns.
/// </summary>
internal static class Templates
{
    static readonly Dictionary<Type, FieldInfo[]> authoredFields = [];
    static readonly Dictionary<Type, FieldInfo[]> allFields = [];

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
        foreach (var field in AuthoredFieldsOf(original.GetType()))
            field.SetValue(copy, CloneValue(field.GetValue(original), map));
        if (copy is ITemplateCopyHook hook)
            hook.AfterCopy(map);
    }

    /// <summary>The authored fields of a type and its bases (below the engine's own base classes).</summary>
    internal static FieldInfo[] AuthoredFieldsOf(Type type)
    {
        if (authoredFields.TryGetValue(type, out var cached))
            return cached;
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute)))
                    fields.Add(f);
        cached = [.. fields];
        authoredFields[type] = cached;
        return cached;
    }

    static FieldInfo[] AllFieldsOf(Type type)
    {
        if (allFields.TryGetValue(type, out var cached))
            return cached;
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        cached = [.. fields];
        allFields[type] = cached;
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
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>) && value is IList list)
            {
                var copyList = (IList)Activator.CreateInstance(type, list.Count)!;
                map[value] = copyList;
                foreach (var item in list)
                    copyList.Add(CloneValue(item, map));
                return copyList;
            }
            if (value is IDictionary dictionary)
            {
                var copyDictionary = (IDictionary)WithSameComparer(type, value);
                map[value] = copyDictionary;
                foreach (DictionaryEntry entry in dictionary)
                    copyDictionary[CloneValue(entry.Key, map)!] = CloneValue(entry.Value, map);
                return copyDictionary;
            }
            if (definition == typeof(HashSet<>))
            {
                var copySet = WithSameComparer(type, value);
                map[value] = copySet;
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value)
                    add.Invoke(copySet, [CloneValue(item, map)]);
                return copySet;
            }
        }

        // A plain owned object: constructed, then given the original's authored state.
        // Without a parameterless constructor there is nothing to start from, so such a record is copied whole,
        // and so are the runtime library's own types, whose state is all private.
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (constructor is null || type.Assembly == typeof(object).Assembly)
        {
            var whole = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = whole;
            foreach (var f in AllFieldsOf(type))
                f.SetValue(whole, CloneValue(f.GetValue(value), map));
            return whole;
        }
        var copy = constructor.Invoke(null);
        map[value] = copy;
        foreach (var f in AuthoredFieldsOf(type))
            f.SetValue(copy, CloneValue(f.GetValue(value), map));
        return copy;
    }

    // A new empty collection of the same type that compares its keys the way the original does.
    static object WithSameComparer(Type type, object original)
    {
        var comparer = type.GetProperty("Comparer")?.GetValue(original);
        if (comparer is not null)
            foreach (var constructor in type.GetConstructors())
            {
                var parameters = constructor.GetParameters();
                if (parameters.Length == 1 && parameters[0].ParameterType.IsInstanceOfType(comparer) && parameters[0].ParameterType != typeof(object))
                    return constructor.Invoke([comparer]);
            }
        return Activator.CreateInstance(type)!;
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
