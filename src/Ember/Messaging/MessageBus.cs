using System.Collections.Concurrent;
using System.Reflection;

namespace Ember.Messaging;

/// <summary>Delivers a text to a method of a named entity's script, on the main thread, in a later frame.</summary>
/// <remarks>
/// <see cref="Send"/> may be called from any thread. Delivery happens at the start of the first frame that begins
/// after the send: the receiving method is found by name among the scripts of the oldest live entity of that name,
/// private methods included, and must take one text argument. A missing entity or method is a warning;
/// a failure inside the method is logged and delivery goes on.
/// </remarks>
public sealed class MessageBus
{
    private const BindingFlags Receivers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private readonly Engine _engine;
    private readonly ConcurrentQueue<Message> _queue = new();

    internal MessageBus(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The number of messages waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues <paramref name="text"/> for the method <paramref name="method"/> of the entity <paramref name="entity"/>.</summary>
    public void Send(string entity, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(method);
        _queue.Enqueue(new Message(entity, method, text));
        _engine.Queue.Wake();
    }

    internal void Deliver()
    {
        // Only what was queued before this frame began; sends made while delivering wait for the next frame.
        for (var count = _queue.Count; count > 0 && _queue.TryDequeue(out var message); count--)
        {
            DeliverOne(message);
        }
    }

    private void DeliverOne(Message message)
    {
        var target = _engine.World.Find(message.Entity);
        if (target is null)
        {
            _engine.Log.Warning($"Message '{message.Method}' not delivered: no live entity named '{message.Entity}'.");
            return;
        }

        foreach (var script in target.Scripts)
        {
            var method = FindReceiver(script.GetType(), message.Method);
            if (method is null)
            {
                continue;
            }

            try
            {
                method.Invoke(script, [message.Text]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                _engine.Log.Exception(ex.InnerException);
            }

            return;
        }

        _engine.Log.Warning($"Message '{message.Method}' not delivered: entity '{message.Entity}' has no method of that name taking one text.");
    }

    private static MethodInfo? FindReceiver(Type type, string name) =>
        s_methods.GetOrAdd((type, name), static key =>
        {
            // Private methods of base classes are only visible on the class that declares them.
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                var found = t.GetMethod(key.Item2, Receivers, [typeof(string)]);
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        });

    private readonly record struct Message(string Entity, string Method, string? Text);
}
