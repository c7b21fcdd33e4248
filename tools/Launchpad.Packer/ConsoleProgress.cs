using Launchpad.Publishing.Packing;

namespace Launchpad.Packer;

/// <summary>Shows long work on one line of a terminal's standard error: the step and how far it is, redrawn in place.</summary>
internal sealed class ConsoleProgress(TextWriter error) : IPackProgress
{
    private string? _step;
    private int _percent = -1;
    private int _width;

    public void Report(PackProgress value)
    {
        var percent = PlainProgress.Percent(value);
        if (value.Step == _step && percent == _percent)
        {
            return;
        }

        _step = value.Step;
        _percent = percent;
        var line = $"{value.Step} {percent,3}%";
        error.Write("\r" + line.PadRight(_width));
        _width = line.Length;
        error.Flush();
    }

    public void Dispose()
    {
        if (_width > 0)
        {
            error.Write("\r" + new string(' ', _width) + "\r");
            error.Flush();
        }
    }
}

/// <summary>Shows long work as plain lines, for logs and pipes: one line per step, and one per quarter of a long step.</summary>
internal sealed class PlainProgress(TextWriter error) : IPackProgress
{
    private string? _step;
    private int _quarter = -1;

    public static int Percent(PackProgress value) => value.Total <= 0 ? 100 : (int)(value.Done * 100 / value.Total);

    public void Report(PackProgress value)
    {
        var percent = Percent(value);
        var quarter = percent / 25;
        if (value.Step == _step && quarter == _quarter)
        {
            return;
        }

        // A step that is done at its first report is one line without a figure.
        var line = value.Step != _step && percent == 100 ? value.Step : $"{value.Step} {percent}%";
        _step = value.Step;
        _quarter = quarter;
        error.WriteLine(line);
        error.Flush();
    }

    public void Dispose()
    {
    }
}
