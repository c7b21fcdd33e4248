/*
 * Spells out async builders, awaiters, completion sources and task combinators for chosen result
 * types, so that the ahead-of-time build holds compiled code for them. Each public method stands
 * alone and calls private generic helpers once per type; the helper's body decides which library
 * calls that type gets. The builder helpers make by hand the calls that an async method's
 * generated code would make, using a MyStateMachine, while RefAsyncTask really awaits finished
 * tasks. A new result type needs a row, a new library call a line in the helper.
 */
using System.Runtime.CompilerServices;
using Ember.Tasks;

namespace InstantiationRefs;

public sealed partial class RefTypes
{
    /// <summary>Names the standard task builders, driven with <see cref="MyStateMachine"/>, for the results the game's async methods give.</summary>
    public void RefAsyncMethod()
    {
        // One row per result type: a value type gets compiled code of its own, while reference
        // types share one body, so the object row also serves an async method that returns a
        // string.
        DriveBuilder<bool>();
        DriveBuilder<int>();
        DriveBuilder<long>();
        DriveBuilder<float>();
        DriveBuilder<double>();
        DriveBuilder<object>();
        DriveBuilder<ByteEnum>();
        DriveBuilder<IntEnum>();

        // These two builders have no result type to vary, so they are driven once here and not
        // through DriveBuilder.
        var machine = new MyStateMachine();
        var awaiter = Task.CompletedTask.GetAwaiter();

        var voidBuilder = AsyncVoidMethodBuilder.Create();
        voidBuilder.Start(ref machine);
        voidBuilder.AwaitOnCompleted(ref awaiter, ref machine);
        voidBuilder.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        voidBuilder.SetException(null!);
        voidBuilder.SetResult();

        var plainBuilder = AsyncTaskMethodBuilder.Create();
        plainBuilder.Start(ref machine);
        plainBuilder.AwaitOnCompleted(ref awaiter, ref machine);
        plainBuilder.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        plainBuilder.SetException(null!);
        plainBuilder.SetResult();
        _ = plainBuilder.Task;
    }

    /// <summary>
    /// Names the builders of the engine's steps (awaitable and fire-and-forget) awaiting each result the game's steps give,
    /// with the engine's frame waits, main-thread continuations and unobserved-failure report.
    /// </summary>
    public void RefAsyncTaskMethod()
    {
        DriveStepBuilders<byte>();
        DriveStepBuilders<short>();
        DriveStepBuilders<ushort>();
        DriveStepBuilders<int>();
        DriveStepBuilders<uint>();
        DriveStepBuilders<long>();
        DriveStepBuilders<ulong>();
        DriveStepBuilders<float>();
        DriveStepBuilders<double>();
        DriveStepBuilders<bool>();
        DriveStepBuilders<object>();
        DriveStepBuilders<byte[]>();
        DriveStepBuilders<ByteEnum>();
        DriveStepBuilders<IntEnum>();

        _ = Engine.Tasks.NextFrame();
        Engine.Queue.Post(static state => { }, null);
        Engine.Failures.Report(null!);
        Task.CompletedTask.Forget();
    }

    /// <summary>Names the completion sources and the external cancellation of awaitable steps.</summary>
    public void RefAsyncTaskTypes()
    {
        UseCompletionSource<byte>();
        UseCompletionSource<object>();
        _ = Task.FromResult<object>(null!).WaitAsync(CancellationToken.None);
    }

    /// <summary>Awaits step results and uses the task combinators the game uses, for each result type it combines.</summary>
    public async Task RefAsyncTask()
    {
        _ = await Task.FromResult(0);
        _ = await Task.FromResult<object>(null!);

        await Combine<bool>();
        await Combine<byte>();
        await Combine<int>();
        await Combine<long>();
        await Combine<float>();
        await Combine<double>();
        await Combine<object>();
        await Combine<byte[]>();

        await Timeouts<bool>();
        await Timeouts<byte>();
        await Timeouts<int>();
        await Timeouts<long>();
        await Timeouts<float>();
        await Timeouts<double>();
        await Timeouts<object>();
        await Timeouts<object[]>();
        await Timeouts<byte[]>();
        // A tuple is a value type, so each pairing needs its own row; (bool, int) is the shape
        // TimeoutQuietly answers for int, here waited for with a timeout in turn.
        await Timeouts<(byte, int)>();
        await Timeouts<(bool, int)>();

        await Complete<bool>();
        await Complete<byte>();
        await Complete<int>();
        await Complete<object>();
    }

