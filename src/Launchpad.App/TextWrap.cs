namespace Launchpad.App;

/// <summary>Breaks a text into lines that fit a width, at spaces where it can and inside a word where it must.</summary>
internal static class TextWrap
{
    /// <summary>The lines of <paramref name="text"/> (its own line breaks kept) no wider than <paramref name="width"/>.</summary>
    /// <param name="text">What to wrap.</param>
    /// <param name="width">The widest a line may be.</param>
    /// <param name="measure">The width of a piece of text as it will be drawn.</param>
    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= width)
                {
                    line = candidate;
                    continue;
                }

                // A word wider than a whole line (an address, a hash) starts where the line is and is broken where it must be.
                if (measure(word) > width)
                {
                    line = candidate;
                }
                else
                {
                    if (line.Length > 0)
                    {
                        lines.Add(line);
                    }

                    line = word;
                }

                while (line.Length > 1 && measure(line) > width)
                {
                    var fit = LongestFit(line, width, measure);
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }

            lines.Add(line);
        }

        return lines;
    }

    // The most leading characters that fit, at least one; widths grow with length, so halving finds it.
    private static int LongestFit(string text, float width, Func<string, float> measure)
    {
        var (low, high) = (1, text.Length - 1);
        while (low < high)
        {
            var middle = (low + high + 1) / 2;
            if (measure(text[..middle]) <= width)
            {
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }

        return low;
    }
}
