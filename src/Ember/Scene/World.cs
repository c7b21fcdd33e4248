using Ember.Drawing;

namespace Ember.Scene;

/// <summary>The live entities of one engine, grouped into the current scene and the persistent ones.</summary>
public sealed class World
{
    private readonly Engine _engine;
    private readonly List<Entity> _entities = [];
    private readonly List<Script> _scripts = [];
    private readonly List<(double Due, Entity Entity)> _doomed = [];

    internal World(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The name of the current scene.</summary>
    public string SceneName { get; private set; } = "start";

    /// <summary>The live entities, oldest first.</summary>
    public IReadOnlyList<Entity> Entities => _entities;

    /// <summary>Creates an entity in the current scene, or one that survives scene changes.</summary>
    public Entity Create(string name, bool persistent = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var entity = new Entity(_engine, name, persistent);
        _entities.Add(entity);
        return entity;
    }

    /// <summary>The oldest live entity named <paramref name="name"/>, or null.</summary>
    public Entity? Find(string name)
    {
        foreach (var entity in _entities)
        {
            if (entity.IsAlive && entity.Name == name)
            {
                return entity;
            }
        }

        return null;
    }

    /// <summary>Ends the current scene: every entity that is not persistent is destroyed.</summary>
    public void ChangeScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var entity in _entities.ToArray())
        {
            if (!entity.Persistent)
            {
                Destroy(entity);
            }
        }

        SceneName = name;
    }

    internal void Track(Script script) => _scripts.Add(script);

    internal void Destroy(Entity entity)
    {
        if (!entity.IsAlive)
        {
            return;
        }

        entity.MarkDestroyed();
        _entities.Remove(entity);
        foreach (var script in entity.Scripts)
        {
            _engine.Guard(script.RunDestroy, script, "destroy");
        }
    }

    internal void DestroyLater(Entity entity, double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be a finite, non-negative number of seconds.");
        }

        _doomed.Add((_engine.Clock.Time + seconds, entity));
    }

    internal int PendingDestroys => _doomed.Count;

    internal void StartAndUpdate()
    {
        // Scripts attached by a hook of this frame start next frame: the count is taken first.
        var count = _scripts.Count;
        for (var i = 0; i < count; i++)
        {
            var script = _scripts[i];
            if (!script.Started && script.Entity.IsAlive)
            {
                script.Started = true;
                _engine.Guard(script.RunStart, script, "start");
            }
        }

        for (var i = 0; i < count; i++)
        {
            var script = _scripts[i];
            if (script.Started && script.Entity.IsAlive)
            {
                _engine.Guard(script.RunUpdate, script, "update");
            }
        }
    }

    internal void Draw(ICanvas canvas)
    {
        var scripts = _scripts.ToArray();
        foreach (var script in scripts)
        {
            if (script.Started && script.Entity.IsAlive)
            {
                _engine.Guard(() => script.RunDraw(canvas), script, "draw");
            }
        }

        foreach (var script in scripts)
        {
            if (script.Started && script.Entity.IsAlive)
            {
                _engine.Guard(() => script.RunDrawOver(canvas), script, "draw-over");
            }
        }
    }

    internal void DestroyDue()
    {
        for (var i = _doomed.Count - 1; i >= 0; i--)
        {
            if (_engine.Clock.Time >= _doomed[i].Due)
            {
                var entity = _doomed[i].Entity;
                _doomed.RemoveAt(i);
                Destroy(entity);
            }
        }

        _scripts.RemoveAll(s => !s.Entity.IsAlive);
    }
}
