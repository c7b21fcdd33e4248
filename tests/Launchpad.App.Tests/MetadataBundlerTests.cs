/*
 * Runs the metadata bundler as a child process, with the program and the player's folder taken
 * from the build's own metadata, and judges it by exit code, output and files. One test compares
 * its bundle with that of the separate packer and with the one already in the player's folder,
 * then runs it again to see that an up-to-date file is not rewritten. The other feeds it bad
 * folders and command lines. Files the tests ask for go into a sandbox, so the player's folder is
 * just read from.
 */
using Launchpad.TestSupport;

namespace Launchpad.App.Tests;

/// <summary>The player's build step for its metadata bundle, run as the build runs it.</summary>
public sealed class MetadataBundlerTests : IDisposable
{
    private readonly TempSandbox _sandbox = new("launchpad-bundler-");

    private static string PlayerFolder => BuildFacts.Of("PlayerFolder");

    [Fact]
    public void The_bundle_is_the_packers_byte_for_byte_and_an_unchanged_one_is_left_untouched()
    {
        var bundle = _sandbox.PathOf("out", "metadata.bytes");
        var first = Bundle("--app", PlayerFolder, "--output", bundle);
        Assert.True(first.ExitCode == 0, first.Error);
        Assert.StartsWith("wrote ", first.Output, StringComparison.Ordinal);

        var packed = _sandbox.PathOf("packed.bytes");
        var packer = Run(BuildFacts.Of("Packer"), "pack-metadata", "--app", PlayerFolder, "--output", packed);
        Assert.True(packer.ExitCode == 0, packer.Error);
        Assert.Equal(File.ReadAllBytes(packed), File.ReadAllBytes(bundle));
        // The bundle that the build placed in the player's folder must be the same too, which ties
        // this run to the one made during the build.
        Assert.Equal(File.ReadAllBytes(packed), File.ReadAllBytes(Path.Combine(PlayerFolder, "StreamingAssets", "metadata.bytes")));

        // The development host notes the bundle's hash by its time of change.
        var written = File.GetLastWriteTimeUtc(bundle).AddMinutes(-5);
        // Set back five minutes, the time would visibly jump forward if the second run wrote the
        // file, even with the same bytes or on a file system with coarse times.
        File.SetLastWriteTimeUtc(bundle, written);
        var again = Bundle("--app", PlayerFolder, "--output", bundle);
        Assert.True(again.ExitCode == 0, again.Error);
        Assert.StartsWith("unchanged ", again.Output, StringComparison.Ordinal);
        Assert.Equal(written, File.GetLastWriteTimeUtc(bundle));
    }

    /// <summary>
    /// A malformed command line ends with 2, while a well-formed one whose input is missing ends
    /// with 1. The braces are placeholders, because this static data is made without access to a
    /// test's sandbox.
    /// </summary>
    public static TheoryData<string, string[], int, string> Refused() => new()
    {
        { "no launcher in the folder", ["--app", "{empty}", "--output", "{bundle}"], 1, "has no Game.Launcher.dll" },
        { "no output", ["--app", "{empty}"], 2, "Both --app and --output are required." },
        { "an option without its value", ["--app", "{empty}", "--output"], 2, "--output needs a value." },
        { "an unknown option", ["--app", "{empty}", "--high"], 2, "'--high' is not an option." },
        { "a scope without its list", ["--composite-scope", "{empty}/assemblies.txt", "--output", "{bundle}"], 1, "assemblies.txt" },
        { "a scope without its output", ["--composite-scope", "{empty}/assemblies.txt"], 2, "--composite-scope takes a list and --output FILE" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_wrong_folder_or_command_line_fails_in_one_line_and_writes_nothing(string why, string[] args, int exitCode, string message)
    {
        var empty = _sandbox.Folder("empty");
        var bundle = _sandbox.PathOf("metadata.bytes");

        // The placeholders become real paths here; arguments without one, such as "--high", pass
        // through unchanged.
        var result = Bundle([.. args.Select(arg => arg.Replace("{empty}", empty, StringComparison.Ordinal).Replace("{bundle}", bundle, StringComparison.Ordinal))]);

        Assert.True(result.ExitCode == exitCode, $"{why}: exit {result.ExitCode}\n{result.Error}");
        Assert.StartsWith("error: ", result.Error, StringComparison.Ordinal);
        Assert.Contains(message, result.Error, StringComparison.Ordinal);
        // After trimming the final newline one line must remain, so a stack trace or a usage text
        // would fail here.
        Assert.Single(result.Error.Trim().Split('\n'));
        Assert.False(File.Exists(bundle), why);
    }

    public void Dispose() => _sandbox.Dispose();

    private static ProcessResult Bundle(params string[] args) => Run(BuildFacts.Of("Bundler"), args);

    /// <summary>
    /// Blocks until the process ends, which lets the tests stay synchronous; the one-minute limit
    /// is passed along for a program that hangs.
    /// </summary>
    private static ProcessResult Run(string program, params string[] args) =>
        ChildProcess.RunAsync(ChildProcess.Dotnet([program, .. args]), TimeSpan.FromMinutes(1)).GetAwaiter().GetResult();
}
