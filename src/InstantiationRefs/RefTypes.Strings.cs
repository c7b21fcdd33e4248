using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace InstantiationRefs;

public sealed partial class RefTypes
{
    /// <summary>Names the string builders, interpolation handlers, concatenation, joining and prepared formats the game builds text with.</summary>
    public void RefStringBuilderTypes()
    {
        var builder = new StringBuilder();
        var format = CompositeFormat.Parse(string.Empty);

        FormatAppend<byte>(builder, format);
        FormatAppend<char>(builder, format);
        FormatAppend<short>(builder, format);
        FormatAppend<ushort>(builder, format);
        FormatAppend<int>(builder, format);
        FormatAppend<uint>(builder, format);
        FormatAppend<long>(builder, format);
        FormatAppend<ulong>(builder, format);
        FormatAppend<float>(builder, format);
        FormatAppend<double>(builder, format);
        FormatAppend<object?>(builder, format);
        _ = builder.AppendFormat<object?, object?>(null, format, null, null);
        _ = builder.AppendFormat<object?, object?, object?>(null, format, null, null, null);

        object? value = null;
        _ = builder.Append(value).Append(string.Empty).AppendLine().AppendLine(string.Empty);

        _ = string.Concat(value);
        _ = string.Concat(value, value);
        _ = string.Concat(value, value, value);
        _ = string.Concat(Enumerable.Empty<object>());
        _ = string.Join(string.Empty, Enumerable.Empty<object>());

        _ = string.Format<object?>(null, format, value);
        _ = string.Format<object?, object?>(null, format, value, value);
        _ = string.Format<object?, object?, object?>(null, format, value, value, value);
        _ = string.Format(null, format, value, value, value, value);
        _ = string.Format(null, format, value, value, value, value, value);
        _ = string.Format(null, format, value, value, value, value, value, value);

        var utf8 = Span<byte>.Empty;
        _ = Utf8.TryWrite(utf8, null, $"{value}", out _);
        _ = Utf8.TryWrite(utf8, null, $"{value}{value}", out _);
        _ = Utf8.TryWrite(utf8, null, $"{value}{value}{value}", out _);
        _ = Utf8.TryWrite(utf8, null, $"{value}{value}{value}{value}", out _);
        _ = Utf8.TryWrite(utf8, null, $"{value}{value}{value}{value}{value}", out _);
        _ = Utf8.TryWrite(utf8, null, $"{value}{value}{value}{value}{value}{value}", out _);
    }

    /// <summary>The shape of a formatter that writes a value as UTF-8 with a standard format; this one writes nothing.</summary>
    /// <returns>Always false, with <paramref name="written"/> 0.</returns>
    public static bool TryFormat(object? value, Span<byte> destination, out int written, StandardFormat format)
    {
        written = 0;
        return false;
    }

    /// <summary>The shape of a formatter that writes a value as UTF-16 with a format text; this one writes nothing.</summary>
    /// <returns>Always false, with <paramref name="written"/> 0.</returns>
    public static bool TryFormat<T>(T value, Span<char> destination, out int written, ReadOnlySpan<char> format)
    {
        written = 0;
        return false;
    }

    private static void FormatAppend<T>(StringBuilder builder, CompositeFormat format)
    {
        _ = builder.AppendFormat<T>(null, format, default!);

        var handler = new DefaultInterpolatedStringHandler(0, 1);
        handler.AppendFormatted<T>(default!);
        handler.AppendFormatted<T>(default!, string.Empty);
        _ = handler.ToStringAndClear();
    }
}
