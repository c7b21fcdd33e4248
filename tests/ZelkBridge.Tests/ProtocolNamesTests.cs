/*
 * Holds the protocol types' constants and the receivers' callback methods to the same names, from
 * two sides. The first test compares the two sets by reflection, one protocol and receiver pair
 * per row of Receivers, so a name added or changed on one side alone fails. The second sends a
 * malformed answer to each named method through the shared fixture and reads the warning that
 * comes back, which also proves the receiver object's name. Both tests find the names by the
 * Method suffix on public static fields.
 */
using System.Reflection;
using ZelkProtocol;

namespace ZelkBridge.Tests;

/// <summary>The receiver names the host is given are the names the bridge's receivers answer to.</summary>
[Collection(nameof(BridgeCollection))]
public sealed class ProtocolNamesTests
{
    private readonly BridgeFixture _bridge;

    public ProtocolNamesTests(BridgeFixture bridge)
    {
        _bridge = bridge;
        _bridge.Reset();
    }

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
        // GetRawConstantValue reads const fields only and throws for a static readonly one, so the
        // names must stay constants. Both lists are sorted because reflection promises no order.
        var named = protocol.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.Name.EndsWith("Method", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Order();
        // DeclaredOnly leaves inherited methods out, and the shape test (void, one string
        // parameter, Callback suffix) leaves out helpers.
        var answering = receiver.GetMethods(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.ReturnType == typeof(void) && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string) && m.Name.EndsWith("Callback", StringComparison.Ordinal))
            .Select(m => m.Name)
            .Order();

        Assert.Equal(answering, named);
    }

    public static TheoryData<string, string> NamedMethods
    {
        get
        {
            var rows = new TheoryData<string, string>();
            foreach (var protocol in new[] { typeof(CombineAnswers), typeof(ADMediationAnswers), typeof(PrivacyAnswers) })
            {
                var receiver = (string)protocol.GetField("Receiver")!.GetRawConstantValue()!;
                foreach (var method in protocol.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.Name.EndsWith("Method", StringComparison.Ordinal)))
                {
                    rows.Add(receiver, (string)method.GetRawConstantValue()!);
                }
            }

            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(NamedMethods))]
    public void An_answer_sent_to_a_named_object_and_method_reaches_that_receiver_method(string receiver, string method)
    {
        // Reading each Instance makes the bridge and its receiver object if no earlier test did,
        // so the answer has somewhere to land.
        _ = (ZelkCombine.ZelkCombineBridge.Instance, ZelkADMediation.ZelkADMediationBridge.Instance, ZelkPrivacy.ZelkPrivacyBridge.Instance);

        // Only the receiver method itself writes this line; a wrong object or method name gets the delivery's warning instead.
        _bridge.Answer(receiver, method, "not json");

        Assert.Equal([$"{method}: the answer is not a JSON object; it was dropped."], _bridge.Warnings);
    }
}
