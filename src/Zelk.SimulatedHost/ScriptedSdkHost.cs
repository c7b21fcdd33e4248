using Ember;
using Ember.Native;
using ZelkProtocol;

namespace Zelk.SimulatedHost;

/// <summary>A stand-in for the native SDK host: records every call, returns configured results and sends scripted answers.</summary>
/// <remarks>
/// <para><see cref="Install"/> registers it as the native class <see cref="ClassName"/> with the host's two static
/// methods, replacing whatever was registered there; handles taken earlier reach it from then on.</para>
/// <para>Answers go out through the engine's message delivery. One sent with <c>AfterFrames</c> = n is handed to
/// delivery in the n-th frame from now and so arrives one frame later. Calls may come from any thread; scripting
/// and reading are safe from any thread too.</para>
/// </remarks>
public sealed class ScriptedSdkHost : IDisposable
{
    /// <summary>The native class name the host registers under.</summary>
    public const string ClassName = ZelkHost.ClassName;

    /// <summary>The static method for SDK initialisation: SDK name, argument text; no result.</summary>
    public const string InitMethod = ZelkHost.DoInitMethod;

    /// <summary>The static method for every other call: SDK name, function name, argument text; a text result.</summary>
    public const string CallMethod = ZelkHost.CallFuncMethod;

    private readonly object _gate = new();
    private readonly Engine _engine;
    private readonly List<HostCall> _calls = [];
    private readonly Dictionary<(string Sdk, string? Function), string?> _results = new(CallKey.Comparer);
    private readonly Dictionary<(string Sdk, string? Function), Exception> _failures = new(CallKey.Comparer);
    private readonly Dictionary<(string Sdk, string? Function), List<Func<HostCall, HostAnswer?>>> _reactions = new(CallKey.Comparer);
    private Func<HostCall, HostReply?>? _handler;
    private NativeRegistration? _registration;
    private int _generation;
    private int _pendingAnswers;

    /// <summary>Creates a host that answers through <paramref name="engine"/>; it reaches no caller before <see cref="Install"/>.</summary>
    public ScriptedSdkHost(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
    }

