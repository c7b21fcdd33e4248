/*
 * Compares each unmatched word with the names valid at the point where parsing stopped, and offers
 * the closest one if it is close enough. For is a lazy iterator that PackerCli enumerates after
 * printing the parse errors; Distance supplies its measure.
 */
using System.CommandLine;

namespace Launchpad.Packer;

/// <summary>"Did you mean" lines for the words of a command line that matched no command or option.</summary>
internal static class Suggestions
{
    public static IEnumerable<string> For(ParseResult parsed)
    {
        var command = parsed.CommandResult.Command;
        // Recursive root options count too, as they also work after a subcommand. Short aliases
        // such as "-o" are dropped, being too close to everything.
        var names = command.Subcommands.SelectMany(c => c.Aliases.Prepend(c.Name))
            .Concat(command.Options.Concat(parsed.RootCommandResult.Command.Options.Where(o => o.Recursive)).SelectMany(o => o.Aliases.Prepend(o.Name)))
            .Where(name => char.IsLetter(name[0]) || name.StartsWith("--", StringComparison.Ordinal))
            .Distinct(StringComparer.Ordinal)
            .ToList();
        foreach (var token in parsed.UnmatchedTokens.Where(token => token.Length >= 3))
        {
            // The limit grows with the word: one edit up to 5 letters, two from 6 to 8. "relases"
            // is one edit from "releases". Ties go to the ordinally first name, and no match
            // leaves a null Name.
            var best = names
                .Select(name => (Name: name, Distance: Distance(token, name)))
                .Where(candidate => candidate.Distance <= Math.Max(1, token.Length / 3))
                .OrderBy(candidate => candidate.Distance)
                .ThenBy(candidate => candidate.Name, StringComparer.Ordinal)
                .FirstOrDefault();
            if (best.Name is not null)
            {
                yield return $"Did you mean '{best.Name}' for '{token}'?";
            }
        }
    }

    /// <summary>The edit distance of two words: insertions, deletions, substitutions and swaps of neighbours.</summary>
    internal static int Distance(string a, string b)
    {
        // Cell [i, j] holds the distance between the first i letters of a and the first j of b.
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (var j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    // A swap costs one edit instead of two: "pubilsh" is 1 from "publish".
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }

        return d[a.Length, b.Length];
    }
}
