using Ember;
using ZelkProtocol;

namespace ZelkPrivacy;

/// <summary>The game's entry to the privacy consent SDK.</summary>
public static class ZelkPrivacyBridge
{
    internal const string ReceiverName = PrivacyAnswers.Receiver;

    private static ZelkPrivacy? instance;

    /// <summary>The facade; the first use creates it and the receiver object for the host's answers, which survives scene changes.</summary>
    /// <remarks>Main thread only; the receiver object goes into the current engine's world.</remarks>
    /// <exception cref="InvalidOperationException">No engine is running to hold the receiver object.</exception>
    public static IZelkPrivacy Instance
    {
        get
        {
            if (instance is not null)
            {
                return instance;
            }

            var engine = Engine.Current ?? throw new InvalidOperationException($"{nameof(ZelkPrivacyBridge)}.{nameof(Instance)} needs a running engine for its receiver object '{ReceiverName}'.");
            instance = new ZelkPrivacy();
            var receiver = engine.World.Create(ReceiverName);
            receiver.KeepAcrossScenes();
            receiver.Attach<ZelkPrivacyBridgeCallback>();
            return instance;
        }
    }
}
