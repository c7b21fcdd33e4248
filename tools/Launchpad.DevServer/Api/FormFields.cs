/*
 * Turns request fields into checked values without throwing on bad input: each method returns true
 * with a value, or false with an error text that callers put in a 400 answer. The lookup delegate
 * lets the same checks serve query strings and parsed forms.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace Launchpad.DevServer.Api;

/// <summary>Reads the single-valued fields of a form or query, with a message for the first field that is missing or wrong.</summary>
internal static class FormFields
{
    public static bool TryGetText(
        Func<string, StringValues> lookup,
        string key,
        [NotNullWhen(true)] out string? value,
        [NotNullWhen(false)] out string? error)
    {
        var values = lookup(key);
        value = null;
        error = values.Count switch
        {
            0 => $"The field \"{key}\" is missing.",
            > 1 => $"The field \"{key}\" is given {values.Count} times.",
            _ => null,
        };
        if (error is not null)
        {
            return false;
        }

        // A field sent with no content counts as present and yields an empty text.
        value = values[0] ?? "";
        return true;
    }

    public static bool TryGetBuildType(
        Func<string, StringValues> lookup,
        string key,
        out int buildType,
        [NotNullWhen(false)] out string? error)
    {
        buildType = 0;
        if (!TryGetText(lookup, key, out var text, out error))
        {
            return false;
        }

        // One to three digits pass, so "007" reads as 7, while "256", "+1" and "1000" are refused.
        if (text.Length is < 1 or > 3 || !text.All(char.IsAsciiDigit)
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out buildType) || buildType > 255)
        {
            error = $"The field \"{key}\" must be a build type from 0 to 255.";
            return false;
        }

        return true;
    }
}
