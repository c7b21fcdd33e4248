namespace Launchpad.Trust;

/// <summary>The one job the root certifies a key for.</summary>
public enum KeyRole
{
    /// <summary>Signs release statements: which code a slot runs. Held by the publisher or CI, never by the backend.</summary>
    Release = 1,

    /// <summary>Signs each answer for its request and nonce: that it is fresh. Held by the backend.</summary>
    Freshness = 2,
}
