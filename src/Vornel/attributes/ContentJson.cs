using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The game's additions to the engine's content JSON: a stat name must be one of the
/// <see cref="AttributeName"/> members (exact case) or its defined number, so a typo is reported.
/// The game's set-up installs it before any content is read.
/// </summary>
public static class ContentJson
{
    static bool configured;

    /// <summary>Adds the game's JSON rules to <see cref="Resources"/>; safe to call more than once.</summary>
    public static void Configure()
    {
        if (configured)
            return;
        configured = true;
        // Ahead of the engine's lenient enum converter, which would accept any number.
        Resources.ConfigureJson(static options => options.Converters.Insert(0, new AttributeNameJsonConverter()));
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
