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

/// <summary>Shows long work as plain lines, for logs and pipes: one line when a step starts, and one per quarter of a long step.</summary>
internal sealed class PlainProgress(TextWriter error) : IPackProgress
{
    /// <summary>Steps over fewer bytes than this are done too soon for their quarters to matter.</summary>
    public const long LongStep = 4L << 20;

    private string? _step;
    private int _quarter;

    public static int Percent(PackProgress value) => value.Total <= 0 ? 100 : (int)(value.Done * 100 / value.Total);

    public void Report(PackProgress value)
    {
        var quarter = Percent(value) / 25;
        if (value.Step != _step)
        {
            _step = value.Step;
            _quarter = quarter;
            error.WriteLine(value.Step);
        }
        else if (quarter != _quarter && quarter is > 0 and < 4 && value.Total >= LongStep)
        {
            _quarter = quarter;
            error.WriteLine($"{value.Step} {quarter * 25}%");
        }
        else
        {
            return;
        }

        error.Flush();
    }

    public void Dispose()
    {
    }
}
