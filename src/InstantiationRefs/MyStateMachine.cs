using System.Runtime.CompilerServices;

namespace InstantiationRefs;

/// <summary>A state machine that does nothing; the task-builder references are driven with it.</summary>
/// <remarks>
/// A class, so the builder bodies it names are the shared reference-type ones that serve the state machines
/// of the downloaded code.
/// </remarks>
public sealed class MyStateMachine : IAsyncStateMachine
{
    /// <summary>Does nothing.</summary>
    public void MoveNext()
    {
    }

    /// <summary>Does nothing.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }
}
