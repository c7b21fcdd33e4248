using Ember;
using ZelkProtocol;

namespace ZelkADMediation;

/// <summary>The game's entry to the ad mediation SDK.</summary>
public static class ZelkADMediationBridge
{
    internal const string ReceiverName = ADMediationAnswers.Receiver;

    private static ZelkADMediation? instance;

    // The engine whose world holds the receiver object. A host that disposes it and starts another engine in the
    // same process (a restart in place) gets the facade and the receiver object afresh, as a new process would.
    private static Engine? s_session;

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
            if (instance is not null && s_session is not { IsDisposed: true })
            {
                return instance;
            }

            var engine = Engine.Current ?? throw new InvalidOperationException($"{nameof(ZelkADMediationBridge)}.{nameof(Instance)} needs a running engine for its receiver object '{ReceiverName}'.");
            instance = new ZelkADMediation();
            s_session = engine;
            var receiver = engine.World.Create(ReceiverName);
            receiver.KeepAcrossScenes();
            receiver.Attach<ZelkADMediationBridgeCallback>();
            return instance;
        }
    }
}
