using Ember.Drawing;

namespace Ember.Scene;

/// <summary>Behaviour attached to an <see cref="Entity"/>: the engine calls its hooks on the main thread.</summary>
/// <remarks>
/// <see cref="OnStart"/> runs once, in the first frame after the script was attached and before its first
/// <see cref="OnUpdate"/>. <see cref="OnDraw"/> runs after every update of the frame. <see cref="OnDestroy"/> runs
/// once when its entity is destroyed. A hook that throws is logged; the frame goes on.
/// </remarks>
public abstract class Script
{
    private Entity? _entity;

    /// <summary>The entity this script is attached to.</summary>
    public Entity Entity => _entity ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity yet.");

    /// <summary>The engine that runs this script.</summary>
    public Engine Engine => Entity.Engine;

    internal bool Started { get; set; }

    internal void Attach(Entity entity) => _entity = entity;

    internal void RunStart() => OnStart();

    internal void RunUpdate() => OnUpdate();

    internal void RunDraw(ICanvas canvas) => OnDraw(canvas);

    internal void RunDrawOver(ICanvas canvas) => OnDrawOver(canvas);

    internal void RunDestroy() => OnDestroy();

    /// <summary>Called once, before the first update.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Called once per frame.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Called once per frame after all updates, between the host's begin and end of drawing.</summary>
    protected virtual void OnDraw(ICanvas canvas)
    {
    }

    /// <summary>Called once per frame after every script's <see cref="OnDraw"/>: what covers the scene, such as a device's own sheets.</summary>
    protected virtual void OnDrawOver(ICanvas canvas)
    {
    }

    /// <summary>Called once when the entity is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }
}
