using Launchpad.Packer;

namespace Launchpad.Tools.Tests;

/// <summary>What one run of the packer's command line gave.</summary>
internal sealed record CliResult(int ExitCode, string Output, string Error)
{
    public override string ToString() => $"exit {ExitCode}\n--- output\n{Output}\n--- error\n{Error}";
}

internal static class Cli
{
    /// <summary>Runs the packer in-process, as its program does, with the two writers captured.</summary>
    public static CliResult Run(params string[] args) => RunAsync(args).GetAwaiter().GetResult();

    /// <summary>Runs the packer in-process with an environment of its own and a token that ends a watch.</summary>
    public static async Task<CliResult> RunAsync(string[] args, IReadOnlyDictionary<string, string>? environment = null, CancellationToken cancellationToken = default)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = await PackerCli.RunAsync(
            args, output, error, environment: name => environment?.GetValueOrDefault(name), cancellationToken: cancellationToken);
        return new CliResult(exit, output.ToString(), error.ToString());
    }

    /// <summary>Runs the packer and fails the test unless it succeeds.</summary>
    public static CliResult Ok(params string[] args)
    {
        var result = Run(args);
        Assert.True(result.ExitCode == 0, result.ToString());
        return result;
    }

    /// <summary>The value of a "key: value" line of the output.</summary>
    public static string Line(this CliResult result, string key) =>
        result.Output.Split('\n').Select(l => l.TrimEnd('\r')).Single(l => l.StartsWith(key + ": ", StringComparison.Ordinal))[(key.Length + 2)..];

    /// <summary>Asserts a failure with the given exit code whose message is one line, not a stack trace.</summary>
    public static void AssertFails(this CliResult result, int exitCode, string message)
    {
        Assert.True(result.ExitCode == exitCode, result.ToString());
        Assert.Contains(message, result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Error, StringComparison.Ordinal);
    }
}
