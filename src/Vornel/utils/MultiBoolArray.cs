using System.Text.Json;
using System.Text.Json.Serialization;

namespace halvoria.Utils;

/// <summary>
/// A grid of booleans kept in one flat array: the cell (x, y) is values[x + y × width].
/// Stored in content as exactly {"width": w, "height": h, "values": [ ... w × h booleans ... ]}.
/// The indexer checks only the flat index and throws IndexOutOfRangeException outside it.
/// </summary>
public sealed class MultiBoolArray : IJsonOnDeserialized
{
    [JsonInclude]
    int width;

    [JsonInclude]
    int height;

    [JsonInclude]
    bool[] values;

    public MultiBoolArray(int width, int height)
    {
        this.width = width;
        this.height = height;
        values = new bool[width * height];
    }

    public MultiBoolArray(bool[,] array)
    {
        width = array.GetLength(0);
        height = array.GetLength(1);
        values = new bool[width * height];
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
                values[i + j * width] = array[i, j];
    }

    [JsonConstructor]
    MultiBoolArray()
    {
        values = [];
    }

    [JsonIgnore]
    public int Width => width;

    [JsonIgnore]
    public int Height => height;

    public bool this[int x, int y]
    {
        get => values[GridIndex.Of(x, y, width, values.Length)];
        set => values[GridIndex.Of(x, y, width, values.Length)] = value;
    }

    void IJsonOnDeserialized.OnDeserialized() => GridIndex.Validate(width, height, values?.Length);
}

static class GridIndex
{
    internal static int Of(int x, int y, int width, int length)
    {
        long index = x + (long)y * width;
        if (index < 0 || index >= length)
            throw new IndexOutOfRangeException("Cell (" + x + ", " + y + ") is outside the grid: flat index " + index + " is not in 0.." + (length - 1));
        return (int)index;
    }

    internal static void Validate(int width, int height, int? length)
    {
        if (width < 0)
            throw Field("width", "a grid cannot have a negative width (" + width + ")");
        if (height < 0)
            throw Field("height", "a grid cannot have a negative height (" + height + ")");
        if (length is null)
            throw Field("values", "missing; expected " + (long)width * height + " entries");
        if (length.Value != (long)width * height)
            throw Field("values", "has " + length.Value + " entries, width × height is " + (long)width * height);
    }

    // Thrown once the grid is read, so the loader's path points at the grid; the message names the member.
    static JsonException Field(string field, string reason) => new("grid member " + field + ": " + reason);
}
