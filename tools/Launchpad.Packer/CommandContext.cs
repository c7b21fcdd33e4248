using Launchpad.Publishing.Packing;

namespace Launchpad.Packer;

/// <summary>What a command writes to: standard output for results, standard error for progress.</summary>
internal sealed class CommandContext(TextWriter output, TextWriter error, bool showProgress)
{
    public TextWriter Output { get; } = output;

    public TextWriter Error { get; } = error;

    /// <summary>A progress display, or null when progress is not shown; dispose it to clear its line.</summary>
    public ConsoleProgress? StartProgress() => showProgress ? new ConsoleProgress(Error) : null;

    public static string Hex(int flags) => "0x" + flags.ToString("x", System.Globalization.CultureInfo.InvariantCulture);

    public static IProgress<PackProgress>? AsProgress(ConsoleProgress? progress) => progress;
}
