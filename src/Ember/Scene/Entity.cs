namespace Ember.Scene;

/// <summary>A named object of the world that carries scripts.</summary>
public sealed class Entity
{
    private readonly List<Script> _scripts = [];

    internal Entity(Engine engine, string name, bool persistent)
    {
        Engine = engine;
        Name = name;
        Persistent = persistent;
    }

    /// <summary>The engine whose world holds the entity.</summary>
    public Engine Engine { get; }

    /// <summary>The entity's name; messages find entities by it.</summary>
    public string Name { get; }

    /// <summary>Whether the entity survives scene changes.</summary>
    public bool Persistent { get; private set; }

    /// <summary>False once the entity is destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>The scripts attached, in the order they were attached.</summary>
    public IReadOnlyList<Script> Scripts => _scripts;

    /// <summary>Creates a script of type <typeparamref name="T"/> and attaches it; its start hook runs in the next frame.</summary>
    public T Attach<T>()
        where T : Script, new() => Attach(new T());

    /// <summary>Attaches a script made by the caller.</summary>
    public T Attach<T>(T script)
        where T : Script
    {
        ArgumentNullException.ThrowIfNull(script);
        ThrowIfDestroyed();
        script.Attach(this);
        _scripts.Add(script);
        Engine.World.Track(script);
        return script;
    }

    /// <summary>The first attached script of type <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>()
        where T : Script => _scripts.OfType<T>().FirstOrDefault();

    /// <summary>Keeps the entity alive across scene changes.</summary>
    public void KeepAcrossScenes() => Persistent = true;

    /// <summary>Destroys the entity now; its scripts go with it.</summary>
    public void Destroy() => Engine.World.Destroy(this);

    /// <summary>Destroys the entity in the first frame whose engine time is <paramref name="seconds"/> past now.</summary>
    public void Destroy(double seconds) => Engine.World.DestroyLater(this, seconds);

    internal void MarkDestroyed() => IsAlive = false;

    private void ThrowIfDestroyed()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Entity '{Name}' is destroyed; attach scripts to a live entity.");
        }
    }
}
