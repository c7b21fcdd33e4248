/*
 * Compares, by reflection, the method names held as constants in the protocol classes with the
 * callback methods the receiver classes declare, and the receiver object names with those of the
 * bridges. A callback added or renamed on just one side makes the comparison fail.
 */
using System.Reflection;
using ZelkProtocol;

namespace ZelkBridge.Tests;

/// <summary>The receiver names the host is given are the names the bridge's receivers answer to.</summary>
public sealed class ProtocolNamesTests
{
    public static TheoryData<Type, Type> Receivers => new()
    {
        { typeof(CombineAnswers), typeof(ZelkCombine.ZelkCombineBridgeCallback) },
        { typeof(ADMediationAnswers), typeof(ZelkADMediation.ZelkADMediationBridgeCallback) },
        { typeof(PrivacyAnswers), typeof(ZelkPrivacy.ZelkPrivacyBridgeCallback) },
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public void Every_named_receiver_method_is_one_of_the_receivers_and_no_receiver_method_goes_unnamed(Type protocol, Type receiver)
    {
        // Only fields whose name ends in Method take part; they must be string constants, since
        // GetRawConstantValue throws for a field that is not a constant.
        var named = protocol.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.Name.EndsWith("Method", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Order();
        // Reflection gives no order to rely on, so both lists are sorted before they are compared.
        // Inherited methods and ones with another signature are left out.
        var answering = receiver.GetMethods(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.ReturnType == typeof(void) && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string) && m.Name.EndsWith("Callback", StringComparison.Ordinal))
            .Select(m => m.Name)
            .Order();

        Assert.Equal(answering, named);
    }

    [Fact]
    public void The_bridges_create_their_receivers_under_the_named_objects()
    {
        Assert.Equal(CombineAnswers.Receiver, ZelkCombine.ZelkCombineBridge.ReceiverName);
        Assert.Equal(ADMediationAnswers.Receiver, ZelkADMediation.ZelkADMediationBridge.ReceiverName);
        Assert.Equal(PrivacyAnswers.Receiver, ZelkPrivacy.ZelkPrivacyBridge.ReceiverName);
    }
}
