using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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
internal static partial class Templates
{
    // Found by reflection once per type; a warm-up thread may fill them while the game copies (a type planned twice
    // at once is planned the same both times).
    static readonly ConcurrentDictionary<Type, FieldInfo[]> authoredFields = [];
    static readonly ConcurrentDictionary<Type, FieldInfo[]> allFields = [];
    static readonly ConcurrentDictionary<Type, CopyPlan> plans = [];
    // The types planned ahead (a type copied before its planning is planned too, for its compiled copies).
    static readonly ConcurrentDictionary<Type, bool> plannedAhead = [];

    // The maps from originals to copies, kept for the next copy on the same thread (emptied, with their room): a copy
    // inside a copy's creation hooks takes another.
    [ThreadStatic]
    static Stack<CopyMap>? spareMaps;

    /// <summary>What one copy has made: original to copy, and the components' pairs in the order the tree was copied.</summary>
    sealed class CopyMap
    {
        public readonly Dictionary<object, object> Copies = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component Original, Component Copy)> Components = [];
    }

    static CopyMap RentMap() => spareMaps is { Count: > 0 } spare ? spare.Pop() : new CopyMap();

    static void ReturnMap(CopyMap map)
    {
        map.Copies.Clear();
        map.Components.Clear();
        (spareMaps ??= new Stack<CopyMap>()).Push(map);
    }

    internal static T Instantiate<T>(T template, SceneObject? parent, Vector3? position, Quaternion? rotation) where T : Component
    {
        if (!EngineObject.Exists(template))
            return RefuseNone(template);
        var map = RentMap();
        try
        {
            var root = Instantiate(template.SceneObject, parent, position, rotation, map);
            return map.Copies.TryGetValue(template, out var copy) ? (T)copy : root.GetComponent<T>()!;
        }
        finally
        {
            ReturnMap(map);
        }
    }

    internal static SceneObject Instantiate(SceneObject template, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        if (!EngineObject.Exists(template))
            return RefuseNone(template);
        var map = RentMap();
        try
        {
            return Instantiate(template, parent, position, rotation, map);
        }
        finally
        {
            ReturnMap(map);
        }
    }

    /// <summary>
    /// Copies a template outside every scene and destroys the copy at once: no hook runs, no scene sees it. The first
    /// copy of a kind of tree pays for the reflection it calls (constructors, collections' adds, field accessors);
    /// rehearsed while nothing else needs the frame, the real copy later does not.
    /// </summary>
    internal static void Rehearse(SceneObject template)
    {
        if (!EngineObject.Exists(template))
            return;
        var map = RentMap();
        try
        {
            SceneObject.DestroyImmediate(CopyOutside(template, map));
        }
        finally
        {
            ReturnMap(map);
        }
    }

    // The whole copy, built outside every scene: the tree, then every component's authored fields.
    static SceneObject CopyOutside(SceneObject template, CopyMap map)
    {
        var root = CopyTree(template, null, map);
        // By index: copying the fields adds the cloned data to the map, never to the components' list.
        var components = map.Components;
        for (int i = 0; i < components.Count; i++)
            CopyFields(components[i].Original, components[i].Copy, map.Copies);
        return root;
    }

    // A copy of none is none: the caller gets back what it gave, which reads as none too.
    static T RefuseNone<T>(T template) where T : EngineObject
    {
        EngineObject? given = template;
        Log.Error("[Templates] -> Instantiate was given " + (given is null ? "no template" : "a destroyed " + given.GetType().Name) + "; nothing was copied");
        return template;
    }

    static SceneObject Instantiate(SceneObject template, SceneObject? parent, Vector3? position, Quaternion? rotation, CopyMap map)
    {
        // Build the copy outside every scene first, then move it in, so that no hook sees a half copy.
        return MoveIn(CopyOutside(template, map), parent, position, rotation);
    }

    // A whole copy built outside every scene joins the scene (under the parent), and its creation hooks run.
    static SceneObject MoveIn(SceneObject root, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        var engine = Engine.Current;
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

    static SceneObject CopyTree(SceneObject original, SceneObject? copyParent, CopyMap map)
    {
        var copy = copyParent is null ? SceneObject.CreateTemplate(original.Name) : new SceneObject(original.Name, copyParent);
        map.Copies[original] = copy;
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
            copy.ComponentsChanged();
            map.Copies[c] = cc;
            map.Components.Add((c, cc));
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
        CopyPlanOf(original.GetType()).CopyAuthored(original, copy, map);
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
        authoredFields.TryAdd(type, cached);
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
        allFields.TryAdd(type, cached);
        return cached;
    }

    /// <summary>Every instance field of a type and its bases below the engine's own base classes.</summary>
    internal static FieldInfo[] OwnFieldsOf(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return [.. fields];
    }

    static CopyPlan CopyPlanOf(Type type) => plans.GetOrAdd(type, static t => new CopyPlan(t));

    /// <summary>
    /// Plans the copy of a component type and of the plain data its authored fields hold, ahead of its first copy
    /// (the reflection a first copy of a unit would otherwise do on the main thread). Safe on any thread: it only
    /// reads types.
    /// </summary>
    internal static void PlanAhead(Type componentType)
    {
        if (componentType.IsAbstract || componentType.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(componentType) || !plannedAhead.TryAdd(componentType, true))
            return;
        PlanFieldTypes(componentType, CopyPlanOf(componentType).Fields);
        PlanResetAhead(componentType, component: true);
    }

    static void PlanFieldTypes(Type type, FieldInfo[] fields)
    {
        if (fields.Length == 0)
            return;
        foreach (var field in fields)
            PlanValueType(field.FieldType);
        // Each field read and written once on a blank object (no constructor runs, nothing else sees it), so the
        // runtime's accessors for them are made here and not in the first copy.
        try
        {
            var blank = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var field in fields)
                field.SetValue(blank, field.GetValue(blank));
        }
        catch (Exception e) when (e is ArgumentException or FieldAccessException or NotSupportedException or MemberAccessException)
        {
            // The first copy makes them instead.
        }
        CopyPlanOf(type).PrepareValueCopier();
    }

    // The typed refill run once on two empty collections nobody else sees, so it is compiled here and not in the
    // first reuse's frame.
    static void PrepareRefill(Type type, CopyPlan plan)
    {
        try
        {
            if (plan.Refiller is { } refill && Activator.CreateInstance(type) is { } a && Activator.CreateInstance(type) is { } b)
                refill(a, b, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
        }
        catch (Exception e) when (e is ArgumentException or MissingMethodException or MemberAccessException or NotSupportedException or TargetInvocationException)
        {
            // The first refill compiles it instead.
        }
    }

    // A field's declared type stands for the values it will hold: the concrete classes and the collections' elements.
    static void PlanValueType(Type type)
    {
        if (type.IsValueType || type == typeof(string) || type.IsInterface || type.IsAbstract || type.ContainsGenericParameters
            || typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type)
            || typeof(Type).IsAssignableFrom(type) || !plannedAhead.TryAdd(type, true))
            return;
        var plan = CopyPlanOf(type);
        if (type.IsArray)
            PlanValueType(type.GetElementType()!);
        else if (plan.Kind is CopyKind.List or CopyKind.Dictionary or CopyKind.Set)
        {
            foreach (var argument in type.GetGenericArguments())
                PlanValueType(argument);
            plan.PrepareListCloner();
            PrepareRefill(type, plan);
        }
        else
        {
            PlanFieldTypes(type, plan.Fields);
            PlanResetAhead(type, component: false);
        }
    }

    // A value's copy when nothing needs copying: none, the value itself (shared, or outside the tree), or the copy
    // already made; otherwise the plan its copy follows.
    static bool KnownCopy([NotNullWhen(false)] object? value, Dictionary<object, object> map, out object? copy, [NotNullWhen(false)] out CopyPlan? plan)
    {
        plan = null;
        switch (value)
        {
            case null or Delegate:
                copy = null;
                return true;
            case string or Type or Asset:
                copy = value;
                return true;
            case EngineObject eo:
                copy = map.TryGetValue(eo, out var inTree) ? inTree : eo;
                return true;
        }
        plan = CopyPlanOf(value.GetType());
        if (plan.Kind == CopyKind.Shared)
        {
            copy = value;
            return true;
        }
        return map.TryGetValue(value, out copy);
    }

    static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        if (KnownCopy(value, map, out var known, out var plan))
            return known;
        switch (plan.Kind)
        {
            case CopyKind.Array:
                {
                    var array = (Array)value;
                    var copyArray = (Array)array.Clone();
                    map[value] = copyArray;
                    if (plan.ElementsNeedCloning)
                        for (int i = 0; i < array.Length; i++)
                            copyArray.SetValue(CloneValue(array.GetValue(i), map), i);
                    return copyArray;
                }
            case CopyKind.List:
                {
                    if (plan.ListCloner is { } cloner)
                        return cloner(value, map);
                    var list = (IList)value;
                    var copyList = (IList)Activator.CreateInstance(plan.Type, list.Count)!;
                    map[value] = copyList;
                    foreach (var item in list)
                        copyList.Add(CloneValue(item, map));
                    return copyList;
                }
            case CopyKind.Dictionary:
                {
                    if (plan.ListCloner is { } typed)
                        return typed(value, map);
                    var dictionary = (IDictionary)value;
                    var copyDictionary = (IDictionary)plan.WithSameComparer(value);
                    map[value] = copyDictionary;
                    foreach (DictionaryEntry entry in dictionary)
                        copyDictionary[CloneValue(entry.Key, map)!] = CloneValue(entry.Value, map);
                    return copyDictionary;
                }
            case CopyKind.Set:
                {
                    if (plan.ListCloner is { } typed)
                        return typed(value, map);
                    var copySet = plan.WithSameComparer(value);
                    map[value] = copySet;
                    foreach (var item in (IEnumerable)value)
                        plan.Add!.Invoke(copySet, [CloneValue(item, map)]);
                    return copySet;
                }
            case CopyKind.Whole:
                {
                    var whole = RuntimeHelpers.GetUninitializedObject(plan.Type);
                    map[value] = whole;
                    plan.CopyFields(value, whole, map);
                    return whole;
                }
            default:
                {
                    var copy = plan.Constructor!.Invoke(null);
                    map[value] = copy;
                    plan.CopyFields(value, copy, map);
                    return copy;
                }
        }
    }

    enum CopyKind
    {
        // Given back as it is: value types and classes marked shared.
        Shared,
        Array,
        List,
        Dictionary,
        Set,
        // Without a parameterless constructor, or a runtime library type: every field is copied.
        Whole,
        // Constructed, then given the original's authored fields.
        Authored,
    }

    /// <summary>
    /// How objects of one type are copied, found once by reflection: the kind of copy, the fields it takes
    /// over (those of a value type copied as they are, the rest cloned), the constructor and, for
    /// collections, how an empty one with the same comparer is made.
    /// </summary>
    sealed class CopyPlan
    {
        public readonly Type Type;
        public readonly CopyKind Kind;
        public readonly bool ElementsNeedCloning;
        public readonly ConstructorInfo? Constructor;
        public readonly MethodInfo? Add;
        readonly FieldInfo[] fields = [];
        readonly bool[] cloned = [];
        readonly FieldInfo[] authored = [];
        readonly bool[] authoredCloned = [];
        readonly PropertyInfo? comparer;
        readonly (ConstructorInfo Constructor, Type Comparer)[] comparerConstructors = [];

        // The fields of value types copied by compiled code, each value without a box (reflection boxes every one):
        // made on the warm-up thread that plans copies ahead, used by the copies after it.
        volatile ValueCopier? valueCopier;

        public CopyPlan(Type type)
        {
            Type = type;
            if (typeof(Component).IsAssignableFrom(type))
            {
                // Components are constructed by the tree copy; only their authored fields are planned here.
                Kind = CopyKind.Authored;
                (authored, authoredCloned) = Split(AuthoredFieldsOf(type));
                return;
            }
            if (type.IsValueType || type.IsDefined(typeof(SharedAttribute)))
            {
                Kind = CopyKind.Shared;
                return;
            }
            if (type.IsArray)
            {
                Kind = CopyKind.Array;
                ElementsNeedCloning = !type.GetElementType()!.IsValueType;
                return;
            }
            if (type.IsGenericType)
            {
                var definition = type.GetGenericTypeDefinition();
                if (definition == typeof(List<>))
                {
                    Kind = CopyKind.List;
                    return;
                }
                if (typeof(IDictionary).IsAssignableFrom(type) || definition == typeof(HashSet<>))
                {
                    Kind = typeof(IDictionary).IsAssignableFrom(type) ? CopyKind.Dictionary : CopyKind.Set;
                    Add = Kind == CopyKind.Set ? type.GetMethod("Add") : null;
                    comparer = type.GetProperty("Comparer");
                    comparerConstructors = [.. type.GetConstructors().Where(c => c.GetParameters() is [var p] && p.ParameterType != typeof(object)).Select(c => (c, c.GetParameters()[0].ParameterType))];
                    return;
                }
            }
            Constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (Constructor is null || type.Assembly == typeof(object).Assembly)
            {
                Kind = CopyKind.Whole;
                (fields, cloned) = Split(AllFieldsOf(type));
            }
            else
            {
                Kind = CopyKind.Authored;
                (fields, cloned) = Split(AuthoredFieldsOf(type));
            }
        }

        /// <summary>The fields the plan copies: a component's authored ones, or a plain object's.</summary>
        public FieldInfo[] Fields => authored.Length > 0 ? authored : fields;

        static (FieldInfo[], bool[]) Split(FieldInfo[] fields) => (fields, [.. fields.Select(f => !f.FieldType.IsValueType)]);

        /// <summary>The planned fields of a plain object (all of them, or the authored ones).</summary>
        public void CopyFields(object original, object copy, Dictionary<object, object> map)
        {
            if (valueCopier is { } fast)
                fast.Copy(original, copy, map);
            else
                Copy(fields, cloned, original, copy, map);
        }

        /// <summary>The authored fields of a component.</summary>
        public void CopyAuthored(object original, object copy, Dictionary<object, object> map)
        {
            if (valueCopier is { } fast)
                fast.Copy(original, copy, map);
            else
                Copy(authored, authoredCloned, original, copy, map);
        }

        // A list's, a dictionary's or a set's copy made by typed code (its items neither boxed nor walked through an
        // interface), made ahead as the value copier is: the same copy as the reflected one.
        volatile Func<object, Dictionary<object, object>, object>? listCloner;

        public Func<object, Dictionary<object, object>, object>? ListCloner => listCloner;

        public void PrepareListCloner() => listCloner ??= TypedMethod<Func<object, Dictionary<object, object>, object>>(nameof(CloneList), nameof(CloneDictionary), nameof(CloneSet));

        // A list's, a dictionary's or a set's refill in place (a spent copy's own collection given a fresh copy's
        // items), by typed code made at the first refill of the type; false where it cannot stand for a copy.
        Func<object, object, Dictionary<object, object>, bool>? refiller;

        public Func<object, object, Dictionary<object, object>, bool>? Refiller =>
            refiller ??= TypedMethod<Func<object, object, Dictionary<object, object>, bool>>(nameof(RefillList), nameof(RefillDictionary), nameof(RefillSet));

        // The typed method of this kind of collection for its item types, or none (another kind, or it cannot be made:
        // the reflected code goes on doing the work).
        T? TypedMethod<T>(string forList, string forDictionary, string forSet) where T : Delegate
        {
            if (!Type.IsGenericType)
                return null;
            var definition = Type.GetGenericTypeDefinition();
            string? method = Kind == CopyKind.List ? forList
                : definition == typeof(Dictionary<,>) ? forDictionary
                : definition == typeof(HashSet<>) ? forSet
                : null;
            if (method is null)
                return null;
            try
            {
                return typeof(CopyPlan).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(Type.GetGenericArguments()).CreateDelegate<T>();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException)
            {
                return null;
            }
        }

        // Items taken over one by one, each written into the item in its place where it is of the same kind.
        static bool RefillList<T>(object value, object current, Dictionary<object, object> map)
        {
            var list = (List<T>)value;
            var into = (List<T>)current;
            map[value] = into;
            if (typeof(T).IsValueType)
            {
                into.Clear();
                into.AddRange(list);
                return true;
            }
            for (int i = 0; i < list.Count; i++)
            {
                if (i < into.Count)
                    into[i] = (T)Into(list[i], into[i], map)!;
                else
                    into.Add((T)CloneValue(list[i], map)!);
            }
            if (into.Count > list.Count)
                into.RemoveRange(list.Count, into.Count - list.Count);
            return true;
        }

        // Emptied and filled again in the original's order, as a copy adds its entries.
        static bool RefillDictionary<TKey, TValue>(object value, object current, Dictionary<object, object> map) where TKey : notnull
        {
            var dictionary = (Dictionary<TKey, TValue>)value;
            var into = (Dictionary<TKey, TValue>)current;
            if (!Equals(dictionary.Comparer, into.Comparer))
                return false;
            map[value] = into;
            into.Clear();
            foreach (var (key, item) in dictionary)
            {
                var copiedKey = typeof(TKey).IsValueType ? key : (TKey)CloneValue(key, map)!;
                into[copiedKey] = typeof(TValue).IsValueType ? item : (TValue)CloneValue(item, map)!;
            }
            return true;
        }

        static bool RefillSet<T>(object value, object current, Dictionary<object, object> map)
        {
            var set = (HashSet<T>)value;
            var into = (HashSet<T>)current;
            if (!Equals(set.Comparer, into.Comparer))
                return false;
            map[value] = into;
            into.Clear();
            foreach (var item in set)
                into.Add(typeof(T).IsValueType ? item : (T)CloneValue(item, map)!);
            return true;
        }

        static object CloneList<T>(object value, Dictionary<object, object> map)
        {
            var list = (List<T>)value;
            var copy = new List<T>(list.Count);
            map[value] = copy;
            // A value's copy is the value itself (value types are shared).
            if (typeof(T).IsValueType)
            {
                copy.AddRange(list);
                return copy;
            }
            foreach (var item in list)
                copy.Add((T)CloneValue(item, map)!);
            return copy;
        }

        // With the original's comparer, entries added in the original's order.
        static object CloneDictionary<TKey, TValue>(object value, Dictionary<object, object> map) where TKey : notnull
        {
            var dictionary = (Dictionary<TKey, TValue>)value;
            var copy = new Dictionary<TKey, TValue>(dictionary.Count, dictionary.Comparer);
            map[value] = copy;
            foreach (var (key, item) in dictionary)
            {
                var copiedKey = typeof(TKey).IsValueType ? key : (TKey)CloneValue(key, map)!;
                copy[copiedKey] = typeof(TValue).IsValueType ? item : (TValue)CloneValue(item, map)!;
            }
            return copy;
        }

        static object CloneSet<T>(object value, Dictionary<object, object> map)
        {
            var set = (HashSet<T>)value;
            var copy = new HashSet<T>(set.Count, set.Comparer);
            map[value] = copy;
            foreach (var item in set)
                copy.Add(typeof(T).IsValueType ? item : (T)CloneValue(item, map)!);
            return copy;
        }

        /// <summary>Compiles the copy of the planned fields of value types (not read-only ones); the others stay reflected.</summary>
        public void PrepareValueCopier()
        {
            if (valueCopier is not null || Kind is not (CopyKind.Authored or CopyKind.Whole) || Type.IsValueType)
                return;
            var planned = Fields;
            var plannedCloned = authored.Length > 0 ? authoredCloned : cloned;
            var values = new List<FieldInfo>();
            var rest = new List<FieldInfo>();
            var restCloned = new List<bool>();
            for (int i = 0; i < planned.Length; i++)
            {
                if (!plannedCloned[i] && !planned[i].IsInitOnly && !planned[i].IsLiteral && !planned[i].FieldType.IsByRefLike && !planned[i].FieldType.IsPointer)
                {
                    values.Add(planned[i]);
                }
                else
                {
                    rest.Add(planned[i]);
                    restCloned.Add(plannedCloned[i]);
                }
            }
            if (values.Count == 0)
                return;
            try
            {
                valueCopier = new ValueCopier(CompileValueCopy(Type, values), [.. rest], [.. restCloned]);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException or System.Security.SecurityException)
            {
                // The copies go on reflecting every field.
            }
        }

        // A list of handlers a copy taken up again starts without: emptied in place, its room kept for the handlers
        // its creation hooks add again (as constructed it has none, and no room).
        static bool EmptiedInPlace(FieldInfo field) =>
            field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(HandlerList<>);

        internal static Action<object, object> CompileValueCopy(Type type, List<FieldInfo> values, bool emptyHandlerLists = false)
        {
            var from = System.Linq.Expressions.Expression.Parameter(typeof(object), "original");
            var to = System.Linq.Expressions.Expression.Parameter(typeof(object), "copy");
            var source = System.Linq.Expressions.Expression.Variable(type, "source");
            var target = System.Linq.Expressions.Expression.Variable(type, "target");
            var steps = new List<System.Linq.Expressions.Expression>
            {
                System.Linq.Expressions.Expression.Assign(source, System.Linq.Expressions.Expression.Convert(from, type)),
                System.Linq.Expressions.Expression.Assign(target, System.Linq.Expressions.Expression.Convert(to, type)),
            };
            foreach (var field in values)
            {
                var into = System.Linq.Expressions.Expression.Field(target, field);
                if (emptyHandlerLists && EmptiedInPlace(field))
                    steps.Add(System.Linq.Expressions.Expression.Call(into, field.FieldType.GetMethod(nameof(HandlerList<Action>.Empty), BindingFlags.Instance | BindingFlags.NonPublic)!));
                else
                    steps.Add(System.Linq.Expressions.Expression.Assign(into, System.Linq.Expressions.Expression.Field(source, field)));
            }
            var body = System.Linq.Expressions.Expression.Block([source, target], steps);
            return System.Linq.Expressions.Expression.Lambda<Action<object, object>>(body, from, to).Compile();
        }

        sealed class ValueCopier(Action<object, object> copyValues, FieldInfo[] rest, bool[] restCloned)
        {
            public void Copy(object original, object copy, Dictionary<object, object> map)
            {
                copyValues(original, copy);
                CopyPlan.Copy(rest, restCloned, original, copy, map);
            }
        }

        static void Copy(FieldInfo[] fields, bool[] cloned, object original, object copy, Dictionary<object, object> map)
        {
            for (int i = 0; i < fields.Length; i++)
            {
                var value = fields[i].GetValue(original);
                fields[i].SetValue(copy, cloned[i] ? CloneValue(value, map) : value);
            }
        }

        // A new empty collection of the same type that compares its keys the way the original does.
        public object WithSameComparer(object original)
        {
            var keys = comparer?.GetValue(original);
            if (keys is not null)
                foreach (var (constructor, comparerType) in comparerConstructors)
                    if (comparerType.IsInstanceOfType(keys))
                        return constructor.Invoke([keys]);
            return Activator.CreateInstance(Type)!;
        }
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
