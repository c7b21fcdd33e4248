using ZelkBase;
using ZelkProtocol;

namespace ZelkCombine;

/// <summary>The game's entry to the account and payment SDK.</summary>
public static class ZelkCombineBridge
{
    internal const string ReceiverName = CombineAnswers.Receiver;

    private static ZelkCombine? instance;

    private static ReceiverSession s_session;

    /// <summary>The facade; the first use creates it and the receiver object for the host's answers, which survives scene changes.</summary>
    /// <remarks>
    /// Main thread only; the receiver object goes into the current engine's world. Once that engine is disposed, the next
    /// use makes both again, in the engine current then, with every callback absent.
    /// </remarks>
    /// <exception cref="InvalidOperationException">No engine is running to hold the receiver object.</exception>
    public static IZelkCombine Instance
    {
        get
        {
            if (instance is not null && s_session.IsLive)
            {
                return instance;
            }

            // The receiver first: it throws before anything is stored when no engine runs.
            s_session.Open<ZelkCombineBridgeCallback>(nameof(ZelkCombineBridge), ReceiverName);
            instance = new ZelkCombine();
            return instance;
        }
    }
}
