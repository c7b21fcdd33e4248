using Launchpad.Publishing.Packing;

namespace Launchpad.Packer;

/// <summary>Shows long work on one line of standard error: the step and how far it is, redrawn in place.</summary>
/// <remarks>Only for a terminal; when standard error is redirected the packer reports no progress at all.</remarks>
internal sealed class ConsoleProgress(TextWriter error) : IProgress<PackProgress>, IDisposable
{
    private string? _step;
    private int _percent = -1;
    private int _width;

    public void Report(PackProgress value)
    {
        var percent = value.Total <= 0 ? 100 : (int)(value.Done * 100 / value.Total);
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
