namespace Ember.Hosting;

/// <summary>Where a host is in its life.</summary>
public enum HostState
{
    /// <summary>Made, not yet run.</summary>
    Idle = 0,
    /// <summary>Stepping frames.</summary>
    Running = 1,
    /// <summary>Asked to stop; finishing the current frame and tearing down.</summary>
    Stopping = 2,
    /// <summary>Torn down; it cannot run again.</summary>
    Stopped = 3,
}
