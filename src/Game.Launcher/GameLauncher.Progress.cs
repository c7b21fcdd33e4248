namespace Game.Launcher;

public sealed partial class GameLauncher
{
    private LaunchStep _step;

    /// <summary>Raised at each step of the start, when it ends in the game, and when it fails.</summary>
    /// <remarks>Raised on the main thread. A handler that throws is logged as a warning; the start goes on.</remarks>
    public event Action<LaunchProgress>? Progress;

    private void Report(LaunchProgress progress)
    {
        if (progress.Step < LaunchStep.Started)
        {
            _step = progress.Step;
        }

        try
        {
            Progress?.Invoke(progress);
        }
        catch (Exception ex)
        {
            Engine.Log.Warning($"[GameLauncher] A progress handler failed: {ex}");
        }
    }

    private void ReportFailure(string cause) => Report(new LaunchProgress(LaunchStep.Failed) { FailedStep = _step, Cause = cause });

    private void ReportFailure(Exception cause)
    {
        var text = $"{cause.GetType().Name}: {cause.Message}";
        var end = text.IndexOfAny(['\r', '\n']);
        ReportFailure(end < 0 ? text : text[..end]);
    }
}
