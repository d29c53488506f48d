using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vornel.Platform;

/// <summary>
/// A spent copy of a template (destroyed, its tree untouched) overwritten with the template, so it stands as a fresh
/// copy would: every field of every component, the authored ones taken from the template as a copy takes them
/// (references into the template pointing at the spent tree's own objects, owned lists and data refilled in place),
/// the rest as its constructor leaves them (read from an object constructed once per type). It then joins the scene
/// and goes through the creation hooks a fresh copy goes through, with new ids.
/// </summary>
internal static partial class Templates
{
    // Per type: every field with whether a copy takes it from the original, and an object as constructed.
    sealed class ResetPlan
    {
        public readonly FieldInfo[] Fields;
        public readonly bool[] FromOriginal;
        public readonly object? Blank;

        public ResetPlan(Type type, bool component)
        {
            var plan = CopyPlanOf(type);
            bool whole = !component && plan.Kind == CopyKind.Whole;
            Fields = whole ? AllFieldsOf(type) : OwnFieldsOf(type);
            var authored = new HashSet<FieldInfo>(whole ? Fields : AuthoredFieldsOf(type));
            FromOriginal = [.. Fields.Select(authored.Contains)];
            Compiled = new bool[Fields.Length];
            CopyOriginalValues = CompileValues(type, fromOriginal: true);
            if (whole)
                return;
            try
            {
                EngineObject.constructingStandIns = true;
                Blank = component ? Activator.CreateInstance(type, nonPublic: true) : plan.Constructor?.Invoke(null);
            }
            catch (Exception e) when (e is TargetInvocationException or MemberAccessException or NotSupportedException)
            {
                Blank = null;
            }
            finally
            {
                EngineObject.constructingStandIns = false;
            }
            // A constructor that hands out delegates (bound to the object it made) cannot be stood in for.
            if (Blank is not null)
                for (int i = 0; i < Fields.Length; i++)
                    if (!FromOriginal[i] && Fields[i].GetValue(Blank) is Delegate)
                        Blank = null;
            CopyBlankValues = CompileValues(type, fromOriginal: false);
            IntoFromOriginal = CompileReferences(type, fromOriginal: true);
            if (Blank is not null)
                IntoFromBlank = CompileReferences(type, fromOriginal: false);
        }

        // The other writable references, each given what Into makes of the source's value, by compiled code instead of
        // a reflected read of both and a reflected write.
        public readonly Action<object, object, Dictionary<object, object>>? IntoFromOriginal;
        public readonly Action<object, object, Dictionary<object, object>>? IntoFromBlank;

        Action<object, object, Dictionary<object, object>>? CompileReferences(Type type, bool fromOriginal)
        {
            if (type.IsValueType)
                return null;
            var fields = new List<int>();
            for (int i = 0; i < Fields.Length; i++)
            {
                var f = Fields[i];
                if (!Compiled[i] && FromOriginal[i] == fromOriginal && !f.FieldType.IsValueType && !f.IsInitOnly && !f.IsLiteral)
                    fields.Add(i);
            }
            if (fields.Count == 0)
                return null;
            try
            {
                var from = Expression.Parameter(typeof(object), "source");
                var to = Expression.Parameter(typeof(object), "target");
                var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
                var source = Expression.Variable(type, "typedSource");
                var target = Expression.Variable(type, "typedTarget");
                var into = typeof(Templates).GetMethod(nameof(Into), BindingFlags.NonPublic | BindingFlags.Static)!;
                var steps = new List<Expression>
                {
                    Expression.Assign(source, Expression.Convert(from, type)),
                    Expression.Assign(target, Expression.Convert(to, type)),
                };
                foreach (var i in fields)
                {
                    var field = Fields[i];
                    var value = Expression.Call(into, Expression.Convert(Expression.Field(source, field), typeof(object)), Expression.Convert(Expression.Field(target, field), typeof(object)), map);
                    steps.Add(Expression.Assign(Expression.Field(target, field), Expression.Convert(value, field.FieldType)));
                }
                var compiled = Expression.Lambda<Action<object, object, Dictionary<object, object>>>(Expression.Block([source, target], steps), from, to, map).Compile();
                foreach (var i in fields)
                    Compiled[i] = true;
                return compiled;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException or System.Security.SecurityException)
            {
                return null;
            }
        }

