using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vornel.Platform;

/// <summary>
/// Inside a data asset, a member whose type is an asset (or a list or array of assets) is written as
/// a resource path string; the path is loaded through <see cref="Resources"/>, so every holder shares
/// the one cached asset object. Pictures are written as paths relative to the content folder.
/// </summary>
static class AssetReferences
{
    internal static void Modify(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
            return;
        foreach (var property in typeInfo.Properties)
        {
            var type = property.PropertyType;
            if (IsAsset(type))
            {
                property.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(AssetPathConverter<>).MakeGenericType(type))!;
            }
            else if (type.IsArray && IsAsset(type.GetElementType()!))
            {
                property.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(AssetArrayConverter<>).MakeGenericType(type.GetElementType()!))!;
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsAsset(type.GetGenericArguments()[0]))
            {
                property.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(AssetListConverter<>).MakeGenericType(type.GetGenericArguments()[0]))!;
            }
        }
    }

    static bool IsAsset(Type type) => typeof(Asset).IsAssignableFrom(type);

    internal static T? ReadOne<T>(ref Utf8JsonReader reader) where T : Asset
    {
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException("expected a resource path string for a " + typeof(T).Name);
        var path = reader.GetString()!;
        // A reference that does not load refuses the file that holds it. A missing file is the referring file's fault,
        // named with the member that asks for it; a refused one said why in its own lines, first.
        if (typeof(T) == typeof(Picture))
        {
            var key = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? path[..^4] : path;
            return Resources.LoadPicture(path) as T ?? throw new ReferenceFault(key + ".png",
                Resources.ResolveQuietly(key, ".png") is { } file && File.Exists(file) ? "which is not a PNG picture" : Resources.ResolveQuietly(key, ".png") is null ? "which lies outside the content folder" : "which is missing");
        }
        return Resources.Load<T>(path) ?? throw new ReferenceFault(path + ".json",
            Resources.RefusalOf(path) is { Missing: true } ? "which is missing" : Resources.RefusalOf(path) is not null ? "which was refused" : "which could not be loaded as a " + typeof(T).Name);
    }

    internal static List<T> ReadList<T>(ref Utf8JsonReader reader) where T : Asset
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("expected a list of resource paths for " + typeof(T).Name);
        var list = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            try
            {
                list.Add(ReadOne<T>(ref reader) ?? throw new JsonException("must not be null"));
            }
            catch (ReferenceFault e)
            {
                e.Index = list.Count;
                throw;
            }
            catch (JsonException e)
            {
                throw new JsonException("entry " + list.Count + ": " + e.Message);
            }
        }
        return list;
    }

    internal static void WriteOne(Utf8JsonWriter writer, Asset? value)
    {
        if (value?.ResourcePath == null)
            writer.WriteNullValue();
        else
            writer.WriteStringValue(value.ResourcePath);
    }
}

/// <summary>A member that names a file which cannot serve it: the file named, and why ("which is missing").</summary>
sealed class ReferenceFault(string referred, string which) : JsonException("names " + referred + ", " + which)
{
    public string Referred { get; } = referred;

    public string Which { get; } = which;

    /// <summary>The entry of a list of references; null for a single one.</summary>
    public int? Index { get; set; }
}

sealed class AssetPathConverter<T> : JsonConverter<T> where T : Asset
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => AssetReferences.ReadOne<T>(ref reader);

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => AssetReferences.WriteOne(writer, value);
}

sealed class AssetListConverter<T> : JsonConverter<List<T>> where T : Asset
{
    public override List<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => AssetReferences.ReadList<T>(ref reader);

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var item in value)
            AssetReferences.WriteOne(writer, item);
        writer.WriteEndArray();
    }
}

sealed class AssetArrayConverter<T> : JsonConverter<T[]> where T : Asset
{
    public override T[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => [.. AssetReferences.ReadList<T>(ref reader)];

    public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var item in (IEnumerable)value)
            AssetReferences.WriteOne(writer, (Asset)item);
        writer.WriteEndArray();
    }
}
