using System.Text.Json.Serialization;

namespace halvoria.Utils;

/// <summary>
/// A grid of 32-bit integers kept in one flat array: the cell (x, y) is values[x + y × width].
/// Stored in content as exactly {"width": w, "height": h, "values": [ ... w × h integers ... ]}.
/// The indexer checks only the flat index and throws IndexOutOfRangeException outside it.
/// </summary>
public sealed class MultiIntArray : IJsonOnDeserialized
{
    [JsonInclude]
    int width = 1;

    [JsonInclude]
    int height = 1;

    [JsonInclude]
    int[] values;

    public MultiIntArray(int width, int height)
    {
        this.width = width;
        this.height = height;
        values = new int[width * height];
    }

    public MultiIntArray(int[,] array)
    {
        width = array.GetLength(0);
        height = array.GetLength(1);
        values = new int[width * height];
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
                values[i + j * width] = array[i, j];
    }

    public MultiIntArray(MultiIntArray other)
    {
        width = other.width;
        height = other.height;
        values = new int[width * height];
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                this[x, y] = other[x, y];
    }

    [JsonConstructor]
    MultiIntArray()
    {
        values = [0];
    }

    [JsonIgnore]
    public int Width => width;

    [JsonIgnore]
    public int Height => height;

    public int this[int x, int y]
    {
        get => values[GridIndex.Of(x, y, width, values.Length)];
        set => values[GridIndex.Of(x, y, width, values.Length)] = value;
    }

    void IJsonOnDeserialized.OnDeserialized() => GridIndex.Validate(width, height, values?.Length);
}
