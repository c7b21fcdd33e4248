using Ember;
using Ember.Scene;

namespace ZelkBase;

/// <summary>Where an SDK bridge's receiver object lives: the engine whose world holds it.</summary>
/// <remarks>
/// A host that disposes that engine and starts another in the same process (a restart in place) must get the facade
/// and the receiver object afresh, as a new process would. Main thread only.
/// </remarks>
internal struct ReceiverSession
{
    private Engine? _engine;

    /// <summary>Whether a facade made in this session may still be handed out.</summary>
    public readonly bool IsLive => _engine is { IsDisposed: false };

    /// <summary>Creates the persistent receiver object <paramref name="name"/> with <typeparamref name="TReceiver"/> in the current engine.</summary>
    /// <param name="bridge">The bridge's name, for the error.</param>
    /// <param name="name">The receiver object's name, which the host addresses.</param>
    /// <exception cref="InvalidOperationException">No engine is running to hold the receiver object; nothing was made.</exception>
    public void Open<TReceiver>(string bridge, string name)
        where TReceiver : Script, new()
    {
        var engine = Engine.Current ?? throw new InvalidOperationException($"{bridge}.Instance needs a running engine for its receiver object '{name}'.");
        _engine = engine;
        var receiver = engine.World.Create(name);
        receiver.KeepAcrossScenes();
        receiver.Attach<TReceiver>();
    }
}
