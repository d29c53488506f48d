using System.Collections;
using System.Reflection;
using System.Text.Json.Serialization;

namespace Vornel.Platform;

/// <summary>
/// A content type that states rules of its own beyond the common ones (members present, finite numbers,
/// enum members by name or defined number); the loader calls it with the member's JSON path.
/// </summary>
public interface IContentRules
{
    void CheckContent(ContentCheck check, string path);
}

/// <summary>
/// The faults found in one content file as it loads. Each fault is one error line naming the file, the
/// JSON path of the member and the rule; a file with any fault is refused whole.
/// The common rules are checked over the whole object tree read from the file: a member or list entry that
/// is not declared nullable must not be null, every number must be finite, an enum must hold a defined member.
/// Assets referred to by path are checked when they load, not again here.
/// </summary>
public sealed class ContentCheck
{
    static readonly NullabilityInfoContext nullability = new();
    static readonly Dictionary<Type, MemberRule[]> membersByType = [];

    /// <summary>The fault lines one file writes at most; the rest are counted in one line ("… and 53,717 more faults in this file").</summary>
    public const int MaxLinesPerFile = 20;

    readonly List<string> faults = [];
    int unwritten;
    bool closed;

    public ContentCheck(string file)
    {
        File = file;
    }

    /// <summary>The file as the player and the log name it, relative to the content folder ("Configs/MobListConfig.json").</summary>
    public string File { get; }

    /// <summary>The first <see cref="MaxLinesPerFile"/> faults, as written.</summary>
    public IReadOnlyList<string> Faults => faults;

    /// <summary>Every fault found, written or only counted.</summary>
    public int FaultCount => faults.Count + unwritten;

    public bool HasFaults => faults.Count > 0;

    /// <summary>Records one broken rule at a JSON path ("$.mobs[3].attributes[0].Flat") and writes its error line.</summary>
    public void Fault(string path, string rule) => Write(File + " " + path + ": " + rule);

    /// <summary>Records a reference at a JSON path to a file that cannot serve ("… $.mobs[4].spells[0] names Configs/Spells/Fireball.json, which is missing").</summary>
    public void Names(string path, string referred, string which) => Write(File + " " + path + " names " + referred + ", " + which);

    void Write(string line)
    {
        if (faults.Count >= MaxLinesPerFile)
        {
            unwritten++;
            return;
        }
        faults.Add(line);
        Log.Error("[Content] -> " + line);
    }

    /// <summary>Ends the check: the faults past the cap are counted in one line.</summary>
    public void Close()
    {
        if (unwritten == 0 || closed)
            return;
        closed = true;
        Log.Error("[Content] -> " + File + ": … and " + unwritten.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " more faults in this file");
    }

    /// <summary>Checks the common rules over an object read from the file, then each object's own rules.</summary>
    public void Walk(object root) => WalkObject(root, "$", isRoot: true);

    void WalkObject(object value, string path, bool isRoot = false, bool elementsNullable = false)
    {
        var type = value.GetType();
        if (!isRoot && value is Asset)
            return;
        if (value is IList list)
        {
            var elementType = type.IsArray ? type.GetElementType()! : ElementType(type);
            for (int i = 0; i < list.Count; i++)
                CheckValue(list[i], path + "[" + i + "]", elementsNullable, elementType, false);
            return;
        }
        if (value is IDictionary || type.IsPrimitive || value is string || type.IsEnum)
            return;
        bool missing = false;
        foreach (var member in MembersOf(type))
        {
            var memberValue = member.Get(value);
            missing |= memberValue is null && !member.Nullable;
            CheckValue(memberValue, path + "." + member.JsonName, member.Nullable, member.Type, member.ElementsNullable);
        }
        // An object's own rules read its members, so they wait until none is missing.
        if (value is IContentRules rules && !missing)
        {
            try
            {
                rules.CheckContent(this, path);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fault(path, "could not be checked: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    void CheckValue(object? value, string path, bool nullable, Type declared, bool elementsNullable)
    {
        if (value is null)
        {
            if (!nullable)
                Fault(path, "must not be null; expected " + Describe(declared));
            return;
        }
        switch (value)
        {
            case float f when !float.IsFinite(f):
                Fault(path, "must be a finite number, not " + f);
                return;
            case double d when !double.IsFinite(d):
                Fault(path, "must be a finite number, not " + d);
                return;
            case Enum e when !e.GetType().IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(e.GetType(), e):
                Fault(path, "must be one of " + string.Join(", ", Enum.GetNames(e.GetType())) + " (or its number), not " + Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
        }
        var type = value.GetType();
        if (type.IsClass && value is not string)
            WalkObject(value, path, elementsNullable: elementsNullable);
        else if (type.IsValueType && !type.IsPrimitive && !type.IsEnum && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
            WalkObject(value, path);
    }

    static string Describe(Type type)
    {
        if (type == typeof(string))
            return "a string";
        if (typeof(IList).IsAssignableFrom(type))
            return "a list";
        if (typeof(Asset).IsAssignableFrom(type))
            return "a resource path";
        return "a " + type.Name + " record";
    }

    static Type ElementType(Type listType) => listType.IsGenericType ? listType.GetGenericArguments()[0] : typeof(object);

    static MemberRule[] MembersOf(Type type)
    {
        if (membersByType.TryGetValue(type, out var members))
            return members;
        var found = new List<MemberRule>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool included = field.IsPublic || field.IsDefined(typeof(JsonIncludeAttribute));
                if (!included || field.IsDefined(typeof(JsonIgnoreAttribute)) || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    continue;
                if (typeof(Delegate).IsAssignableFrom(field.FieldType))
                    continue;
                var info = nullability.Create(field);
                // List<T?> and T?[] entries may be null; those of a List<T> or T[] of a reference type may not.
                var element = field.FieldType.IsArray ? info.ElementType : info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null;
                bool elementsNullable = element?.ReadState == NullabilityState.Nullable;
                found.Add(new MemberRule(JsonNameOf(field), field.FieldType, info.ReadState == NullabilityState.Nullable, elementsNullable, field.GetValue));
            }
        }
        members = [.. found];
        membersByType[type] = members;
        return members;
    }

    static string JsonNameOf(MemberInfo member) => member.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? member.Name;

    sealed record MemberRule(string JsonName, Type Type, bool Nullable, bool ElementsNullable, Func<object?, object?> Get);
}
