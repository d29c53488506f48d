using System.Globalization;

namespace Vornel.Platform;

/// <summary>
/// Writes a line's parts one after another into a caller's buffer (the log's <see cref="Log.LineBuffer"/>), for lines
/// written in every frame of a fight: the interpolated-string handler boxes a float it formats, this writes it in place.
/// Numbers are written as <c>ToString(format, CultureInfo.InvariantCulture)</c> writes them.
/// </summary>
public ref struct LineWriter(Span<char> buffer)
{
    readonly Span<char> buffer = buffer;
    int length;
    bool overflowed;

    /// <summary>The line so far; whether every part fitted is <see cref="Fits"/>.</summary>
    public readonly ReadOnlySpan<char> Line => buffer[..length];

    public readonly bool Fits => !overflowed;

    public void Append(ReadOnlySpan<char> text)
    {
        if (overflowed || !text.TryCopyTo(buffer[length..]))
        {
            overflowed = true;
            return;
        }
        length += text.Length;
    }

    /// <summary>A number written in place (a value type is not boxed), as <c>ToString(format, CultureInfo.InvariantCulture)</c> writes it.</summary>
    public void Append<T>(T value, ReadOnlySpan<char> format = default) where T : ISpanFormattable
    {
        if (overflowed || !value.TryFormat(buffer[length..], out int written, format, CultureInfo.InvariantCulture))
        {
            overflowed = true;
            return;
        }
        length += written;
    }
}
