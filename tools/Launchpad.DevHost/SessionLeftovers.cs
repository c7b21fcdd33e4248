using System.Reflection;
using Ember.Code;
using ZelkADMediation;
using ZelkCombine;
using ZelkPrivacy;
using ZelkService;

namespace Launchpad.DevHost;

/// <summary>What one player session leaves in the process that the next session, after a restart in place, must not find.</summary>
/// <remarks>
/// A device never restarts the player in its process, so the bridge and the engine keep this state for the process
/// and offer no way to drop it. Until they do, the development host clears it by reflection, and fails loudly when
/// a field it clears is gone, so a change there cannot turn the restart silently wrong.
/// </remarks>
internal static class SessionLeftovers
{
    /// <summary>Forgets the bridges' facades and the registered metadata; call between two sessions, never during one.</summary>
    public static void Forget()
    {
        // Each facade's receiver object lived in the old engine's world; the next first use makes both afresh.
        foreach (var bridge in new[] { typeof(ZelkCombineBridge), typeof(ZelkADMediationBridge), typeof(ZelkPrivacyBridge), typeof(ZelkServiceBridge) })
        {
            var field = bridge.GetField("instance", BindingFlags.NonPublic | BindingFlags.Static)
                ?? throw new MissingFieldException(bridge.FullName, "instance");
            field.SetValue(null, null);
        }

        // The launcher of the next session registers the same shipped images again; the registry would refuse each.
        var reset = typeof(MetadataRegistry).GetMethod("Reset", BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes)
            ?? throw new MissingMethodException(typeof(MetadataRegistry).FullName, "Reset");
        reset.Invoke(null, null);
    }
}