        // The value fields a compiled copy writes (from the original, and from the constructed object), each without a
        // box, and the references the constructed object leaves none (nothing to copy or refill); the reflected walk
        // passes them over.
        public readonly bool[] Compiled;
        public readonly Action<object, object>? CopyOriginalValues;
        public readonly Action<object, object>? CopyBlankValues;

        Action<object, object>? CompileValues(Type type, bool fromOriginal)
        {
            var values = new List<FieldInfo>();
            var indices = new List<int>();
            for (int i = 0; i < Fields.Length; i++)
            {
                var f = Fields[i];
                bool none = !fromOriginal && Blank is not null && !f.FieldType.IsValueType && f.GetValue(Blank) is null;
                if (FromOriginal[i] == fromOriginal && (f.FieldType.IsValueType || none) && !f.IsInitOnly && !f.IsLiteral && !f.FieldType.IsByRefLike && !f.FieldType.IsPointer)
                {
                    values.Add(f);
                    indices.Add(i);
                }
            }
            if (values.Count == 0 || type.IsValueType)
                return null;
            try
            {
                // The constructed object's lists of handlers hold none (a constructor that hands out delegates is not stood in for).
                var copy = CopyPlan.CompileValueCopy(type, values, emptyHandlerLists: !fromOriginal);
                foreach (var i in indices)
                    Compiled[i] = true;
                return copy;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException or System.Security.SecurityException)
            {
                return null;
            }
        }

        public bool Resettable(bool component) => Blank is not null || (!component && Fields.Length == FromOriginal.Length && FromOriginal.All(x => x));
    }

    static readonly ConcurrentDictionary<Type, ResetPlan> componentResets = [];
    static readonly ConcurrentDictionary<Type, ResetPlan> dataResets = [];

    /// <summary>
    /// Plans the reset of a type ahead of the first copy taken up again (its reflection and compiled writes, made on
    /// the warm-up thread that plans copies); a type whose constructor fails is planned as not resettable, as then.
    /// </summary>
    internal static void PlanResetAhead(Type type, bool component)
    {
        try
        {
            var plan = ResetPlanOf(type, component);
            if (plan.Blank is null || type.IsValueType)
                return;
            // Each compiled write run once on an object nobody else sees, so the runtime compiles them here and not in
            // the first reuse's frame.
            var scratch = RuntimeHelpers.GetUninitializedObject(type);
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            plan.CopyOriginalValues?.Invoke(plan.Blank, scratch);
            plan.CopyBlankValues?.Invoke(plan.Blank, scratch);
            plan.IntoFromOriginal?.Invoke(plan.Blank, scratch, map);
            map.Clear();
            plan.IntoFromBlank?.Invoke(plan.Blank, scratch, map);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException or TypeLoadException or InvalidCastException or NullReferenceException)
        {
            // The first reuse plans it instead.
        }
    }

    static ResetPlan ResetPlanOf(Type type, bool component) =>
        (component ? componentResets : dataResets).GetOrAdd(type, static (t, c) => new ResetPlan(t, c), component);

    [ThreadStatic]
    static Stack<Dictionary<object, object>>? spareBlankMaps;

    /// <summary>
    /// Whether a spent copy can stand for a fresh copy of the template: destroyed and detached, with the template's
    /// tree (the same children and components, in order) and components whose types can be reset.
    /// </summary>
    internal static bool CanReuse(SceneObject template, SceneObject spent) =>
        EngineObject.Exists(template) && spent.destroyed && !spent.destroyQueued && spent.Parent is null && SameShape(template, spent);

    static bool SameShape(SceneObject original, SceneObject spent)
    {
        int components = 0;
        foreach (var c in original.components)
        {
            if (c.destroyed)
                continue;
            if (components >= spent.components.Count || spent.components[components].GetType() != c.GetType() || !ResetPlanOf(c.GetType(), true).Resettable(true))
                return false;
            components++;
        }
        if (components != spent.components.Count)
            return false;
        int children = 0;
        for (int i = 0; i < original.ChildCount; i++)
        {
            var child = original.GetChild(i);
            if (child.IsDestroyed)
                continue;
            if (children >= spent.ChildCount || !SameShape(child, spent.GetChild(children)))
                return false;
            children++;
        }
        return children == spent.ChildCount;
    }