    /// <summary>
    /// Covers async methods that return TResult while awaiting a plain Task: the awaiter comes from
    /// Task.CompletedTask, so it is the non-generic TaskAwaiter in every row.
    /// </summary>
    private static void DriveBuilder<TResult>()
    {
        var machine = new MyStateMachine();
        var awaiter = Task.CompletedTask.GetAwaiter();
        var builder = AsyncTaskMethodBuilder<TResult>.Create();
        builder.Start(ref machine);
        builder.AwaitOnCompleted(ref awaiter, ref machine);
        builder.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        builder.SetException(null!);
        builder.SetResult(default!);
        _ = builder.Task;
    }

    /// <summary>
    /// Pairs three builders with the awaiter of a Task&lt;TResult&gt;. That awaiter is a struct and
    /// a type argument of AwaitUnsafeOnCompleted, so even the two builders without a result need an
    /// instantiation per row: for int, an async method that returns a plain Task and awaits a
    /// Task&lt;int&gt;.
    /// </summary>
    private static void DriveStepBuilders<TResult>()
    {
        var machine = new MyStateMachine();
        var awaiter = Task.FromResult<TResult>(default!).GetAwaiter();

        var step = AsyncTaskMethodBuilder<TResult>.Create();
        step.Start(ref machine);
        step.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        step.SetException(null!);
        step.SetResult(default!);
        _ = step.Task;

        var plain = AsyncTaskMethodBuilder.Create();
        plain.Start(ref machine);
        plain.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        plain.SetResult();

        var detached = DetachedMethodBuilder.Create();
        detached.Start(ref machine);
        detached.AwaitOnCompleted(ref awaiter, ref machine);
        detached.AwaitUnsafeOnCompleted(ref awaiter, ref machine);
        detached.SetException(null!);
        detached.SetResult();
        _ = detached.Task;
    }

    private static void UseCompletionSource<T>()
    {
        var source = new TaskCompletionSource<T>();
        _ = source.TrySetResult(default!);
        // The cast picks the overload for a single exception; a bare null would fit the one for a
        // sequence of exceptions as well and not compile.
        _ = source.TrySetException((Exception)null!);
        _ = source.TrySetCanceled();
        _ = source.Task;
    }

    private static async Task Combine<T>()
    {
        var task = Task.FromResult<T>(default!);
        Task<T>[] tasks = [task];
        T[] all = await Task.WhenAll(tasks);
        _ = all;
        // WhenAny gives the winning task, not its result, hence the second await.
        _ = await await Task.WhenAny(tasks);
        (int Index, T Result) first = await FirstOf(tasks);
        _ = first;
        _ = await new ValueTask<T>(task);
        // The typed default picks the constructor that takes a value; an untyped one could also
        // mean the Task<T> constructor used above.
        _ = await new ValueTask<T>(default(T)!).AsTask();
        _ = await task.ContinueWith(static done => default(T)!, TaskScheduler.Current);
    }

    private static async Task Timeouts<T>()
    {
        var task = Task.FromResult<T>(default!);
        // A zero timeout does not throw here because the task is already complete; an unfinished
        // one would end in a TimeoutException.
        _ = await task.WaitAsync(TimeSpan.Zero);
        var quiet = TimeoutQuietly(task, TimeSpan.Zero);
        (bool IsTimeout, T Result) answer = await quiet;
        _ = answer;
        _ = await quiet.WaitAsync(TimeSpan.Zero);
        _ = await new Lazy<Task<(bool IsTimeout, T Result)>>(() => quiet).Value;
        _ = await quiet.WaitAsync(CancellationToken.None);
    }

    private static async Task Complete<T>()
    {
        var source = new TaskCompletionSource<T>();
        _ = source.TrySetResult(default!);
        _ = await source.Task;
    }

    // Our tasks have no when-any that answers the winner's index and result, nor a timeout that answers instead of
    // throwing; game code builds both like this, so these shapes are named here too.
    private static async Task<(int Index, T Result)> FirstOf<T>(Task<T>[] tasks)
    {
        var winner = await Task.WhenAny(tasks);
        // The winner has already ended, so awaiting it only unwraps its result or rethrows its
        // failure. If the second of three tasks ends first, the answer is index 1 with that task's
        // result. An empty array never gets this far: WhenAny throws for it.
        return (Array.IndexOf(tasks, winner), await winner);
    }

    /// <summary>
    /// Asks the task itself, not the wait, whether it is done: a task that gives 5 in time answers
    /// (false, 5); one still running at the timeout answers (true, default) and runs on, since
    /// WaitAsync gives up the wait and not the task.
    /// </summary>
    private static async Task<(bool IsTimeout, T Result)> TimeoutQuietly<T>(Task<T> task, TimeSpan timeout)
    {
        // The cast to Task is needed because SuppressThrowing is refused on a Task<T>, which would
        // have no result to give. Passing options replaces the default of resuming on the captured
        // context, so that flag is added back.
        await ((Task)task.WaitAsync(timeout)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
        // A failure of the step itself still throws; only running out of time becomes an answer.
        return task.IsCompleted ? (false, await task) : (true, default!);
    }
}
