namespace Ember.Hosting;

/// <summary>Where a host is in its life.</summary>
public enum HostState
{
    Idle = 0,
    Running = 1,
    Stopping = 2,
    Stopped = 3,
}
