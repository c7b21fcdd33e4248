namespace Zelk.SimulatedHost;

/// <summary>One call that reached the host, as the host saw it.</summary>
/// <param name="Method">The host's static method: <see cref="ScriptedSdkHost.InitMethod"/> or <see cref="ScriptedSdkHost.CallMethod"/>.</param>
/// <param name="SdkName">The SDK name argument.</param>
/// <param name="FunctionName">The function name argument; null for an init call, which carries none.</param>
/// <param name="Arguments">The argument text, exactly as sent.</param>
/// <param name="Frame">The engine frame counter at the time of the call.</param>
public sealed record HostCall(string Method, string? SdkName, string? FunctionName, string? Arguments, long Frame)
{
    /// <summary>Whether this is an init call.</summary>
    public bool IsInit => Method == ScriptedSdkHost.InitMethod;
}

/// <summary>An answer the host sends to a receiver object through message delivery.</summary>
/// <param name="Target">The receiver object's name, such as "ZelkCombineBridgeCallback".</param>
/// <param name="Method">The receiver method, such as "ZelkCombineLoginCallback".</param>
/// <param name="Json">The answer text.</param>
/// <param name="AfterFrames">Frames to wait before sending; 0 sends at once, so the answer arrives in the next frame.</param>
public sealed record HostAnswer(string Target, string Method, string Json, int AfterFrames = 0);

/// <summary>What a call handler makes of one call: the answers to send and the call's text result.</summary>
/// <param name="Answers">Sent in order, each after its own number of frames.</param>
/// <param name="Result">What the host method returns; null for nothing.</param>
public sealed record HostReply(IReadOnlyList<HostAnswer> Answers, string? Result = null)
{
    /// <summary>A reply that sends nothing and returns nothing: the call is taken.</summary>
    public static HostReply None { get; } = new([]);
}
