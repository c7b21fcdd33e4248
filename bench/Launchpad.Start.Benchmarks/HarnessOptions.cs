/*
 * Turns the raw arguments into one record of settings for a benchmark run, and finds the
 * repository root by walking up from the build output, which also gives the default development
 * host its path.
 */
using System.Globalization;

namespace Launchpad.Start.Benchmarks;

/// <summary>The harness's command line.</summary>
internal sealed record HarnessOptions(int Runs, string? Player, string? DevHost, string? Plot, string? Title, bool Large, IReadOnlyDictionary<string, string> Environment, string? Smaps)
{
    public static HarnessOptions Parse(string[] args)
    {
        // The argument after the first match of the name; null when the flag is absent or comes
        // last.
        string? Value(string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
        var runs = Value("--runs") is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : 7;
        // Splits at the first "=" only, so "A=b=c" gives A the value "b=c" and a bare "A" an empty
        // one. A name given twice makes ToDictionary throw.
        var environment = args.Zip(args.Skip(1)).Where(p => p.First == "--env").Select(p => p.Second.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");
        var devHost = args.Contains("--devhost")
            ? (Value("--devhost") is { } path && !path.StartsWith("--", StringComparison.Ordinal) ? path : Path.Combine(RepositoryRoot(), "tools/Launchpad.DevHost/bin/Release/net10.0/Launchpad.DevHost"))
            : null;
        return new HarnessOptions(runs, Value("--player"), devHost, Value("--plot"), Value("--title"), !args.Contains("--no-large"), environment, Value("--smaps"));
    }

    /// <summary>The folder of the solution this harness was built in.</summary>
    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Launchpad.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException($"No Launchpad.slnx above {AppContext.BaseDirectory}.");
    }
}