    /// <summary>A snapshot of the calls received so far, oldest first.</summary>
    public IReadOnlyList<HostCall> Calls
    {
        get
        {
            lock (_gate)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>The number of answers waiting for their frame.</summary>
    public int PendingAnswers => Volatile.Read(ref _pendingAnswers);

    /// <summary>Registers the host as the native class <see cref="ClassName"/>, replacing any earlier one.</summary>
    public ScriptedSdkHost Install()
    {
        var definition = new NativeClassDefinition(ClassName)
            .AddMethod(InitMethod, 2, args => Receive(InitMethod, args[0], null, args[1]))
            .AddTextMethod(CallMethod, 3, args => Receive(CallMethod, args[0], args[1], args[2]));
        _registration?.Dispose();
        _registration = NativeClasses.Register(definition);
        return this;
    }

    /// <summary>Makes the call of <paramref name="functionName"/> on <paramref name="sdkName"/> return <paramref name="result"/> (null: nothing).</summary>
    public ScriptedSdkHost SetResult(string sdkName, string functionName, string? result)
    {
        ArgumentNullException.ThrowIfNull(sdkName);
        ArgumentNullException.ThrowIfNull(functionName);
        lock (_gate)
        {
            _results[(sdkName, functionName)] = result;
        }

        return this;
    }

    /// <summary>Makes a call fail inside the host with <paramref name="error"/>; a null <paramref name="functionName"/> means the SDK's init call.</summary>
    public ScriptedSdkHost SetFailure(string sdkName, string? functionName, Exception error)
    {
        ArgumentNullException.ThrowIfNull(sdkName);
        ArgumentNullException.ThrowIfNull(error);
        lock (_gate)
        {
            _failures[(sdkName, functionName)] = error;
        }

        return this;
    }

    /// <summary>Sends <paramref name="answer"/> each time <paramref name="functionName"/> is called on <paramref name="sdkName"/>; null means the init call.</summary>
    public ScriptedSdkHost AnswerOn(string sdkName, string? functionName, HostAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        return AnswerOn(sdkName, functionName, _ => answer);
    }

    /// <summary>On each call of <paramref name="functionName"/> on <paramref name="sdkName"/>, sends what <paramref name="answer"/> makes of the call (null: nothing).</summary>
    /// <remarks>Several answers for one call are sent in the order they were scripted.</remarks>
    public ScriptedSdkHost AnswerOn(string sdkName, string? functionName, Func<HostCall, HostAnswer?> answer)
    {
        ArgumentNullException.ThrowIfNull(sdkName);
        ArgumentNullException.ThrowIfNull(answer);
        lock (_gate)
        {
            if (!_reactions.TryGetValue((sdkName, functionName), out var list))
            {
                _reactions[(sdkName, functionName)] = list = [];
            }

            list.Add(answer);
        }

        return this;
    }

    /// <summary>Lets <paramref name="handler"/> take each call first; what it replies stands instead of the scripted results and answers.</summary>
    /// <remarks>The handler returns null for a call it leaves to the script. It runs on the calling thread.</remarks>
    public ScriptedSdkHost Handle(Func<HostCall, HostReply?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
        {
            _handler = handler;
        }

        return this;
    }

    /// <summary>Sends an answer now, or after its number of frames.</summary>
    public void Send(HostAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        ArgumentException.ThrowIfNullOrEmpty(answer.Target, nameof(answer));
        ArgumentException.ThrowIfNullOrEmpty(answer.Method, nameof(answer));
        ArgumentOutOfRangeException.ThrowIfNegative(answer.AfterFrames, nameof(answer));
        if (answer.AfterFrames == 0)
        {
            _engine.Messages.Send(answer.Target, answer.Method, answer.Json);
            return;
        }

        Interlocked.Increment(ref _pendingAnswers);
        var scheduled = new ScheduledAnswer(this, answer, _engine.Clock.FrameCount + answer.AfterFrames, Volatile.Read(ref _generation));
        _engine.Queue.Post(static state => ((ScheduledAnswer)state!).Tick(), scheduled);
    }

    /// <summary>Sends an answer to <paramref name="target"/>'s method <paramref name="method"/>, now or after <paramref name="afterFrames"/> frames.</summary>
    public void Send(string target, string method, string json, int afterFrames = 0) => Send(new HostAnswer(target, method, json, afterFrames));

    /// <summary>Forgets the recorded calls.</summary>
    public void ClearCalls()
    {
        lock (_gate)
        {
            _calls.Clear();
        }
    }

    /// <summary>Forgets calls, results, failures and scripted answers, and drops the answers still waiting for their frame.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _calls.Clear();
            _results.Clear();
            _failures.Clear();
            _reactions.Clear();
            Interlocked.Increment(ref _generation);
        }
    }

    /// <summary>Takes the host out of the registry, unless another implementation has replaced it.</summary>
    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
    }

    private string? Receive(string method, string? sdkName, string? functionName, string? arguments)
    {
        var call = new HostCall(method, sdkName, functionName, arguments, _engine.Clock.FrameCount);
        string? result;
        Exception? failure;
        Func<HostCall, HostAnswer?>[] reactions;
        Func<HostCall, HostReply?>? handler;
        lock (_gate)
        {
            _calls.Add(call);
            handler = _handler;
            var key = (sdkName ?? "", functionName);
            _results.TryGetValue(key, out result);
            _failures.TryGetValue(key, out failure);
            reactions = _reactions.TryGetValue(key, out var list) ? list.ToArray() : [];
        }

        if (failure is not null)
        {
            throw failure;
        }

        if (handler?.Invoke(call) is { } reply)
        {
            foreach (var answer in reply.Answers)
            {
                Send(answer);
            }

            return reply.Result;
        }

        foreach (var reaction in reactions)
        {
            if (reaction(call) is { } answer)
            {
                Send(answer);
            }
        }

        return result;
    }

    private sealed class ScheduledAnswer(ScriptedSdkHost host, HostAnswer answer, long dueFrame, int generation)
    {
        public void Tick()
        {
            if (Volatile.Read(ref host._generation) != generation)
            {
                Interlocked.Decrement(ref host._pendingAnswers);
                return;
            }

            if (host._engine.Clock.FrameCount < dueFrame)
            {
                // Drains run only work queued before they began, so this moves on by one frame.
                host._engine.Queue.Post(static state => ((ScheduledAnswer)state!).Tick(), this);
                return;
            }

            Interlocked.Decrement(ref host._pendingAnswers);
            host._engine.Messages.Send(answer.Target, answer.Method, answer.Json);
        }
    }
}