    /// <summary>Makes a spent copy (one <see cref="CanReuse"/> accepts) a fresh copy of the template, in the scene.</summary>
    internal static SceneObject Reuse(SceneObject template, SceneObject spent, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        // Nothing of its first life may reach the new one: its components leave the scene's lists, its tweens stop.
        spent.scene?.DropDestroyedNow();
        var map = RentMap();
        try
        {
            Revive(template, spent, map);
            var components = map.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var (original, copy) = components[i];
                ResetFields(original, copy, ResetPlanOf(original.GetType(), true), map.Copies);
                if (copy is ITemplateCopyHook hook)
                    hook.AfterCopy(map.Copies);
            }
            return MoveIn(spent, parent, position, rotation);
        }
        finally
        {
            ReturnMap(map);
        }
    }

    static void Revive(SceneObject original, SceneObject spent, CopyMap map)
    {
        Tweens.Kill(spent);
        spent.ReviveAs(original);
        map.Copies[original] = spent;
        int index = 0;
        foreach (var c in original.components)
        {
            if (c.destroyed)
                continue;
            var cc = spent.components[index++];
            cc.TakeNewId();
            cc.destroyed = false;
            cc.destroying = false;
            cc.created = false;
            cc.started = false;
            cc.updatesPaused = false;
            map.Copies[c] = cc;
            map.Components.Add((c, cc));
        }
        EngineObject.NoteLifeChange();
        int child = 0;
        for (int i = 0; i < original.ChildCount; i++)
            if (!original.GetChild(i).IsDestroyed)
                Revive(original.GetChild(i), spent.GetChild(child++), map);
    }

    // Every field: the copied ones from the original (through the copy's map), the rest from the object as constructed.
    static void ResetFields(object original, object target, ResetPlan plan, Dictionary<object, object> map)
    {
        var blankMap = plan.Blank is null ? null : RentBlankMap(plan.Blank, target);
        try
        {
            plan.CopyOriginalValues?.Invoke(original, target);
            plan.IntoFromOriginal?.Invoke(original, target, map);
            if (plan.Blank is not null)
            {
                plan.CopyBlankValues?.Invoke(plan.Blank, target);
                plan.IntoFromBlank?.Invoke(plan.Blank, target, blankMap!);
            }
            for (int i = 0; i < plan.Fields.Length; i++)
            {
                if (plan.Compiled[i])
                    continue;
                var field = plan.Fields[i];
                bool fromOriginal = plan.FromOriginal[i];
                var source = fromOriginal ? original : plan.Blank!;
                var value = field.GetValue(source);
                field.SetValue(target, field.FieldType.IsValueType ? value : Into(value, field.GetValue(target), fromOriginal ? map : blankMap!));
            }
        }
        finally
        {
            if (blankMap is not null)
                ReturnBlankMap(blankMap);
        }
    }

    static Dictionary<object, object> RentBlankMap(object blank, object target)
    {
        var blankMap = spareBlankMaps is { Count: > 0 } spare ? spare.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        blankMap[blank] = target;
        return blankMap;
    }

    static void ReturnBlankMap(Dictionary<object, object> blankMap)
    {
        blankMap.Clear();
        (spareBlankMaps ??= new Stack<Dictionary<object, object>>()).Push(blankMap);
    }

    // The value a fresh copy would hold, written into the object the field holds now where it is of the same kind.
    static object? Into(object? value, object? current, Dictionary<object, object> map)
    {
        if (KnownCopy(value, map, out var known, out var plan))
            return known;
        if (current is null || current.GetType() != value.GetType() || ReferenceEquals(current, value) || map.ContainsValue(current))
            return CloneValue(value, map);
        switch (plan.Kind)
        {
            case CopyKind.Array:
                {
                    var array = (Array)value;
                    var into = (Array)current;
                    if (into.Length != array.Length)
                        return CloneValue(value, map);
                    map[value] = into;
                    if (plan.ElementsNeedCloning)
                        for (int i = 0; i < array.Length; i++)
                            into.SetValue(Into(array.GetValue(i), into.GetValue(i), map), i);
                    else
                        Array.Copy(array, into, array.Length);
                    return into;
                }
            case CopyKind.List or CopyKind.Dictionary or CopyKind.Set:
                {
                    // Refilled in place by typed code (no item boxed), as a fresh copy would hold it; a dictionary
                    // or a set comparing otherwise is made anew.
                    if (plan.Refiller is not { } refill || !refill(value, current, map))
                        return CloneValue(value, map);
                    return current;
                }
            default:
                {
                    var reset = ResetPlanOf(value.GetType(), false);
                    if (!reset.Resettable(false))
                        return CloneValue(value, map);
                    map[value] = current;
                    ResetFields(value, current, reset, map);
                    return current;
                }
        }
    }
}
