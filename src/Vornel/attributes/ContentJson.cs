using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The game's additions to the engine's content JSON. Every member of a game type (a type of this
/// assembly) reports a malformed value with the member's name: the thrown JsonException reads
/// "field MinMaxValue: ..." (nested members as "field Attributes.TargetAttributeModifier.TargetAttributeName: ..."),
/// and the resource loader writes it with the path, line and position. A stat name must be one of
/// the <see cref="AttributeName"/> members. Registered when this assembly loads.
/// </summary>
public static class ContentJson
{
    static bool configured;

#pragma warning disable CA2255 // The game assembly registers its JSON rules with the engine before any content is read.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Configure();

    /// <summary>Adds the game's JSON rules to <see cref="Resources"/>; safe to call more than once.</summary>
    public static void Configure()
    {
        if (configured)
            return;
        configured = true;
        Resources.ConfigureJson(static options =>
        {
            if (options.TypeInfoResolver is DefaultJsonTypeInfoResolver resolver)
                resolver.Modifiers.Add(NameFields);
        });
    }

    static void NameFields(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Type.Assembly != typeof(ContentJson).Assembly)
            return;
        foreach (var property in typeInfo.Properties)
        {
            var type = property.PropertyType;
            var inner = property.CustomConverter;
            if (inner is JsonConverterFactory factory)
                inner = factory.CreateConverter(type, typeInfo.Options);
            if (inner is null && type == typeof(AttributeName))
                inner = new AttributeNameJsonConverter();
            var wrapperType = typeof(FieldJsonConverter<>).MakeGenericType(type);
            if (inner is not null && !typeof(JsonConverter<>).MakeGenericType(type).IsInstanceOfType(inner))
                continue;
            property.CustomConverter = (JsonConverter)Activator.CreateInstance(wrapperType, property.Name, inner)!;
        }
    }
}

/// <summary>Reads one member through its own converter and names the member in any error.</summary>
sealed class FieldJsonConverter<T> : JsonConverter<T>
{
    internal const string PathKey = "Vornel.FieldPath";
    internal const string ReasonKey = "Vornel.FieldReason";

    readonly string field;
    readonly JsonConverter<T>? inner;

    public FieldJsonConverter(string field, JsonConverter? inner)
    {
        this.field = field;
        this.inner = (JsonConverter<T>?)inner;
    }

    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        try
        {
            if (inner is null)
                return JsonSerializer.Deserialize<T>(ref reader, options);
            if (reader.TokenType == JsonTokenType.Null && !inner.HandleNull && !typeof(T).IsValueType)
                return default;
            return inner.Read(ref reader, typeToConvert, options);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException or OverflowException)
        {
            throw Named(e);
        }
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        if (inner is null)
            JsonSerializer.Serialize(writer, value, options);
        else
            inner.Write(writer, value, options);
    }

    JsonException Named(Exception e)
    {
        string path = field;
        string reason;
        if (e.Data[PathKey] is string innerPath && e.Data[ReasonKey] is string innerReason)
        {
            path = field + "." + innerPath;
            reason = innerReason;
        }
        else
        {
            reason = e.Message;
            int cut = reason.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0)
                reason = reason[..cut];
        }
        var named = new JsonException("field " + path + ": " + reason, e);
        named.Data[PathKey] = path;
        named.Data[ReasonKey] = reason;
        return named;
    }
}

/// <summary>A stat name: one of the <see cref="AttributeName"/> member names (exact case), or its defined number.</summary>
public sealed class AttributeNameJsonConverter : JsonConverter<AttributeName>
{
    static readonly string[] names = Enum.GetNames<AttributeName>();

    public override AttributeName Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString();
            if (text is not null && TryParseName(text, out var value))
                return value;
            throw new JsonException("unknown stat name \"" + text + "\"; expected one of " + string.Join(", ", names));
        }
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetInt32(out int number) && Enum.IsDefined((AttributeName)number))
                return (AttributeName)number;
            throw new JsonException("unknown stat number " + System.Text.Encoding.UTF8.GetString(reader.ValueSpan) + "; expected 0 to " + (names.Length - 1));
        }
        throw new JsonException("expected a stat name string, got " + reader.TokenType);
    }

    public override void Write(Utf8JsonWriter writer, AttributeName value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());

    static bool TryParseName(string text, [NotNullWhen(true)] out AttributeName value)
    {
        foreach (var name in names)
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                value = Enum.Parse<AttributeName>(name);
                return true;
            }
        }
        value = default;
        return false;
    }
}

/// <summary>A pair of 32-bit floats stored as [x, y], for example bounds [0, 1000].</summary>
public sealed class FloatPairJsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        const string expected = "expected a pair of two numbers such as [0, 1000]";
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException(expected + ", got " + reader.TokenType);
        Span<float> pair = stackalloc float[2];
        int count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number)
                throw new JsonException(expected + ", got " + reader.TokenType + " as entry " + count);
            if (count >= 2)
                throw new JsonException(expected + ", got more than two entries");
            if (!reader.TryGetSingle(out pair[count]) || !float.IsFinite(pair[count]))
                throw new JsonException(expected + ", entry " + count + " is not a finite 32-bit number");
            count++;
        }
        if (count != 2)
            throw new JsonException(expected + ", got " + count + " entr" + (count == 1 ? "y" : "ies"));
        return new Vector2(pair[0], pair[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
