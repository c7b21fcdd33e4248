using System.Runtime.CompilerServices;

namespace Ember.Tasks;

/// <summary>
/// The result type of a fire-and-forget step: an async method that starts at once and that nobody awaits.
/// </summary>
/// <remarks>
/// A failure the method does not handle itself goes to the engine's unobserved-failure channel
/// (<see cref="FailureChannel"/>), which writes it to the engine log.
/// </remarks>
[AsyncMethodBuilder(typeof(DetachedMethodBuilder))]
public readonly struct Detached
{
    /// <summary>States at the call site that the step is meant to run on its own.</summary>
    public void Forget()
    {
    }
}

/// <summary>Builds <see cref="Detached"/> async methods; the compiler uses it, code does not.</summary>
public struct DetachedMethodBuilder
{
    private AsyncTaskMethodBuilder _inner;
    private FailureChannel? _failures;

    /// <summary>Creates a builder that reports to the failure channel of the calling frame loop.</summary>
    public static DetachedMethodBuilder Create() => new()
    {
        _inner = AsyncTaskMethodBuilder.Create(),
        _failures = FailureChannel.Ambient,
    };

    /// <summary>The step's handle; there is nothing to wait for.</summary>
    public readonly Detached Task => default;

    /// <summary>Runs the method up to its first wait.</summary>
    public void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine => _inner.Start(ref stateMachine);

    /// <summary>Part of the builder pattern.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine) => _inner.SetStateMachine(stateMachine);

    /// <summary>Completes the step.</summary>
    public void SetResult() => _inner.SetResult();

    /// <summary>Routes an unhandled failure to the unobserved-failure channel.</summary>
    public void SetException(Exception exception)
    {
        _inner.SetResult();
        FailureChannel.Report(_failures, exception);
    }

    /// <summary>Part of the builder pattern.</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine => _inner.AwaitOnCompleted(ref awaiter, ref stateMachine);

    /// <summary>Part of the builder pattern.</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine => _inner.AwaitUnsafeOnCompleted(ref awaiter, ref stateMachine);
}
