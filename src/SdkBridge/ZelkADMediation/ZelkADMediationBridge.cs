using Ember;
using ZelkProtocol;

namespace ZelkADMediation;

/// <summary>The game's entry to the ad mediation SDK.</summary>
public static class ZelkADMediationBridge
{
    internal const string ReceiverName = ADMediationAnswers.Receiver;

    private static ZelkADMediation? instance;

    /// <summary>The facade; the first use creates it and the receiver object for the host's answers, which survives scene changes.</summary>
    /// <remarks>Main thread only; the receiver object goes into the current engine's world.</remarks>
    /// <exception cref="InvalidOperationException">No engine is running to hold the receiver object.</exception>
    public static IZelkADMediation Instance
    {
        get
        {
            if (instance is not null)
            {
                return instance;
            }

            var engine = Engine.Current ?? throw new InvalidOperationException($"{nameof(ZelkADMediationBridge)}.{nameof(Instance)} needs a running engine for its receiver object '{ReceiverName}'.");
            instance = new ZelkADMediation();
            var receiver = engine.World.Create(ReceiverName);
            receiver.KeepAcrossScenes();
            receiver.Attach<ZelkADMediationBridgeCallback>();
            return instance;
        }
    }
}
