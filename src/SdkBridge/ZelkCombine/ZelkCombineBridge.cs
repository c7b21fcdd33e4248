using Ember;
using ZelkProtocol;

namespace ZelkCombine;

/// <summary>The game's entry to the account and payment SDK.</summary>
public static class ZelkCombineBridge
{
    internal const string ReceiverName = CombineAnswers.Receiver;

    private static ZelkCombine? instance;

    /// <summary>The facade; the first use creates it and the receiver object for the host's answers, which survives scene changes.</summary>
    /// <remarks>Main thread only; the receiver object goes into the current engine's world.</remarks>
    /// <exception cref="InvalidOperationException">No engine is running to hold the receiver object.</exception>
    public static IZelkCombine Instance
    {
        get
        {
            if (instance is not null)
            {
                return instance;
            }

            // Checked before anything is stored, so a too-early call leaves nothing half made.
            var engine = Engine.Current ?? throw new InvalidOperationException($"{nameof(ZelkCombineBridge)}.{nameof(Instance)} needs a running engine for its receiver object '{ReceiverName}'.");
            instance = new ZelkCombine();
            var receiver = engine.World.Create(ReceiverName);
            receiver.KeepAcrossScenes();
            receiver.Attach<ZelkCombineBridgeCallback>();
            return instance;
        }
    }
}
