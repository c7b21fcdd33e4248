using Ember;
using ZelkProtocol;

namespace ZelkCombine;

/// <summary>The game's entry to the account and payment SDK.</summary>
public static class ZelkCombineBridge
{
    internal const string ReceiverName = CombineAnswers.Receiver;

    private static ZelkCombine? instance;

    // The engine whose world holds the receiver object. A host that disposes it and starts another engine in the
    // same process (a restart in place) gets the facade and the receiver object afresh, as a new process would.
    private static Engine? s_session;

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
            if (instance is not null && s_session is not { IsDisposed: true })
            {
                return instance;
            }

            // Checked before anything is stored, so a too-early call leaves nothing half made.
            var engine = Engine.Current ?? throw new InvalidOperationException($"{nameof(ZelkCombineBridge)}.{nameof(Instance)} needs a running engine for its receiver object '{ReceiverName}'.");
            instance = new ZelkCombine();
            s_session = engine;
            var receiver = engine.World.Create(ReceiverName);
            receiver.KeepAcrossScenes();
            receiver.Attach<ZelkCombineBridgeCallback>();
            return instance;
        }
    }
}
