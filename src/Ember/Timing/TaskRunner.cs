namespace Ember.Timing;

/// <summary>Waits of one engine on its clock.</summary>
/// <remarks>
/// Awaitable steps are ordinary <see cref="Task"/>s; started on the main thread they resume there,
/// because the frame loop runs them under the engine's <see cref="Ember.Tasks.MainThreadContext"/>.
/// </remarks>
public sealed class TaskRunner
{
    private readonly Engine _engine;
    private readonly List<(double Due, long Frame, TaskCompletionSource Done)> _waits = [];
    private readonly List<(Action Work, TaskCompletionSource Done)> _drawn = [];

    internal TaskRunner(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Completes at the start of the next frame.</summary>
    public Task NextFrame() => Delay(0);

    /// <summary>Completes in the first frame whose engine time has passed now + <paramref name="seconds"/>.</summary>
    public Task Delay(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait must be a finite, non-negative number of seconds.");
        }

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_waits)
        {
            _waits.Add((_engine.Clock.Time + seconds, _engine.Clock.FrameCount, done));
        }

        return done.Task;
    }

    /// <summary>Runs <paramref name="work"/> on a worker as soon as the frame being made has been drawn, while the host shows it.</summary>
    /// <remarks>
    /// For work that pauses every managed thread, such as a full collection: started as the draw hooks end, it overlaps
    /// the host's handing of the frame to the screen, which runs outside managed code, instead of the next frame's updates.
    /// Work asked for outside a frame starts after the next frame's draw. Work left when the engine ends never starts.
    /// </remarks>
    /// <returns>A task that completes when the work has run, or faults with what it threw.</returns>
    public Task WhenDrawn(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_drawn)
        {
            _drawn.Add((work, done));
        }

        return done.Task;
    }

    internal void StartDrawnWork()
    {
        (Action Work, TaskCompletionSource Done)[] drawn;
        lock (_drawn)
        {
            if (_drawn.Count == 0)
            {
                return;
            }

            drawn = [.. _drawn];
            _drawn.Clear();
        }

        foreach (var item in drawn)
        {
            ThreadPool.UnsafeQueueUserWorkItem(
                static item =>
                {
                    try
                    {
                        item.Work();
                        item.Done.TrySetResult();
                    }
                    catch (Exception ex)
                    {
                        item.Done.TrySetException(ex);
                    }
                },
                item,
                preferLocal: false);
        }
    }

    internal int PendingWaits
    {
        get
        {
            lock (_waits)
            {
                return _waits.Count;
            }
        }
    }

    // Whether a wait completes in the next frame: the clock does not move between frames, so one that is over now.
    internal bool HasDueWaits
    {
        get
        {
            var now = _engine.Clock.Time;
            lock (_waits)
            {
                foreach (var wait in _waits)
                {
                    if (wait.Due <= now)
                    {
                        return true;
                    }
                }

                return false;
            }
        }
    }

    internal void CompleteDueWaits()
    {
        List<TaskCompletionSource>? due = null;
        lock (_waits)
        {
            // Never in the frame that asked: a wait of 0 s set in frame N completes in frame N+1.
            for (var i = _waits.Count - 1; i >= 0; i--)
            {
                var (when, frame, done) = _waits[i];
                if (_engine.Clock.FrameCount > frame && _engine.Clock.Time >= when)
                {
                    (due ??= []).Add(done);
                    _waits.RemoveAt(i);
                }
            }
        }

        if (due is null)
        {
            return;
        }

        for (var i = due.Count - 1; i >= 0; i--)
        {
            due[i].TrySetResult();
        }
    }
}
