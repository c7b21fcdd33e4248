using System.Globalization;
using Ember;
using Ember.Tasks;
using Game.Launcher;
using Launchpad.Contract;

namespace Launchpad.App;

/// <summary>The error reports of a start that a screen or the shutdown lets arrive before the player goes.</summary>
internal interface IStartReports
{
    /// <summary>Reports sent and not yet answered.</summary>
    int InFlight { get; }

    /// <summary>Completes when none is in flight, or after <paramref name="seconds"/> of engine time.</summary>
    Task<bool> SentAsync(double seconds);
}

/// <summary>The one grace a session gives its reports: the failure screen's Quit and the shutdown share it, so it is waited once.</summary>
internal sealed class ReportGrace(TimeProvider? clock = null)
{
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private DateTimeOffset? _until;

    /// <summary>Seconds left of the grace; the first call starts it.</summary>
    public double Left()
    {
        _until ??= _clock.GetUtcNow().AddSeconds(GameLauncher.ReportGraceSeconds);
        return Math.Max(0, (_until.Value - _clock.GetUtcNow()).TotalSeconds);
    }
}

/// <summary>The launcher's reports.</summary>
internal sealed class LauncherReports(GameLauncher launcher) : IStartReports
{
    public int InFlight => launcher.ReportsInFlight;

    public Task<bool> SentAsync(double seconds) => launcher.ReportsSentAsync(seconds);
}

/// <summary>The report of a start that failed before the launcher could run: its data folder cannot be made.</summary>
/// <remarks>It carries the fields of the launcher's own reports, so the log service files it with them.</remarks>
internal sealed class EarlyReport(Engine engine) : IStartReports
{
    private TaskCompletionSource<bool>? _done;

    public int InFlight { get; private set; }

    public Task<bool> SentAsync(double seconds) =>
        _done is null || InFlight == 0 ? Task.FromResult(true) : WaitAsync(_done.Task, seconds);

    /// <summary>Writes the error line and sends it as one report.</summary>
    public void Send(string message)
    {
        engine.Log.Error(message);
        SendAsync(message).Forget();
    }

    private async Task<bool> WaitAsync(Task<bool> done, double seconds) => await Task.WhenAny(done, engine.Tasks.Delay(seconds)) == done;

    private async Detached SendAsync(string message)
    {
        var address = ErrorReport.AddressBeforeMessage(
                LauncherBuildSettings.LogService, PlayerBuild.BuildType().ToString(CultureInfo.InvariantCulture), engine.App.Version, "", "")
            + Uri.EscapeDataString(message.Length > 2000 ? message[..2000] : message);
        InFlight++;
        _done ??= new TaskCompletionSource<bool>();
        try
        {
            using var request = engine.Web.Get(address);
            await request.SendAsync();
        }
        finally
        {
            if (--InFlight == 0)
            {
                _done.TrySetResult(true);
                _done = null;
            }
        }
    }
}
