using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Vornel.Platform;

/// <summary>
/// Reads a stored record member by member, for <see cref="JsonFileStore{T}"/>: a member whose JSON does not fit its
/// type (text where a number belongs, a number too large for its type, a list where a record belongs) keeps its
/// default and is named in one fault; every other member is read. Records inside records are read the same way, so
/// a member a later version adds gets the same fallback without code of its own. Writing back puts the members this
/// version does not know (a newer game's) into the text again, unchanged.
/// </summary>
static class MemberByMember
{
    /// <summary>The record read from a JSON object; one fault ("$.records.runs: …") per member that kept its default.</summary>
    public static object Read(JsonObject json, JsonTypeInfo info, string path, List<string> faults)
    {
        var record = info.CreateObject!();
        foreach (var property in info.Properties)
        {
            if (property.Set is null || !json.TryGetPropertyValue(property.Name, out var node))
                continue;
            var memberPath = path + "." + property.Name;
            var memberInfo = info.Options.GetTypeInfo(property.PropertyType);
            if (node is JsonObject inner && IsRecord(memberInfo))
            {
                property.Set(record, Read(inner, memberInfo, memberPath, faults));
                continue;
            }
            try
            {
                property.Set(record, JsonSerializer.Deserialize(node, memberInfo));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException or NotSupportedException or ArgumentException)
            {
                var fallback = property.Get is null ? "its default" : "the default " + JsonSerializer.Serialize(property.Get(record), memberInfo);
                faults.Add(memberPath + ": " + Shown(node) + " is not " + Describe(property.PropertyType) + "; using " + fallback);
            }
        }
        return record;
    }

    /// <summary>The record as a JSON object, with the members of <paramref name="loaded"/> that the record's type does not know put back.</summary>
    public static JsonObject Write(object record, JsonTypeInfo info, JsonObject? loaded)
    {
        var json = JsonSerializer.SerializeToNode(record, info) as JsonObject ?? [];
        if (loaded is not null)
            PutBackUnknown(json, loaded, info);
        return json;
    }

    static void PutBackUnknown(JsonObject json, JsonObject loaded, JsonTypeInfo info)
    {
        foreach (var (name, value) in loaded)
        {
            var property = info.Properties.FirstOrDefault(p => p.Name == name);
            if (property is null)
            {
                json[name] = value?.DeepClone();
                continue;
            }
            var memberInfo = info.Options.GetTypeInfo(property.PropertyType);
            if (value is JsonObject innerLoaded && json[name] is JsonObject inner && IsRecord(memberInfo))
                PutBackUnknown(inner, innerLoaded, memberInfo);
        }
    }

    static bool IsRecord(JsonTypeInfo info) => info.Kind == JsonTypeInfoKind.Object && info.CreateObject is not null;

    static string Shown(JsonNode? node)
    {
        var text = node?.ToJsonString() ?? "null";
        return text.Length <= 40 ? text : text[..40] + "…";
    }

    static string Describe(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(int))
            return "a whole number from " + int.MinValue.ToString(CultureInfo.InvariantCulture) + " to " + int.MaxValue.ToString(CultureInfo.InvariantCulture);
        if (type == typeof(long))
            return "a whole number that fits 64 bits";
        if (type == typeof(float) || type == typeof(double))
            return "a number";
        if (type == typeof(bool))
            return "true or false";
        if (type == typeof(string))
            return "a string";
        if (type.IsEnum)
            return "one of " + string.Join(", ", Enum.GetNames(type));
        return "a " + type.Name;
    }
}
