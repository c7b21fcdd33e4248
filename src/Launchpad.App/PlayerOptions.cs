using Game.Launcher;
using Zelk.SimulatedHost;

namespace Launchpad.App;

/// <summary>What a host of the player adds to it; the shipped player runs with none of it.</summary>
public sealed record PlayerOptions
{
    /// <summary>Called with each session after its engine is made and before its window opens.</summary>
    /// <remarks>The development host hangs its own scripts on the engine here.</remarks>
    public Action<PlayerSession>? Prepare { get; init; }

    /// <summary>How the simulated device answers when the command line does not say (<c>--sdk</c>).</summary>
    /// <remarks>The shipped player answers automatically; the development host draws the SDKs' sheets.</remarks>
    public DeviceMode DefaultDeviceMode { get; init; } = DeviceMode.Auto;

    /// <summary>A public key the launcher then takes version answers signed with, in place of the build's; null for the build's own.</summary>
    /// <remarks>For a host with a backend of its own that signs with a publisher key; the development host gives a root key through <see cref="Launcher"/> instead.</remarks>
    public string? PublisherKey { get; init; }

    /// <summary>The launcher's servers, limits and keys in place of the build's; null for the build's own.</summary>
    /// <remarks>The development host gives the build's options with its data folder's root key (<see cref="LauncherOptions.RootKey"/>).</remarks>
    /// <remarks><see cref="PublisherKey"/>, when given, still takes the place of the key these options name.</remarks>
    public LauncherOptions? Launcher { get; init; }

    /// <summary>The game's hand-over store, given to the engine of every session so a restart keeps what the game left in it; null for the shipped player, whose restarts are real starts.</summary>
    public Ember.Storage.HandOverStore? HandOver { get; init; }
}
