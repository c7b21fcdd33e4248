using System.Text;

namespace Game.Launcher;

/// <summary>Why a start failed, for the failure screen: the step, the package it was about, and the whole cause.</summary>
/// <param name="Step">The step that failed.</param>
/// <param name="Package">The package ("Game.Core", "Game.Main") or "metadata bundle" the step was about, or null.</param>
/// <param name="Cause">The messages of the failure and of what caused it, one per line, without stack traces.</param>
public sealed record LaunchFailure(LaunchStep Step, string? Package, string Cause);

public sealed partial class GameLauncher
{
    /// <summary>How long a failed version query waits for its reports before it asks the engine to quit, in engine seconds.</summary>
    public const double ReportGraceSeconds = 5;

    /// <summary>Why the start failed, or null while it has not (yet) failed.</summary>
    public LaunchFailure? Failure { get; private set; }

    /// <summary>Whether the game's entry point has returned.</summary>
    public bool GameStarted { get; private set; }

    // The reports of a failed start are the studio's only news of it: give them a little time before the process goes.
    private async Task QuitAfterReportsAsync()
    {
        await ReportsSentAsync(ReportGraceSeconds);
        Engine.App.RequestQuit();
    }

    private static string CauseOf(Exception failure)
    {
        var cause = new StringBuilder();
        for (Exception? e = failure; e is not null; e = e.InnerException)
        {
            if (e is System.Reflection.TargetInvocationException && e.InnerException is not null)
            {
                continue;
            }

            // A wrapper often repeats the message of what it wraps.
            if (cause.ToString().Contains(e.Message, StringComparison.Ordinal))
            {
                continue;
            }

            if (cause.Length > 0)
            {
                cause.Append('\n');
            }

            cause.Append(e.Message);

            // The web client's text already says what lay under it; the cancellations beneath are noise.
            if (e is Ember.Web.WebRequestException)
            {
                break;
            }
        }

        return cause.ToString();
    }
}
