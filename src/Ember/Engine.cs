using Ember.Content;
using Ember.Drawing;
using Ember.Logging;
using Ember.Messaging;
using Ember.Platform;
using Ember.Scene;
using Ember.Storage;
using Ember.Tasks;
using Ember.Timing;

namespace Ember;

/// <summary>One running engine: its world, clock, main-thread work, messages, log and application services.</summary>
/// <remarks>
/// A host drives it by calling <see cref="Update"/> and then <see cref="Draw"/> once per frame, on one thread,
/// the main thread. Everything a frame runs (hooks, messages, continuations of awaits) runs there, under the
/// engine's <see cref="MainThreadContext"/>.
/// </remarks>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic]
    private static Engine? s_current;
    private static Engine? s_latest;

    private readonly MainThreadContext _context;
    private FileLogSink? _fileSink;
    private Preferences? _preferences;
    private int _mainThreadId;
    private bool _inFrame;
    private bool _disposed;

    /// <summary>Creates an engine; the calling thread becomes its main thread.</summary>
    public Engine(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Clock = new EngineClock();
        Log = new EngineLog(() => Clock.FrameCount);
        Queue = new MainThreadQueue();
        Failures = new FailureChannel();
        Failures.Raised += Log.Exception;
        _context = new MainThreadContext(Queue, Failures, () => IsMainThread, this);
        Tasks = new TaskRunner(this);
        World = new World(this);
        Messages = new MessageBus(this);
        App = new AppInfo(options);
        Resources = new PackagedResources(options.ResourcesPath);
        Input = new InputState();
        HandOver = options.HandOver ?? new HandOverStore();

        if (options.LogToConsole)
        {
            Log.AddSink(new ConsoleLogSink());
        }

        if (options.LogToFile)
        {
            OpenLogFile(Path.Combine(options.PersistentDataPath, EngineOptions.LogFileName));
        }

        _mainThreadId = Environment.CurrentManagedThreadId;
        s_current = this;
        s_latest = this;
        FailureChannel.Process = Failures;
    }

    /// <summary>The engine of the calling main thread, else the one created last in the process; never a disposed one.</summary>
    // Another thread's record of a disposed engine cannot be cleared from here, so it is skipped when read.
    public static Engine? Current => s_current is { _disposed: false } current ? current : s_latest;

    /// <summary>The log file the lines go to, or null when there is none (not asked for, not writable, or set aside after a failure).</summary>
    public string? LogFilePath => _fileSink?.Path;

    /// <summary>The options the engine was made with.</summary>
    public EngineOptions Options { get; }

    /// <summary>The frame counter and engine time.</summary>
    public EngineClock Clock { get; }

    /// <summary>The engine log.</summary>
    public EngineLog Log { get; }

    /// <summary>How long the host's frames took in wall-clock time; only a windowed host records them.</summary>
    public FrameTimes FrameTimes { get; } = new();

    /// <summary>Whether the host may start the next frame before the frame period is over; see <see cref="FramePacing"/>.</summary>
    public FramePacing Pacing { get; } = new();

    /// <summary>Main-thread work posted from anywhere, drained once per frame.</summary>
    public MainThreadQueue Queue { get; }

    /// <summary>Waits on the engine clock.</summary>
    public TaskRunner Tasks { get; }

    /// <summary>The unobserved-failure channel: unhandled failures of fire-and-forget steps, written to the log.</summary>
    public FailureChannel Failures { get; }

    /// <summary>The live entities and the scene.</summary>
    public World World { get; }

    /// <summary>Delivery of texts to named entities.</summary>
    public MessageBus Messages { get; }

    /// <summary>Facts about the application; the quit request.</summary>
    public AppInfo App { get; }

    /// <summary>Resources packaged with the application.</summary>
    public PackagedResources Resources { get; }

    /// <summary>What the host saw of pointer and keyboard for this frame.</summary>
    public InputState Input { get; }

    /// <summary>What the game keeps for the next run of its code in this process (<see cref="HandOverStore"/>); empty at a real start.</summary>
    public HandOverStore HandOver { get; }

    /// <summary>Stored preferences, kept in the persistent data folder.</summary>
    public Preferences Preferences => _preferences ??= new Preferences(Path.Combine(Options.PersistentDataPath, EngineOptions.PreferencesFileName), Log);

    /// <summary>The frame rate the host aims for; 0 or less lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>Whether <see cref="Dispose"/> has been called: the engine's session is over.</summary>
    /// <remarks>What a process-wide record made for this engine (an object in its world, say) must be made again for the next.</remarks>
    public bool IsDisposed => _disposed;

    /// <summary>Whether the calling thread is the engine's main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs the update half of a frame: clock, messages, due waits, queued work, start and update hooks, due destroys.</summary>
    /// <param name="seconds">The step of engine time since the previous frame.</param>
    public void Update(double seconds)
    {
        using var frame = EnterFrame();
        Clock.Advance(seconds);
        Messages.Deliver();
        // Waits complete before the drain so their continuations run in this frame.
        Tasks.CompleteDueWaits();
        Queue.Drain(Log.Exception);
        World.StartAndUpdate();
        World.DestroyDue();
        _preferences?.Save();
    }

    /// <summary>Runs the draw hooks of the frame on <paramref name="canvas"/>.</summary>
    public void Draw(ICanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        using (EnterFrame())
        {
            World.Draw(canvas);
        }

        Tasks.StartDrawnWork();
    }

    /// <summary>Runs <paramref name="action"/> now as main-thread engine code, so its awaits resume on the frame loop.</summary>
    /// <remarks>For hosts and tests that start engine work between frames.</remarks>
    public void Invoke(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using var frame = EnterFrame();
        action();
    }

    /// <summary>Whether the next frame has something to run now: queued work, messages, or a wait of the engine clock that is over.</summary>
    public bool HasWorkDue => Queue.Pending > 0 || Messages.Pending > 0 || Tasks.HasDueWaits;

    /// <summary>Whether anything is queued for the next frame or waits on the engine clock.</summary>
    public bool HasPendingWork => Queue.Pending > 0 || Messages.Pending > 0 || Tasks.PendingWaits > 0 || World.PendingDestroys > 0;

    /// <summary>Saves preferences and closes the log file.</summary>
    public void Dispose()
    {
        _disposed = true;
        _preferences?.Save();
        if (_fileSink is not null)
        {
            Log.RemoveSink(_fileSink);
            _fileSink.Dispose();
        }

        if (s_latest == this)
        {
            s_latest = null;
        }

        if (FailureChannel.Process == Failures)
        {
            FailureChannel.Process = null;
        }

        if (s_current == this)
        {
            s_current = null;
        }
    }

    // A log file that cannot be written must not stop the application: it runs on without one and says so once.
    private void OpenLogFile(string path)
    {
        try
        {
            _fileSink = new FileLogSink(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.ReportOutsideTheLog($"[ember] The log file {path} cannot be written, so the log goes on without it: {ex.Message}");
            return;
        }

        Log.SinkFailed += (sink, _) =>
        {
            if (ReferenceEquals(sink, _fileSink))
            {
                _fileSink = null;
            }
        };
        Log.AddSink(_fileSink);
    }

    internal void Guard(Action hook, Script script, string what)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            Log.Error($"{script.GetType().Name} on '{script.Entity.Name}' failed in its {what} hook.");
            Log.Exception(ex);
        }
    }

    private FrameScope EnterFrame()
    {
        if (_inFrame)
        {
            if (!IsMainThread)
            {
                throw new InvalidOperationException("A frame is running on another thread; engine frames run on one thread at a time.");
            }

            return new FrameScope(this, null, nested: true);
        }

        // Between frames a headless host may move to another thread (an async test resuming elsewhere);
        // whichever thread runs the frame is the main thread for it.
        _mainThreadId = Environment.CurrentManagedThreadId;
        _inFrame = true;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        s_current = this;
        return new FrameScope(this, previous, nested: false);
    }

    private readonly struct FrameScope(Engine engine, SynchronizationContext? previous, bool nested) : IDisposable
    {
        public void Dispose()
        {
            if (nested)
            {
                return;
            }

            SynchronizationContext.SetSynchronizationContext(previous);
            engine._inFrame = false;
        }
    }
}
