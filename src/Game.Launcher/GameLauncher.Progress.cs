namespace Game.Launcher;

public sealed partial class GameLauncher
{
    private LaunchStep _step;
    private string? _package;

    /// <summary>Raised at each step of the start, when it ends in the game, and when it fails.</summary>
    /// <remarks>Raised on the main thread. A handler that throws is logged as a warning; the start goes on.</remarks>
    public event Action<LaunchProgress>? Progress;

    /// <summary>How far this start's downloads have come, all packages together, by bytes; read it every frame for a live bar.</summary>
    /// <remarks>Safe to read from any thread. Empty (no bytes, no total) when everything comes from the sandbox cache.</remarks>
    public UpdateProgress Update => _meter.Snapshot();

    private void Report(LaunchProgress progress)
    {
        if (progress.Step < LaunchStep.Started)
        {
            _step = progress.Step;
            _package = progress.Step switch
            {
                LaunchStep.Package => progress.Package,
                LaunchStep.Metadata => "metadata bundle",
                _ => null,
            };
        }

        try
        {
            Progress?.Invoke(progress with { Update = _meter.Snapshot() });
        }
        catch (Exception ex)
        {
            Engine.Log.Warning($"[GameLauncher] A progress handler failed: {ex}");
        }
    }

    private void ReportFailure(string cause) => ReportFailure(cause, cause);

    private void ReportFailure(Exception cause)
    {
        var text = $"{cause.GetType().Name}: {cause.Message}";
        var end = text.IndexOfAny(['\r', '\n']);
        ReportFailure(end < 0 ? text : text[..end], CauseOf(cause));
    }

    private void ReportFailure(string summary, string whole)
    {
        // The first failure is the one the start ended with.
        Failure ??= new LaunchFailure(_step, _package, whole);
        Report(new LaunchProgress(LaunchStep.Failed) { FailedStep = _step, Package = _package, Cause = summary, Detail = whole });
    }
}
