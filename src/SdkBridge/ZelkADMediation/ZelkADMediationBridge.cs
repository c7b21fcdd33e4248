using ZelkBase;
using ZelkProtocol;

namespace ZelkADMediation;

/// <summary>The game's entry to the ad mediation SDK.</summary>
public static class ZelkADMediationBridge
{
    internal const string ReceiverName = ADMediationAnswers.Receiver;

    private static ZelkADMediation? instance;

    private static ReceiverSession s_session;

    /// <summary>The facade; the first use creates it and the receiver object for the host's answers, which survives scene changes.</summary>
    /// <remarks>
    /// Main thread only; the receiver object goes into the current engine's world. Once that engine is disposed, the next
    /// use makes both again, in the engine current then, with every callback absent.
    /// </remarks>
    /// <exception cref="InvalidOperationException">No engine is running to hold the receiver object.</exception>
    public static IZelkADMediation Instance
    {
        get
        {
            if (instance is not null && s_session.IsLive)
            {
                return instance;
            }

            // The receiver first: it throws before anything is stored when no engine runs.
            s_session.Open<ZelkADMediationBridgeCallback>(nameof(ZelkADMediationBridge), ReceiverName);
            instance = new ZelkADMediation();
            return instance;
        }
    }
}
