/*
 * Drives the privacy auth receiver with JSON answers and checks which pair of flags reaches the
 * registered callback. The constructor resets the shared bridge before it registers a callback
 * that appends to _told; xUnit builds a new instance for each test case, so that list starts
 * empty.
 */
using ZelkPrivacy;

namespace ZelkBridge.Tests;

[Collection(nameof(BridgeCollection))]
public sealed class PrivacyAnswerTests
{
    private readonly BridgeFixture _bridge;
    private readonly List<(bool, bool)> _told = [];

    public PrivacyAnswerTests(BridgeFixture bridge)
    {
        _bridge = bridge;
        _bridge.Reset();
        ZelkPrivacyBridge.Instance.ZelkPRAuthCallback = (agreed, channel) => _told.Add((agreed, channel));
    }

    private void Answer(string json) => _bridge.Answer("ZelkPrivacyBridgeCallback", "ZelkPRAuthCallback", json);

    [Theory]
    [InlineData("""{"status":"1","data":{"use_channel_privacy":"0"}}""", true, false)]
    [InlineData("""{"status":"0","data":{"use_channel_privacy":"1"}}""", false, true)]
    [InlineData("""{"status":1,"data":{"use_channel_privacy":1}}""", true, true)]
    [InlineData("""{"status":"true","data":{}}""", false, false)]
    [InlineData("""{"data":{"use_channel_privacy":"yes"}}""", false, false)]
    public void The_auth_answer_tells_consent_and_whether_the_channel_privacy_is_used(string json, bool agreed, bool channel)
    {
        Answer(json);

        Assert.Equal([(agreed, channel)], _told);
    }

    [Fact]
    public void Data_is_read_only_for_a_callback_that_is_set()
    {
        Answer("""{"status":"1"}""");
        Assert.Empty(_told);
        Assert.Contains(_bridge.Errors, e => e.Contains("Instance of JsonData is not a dictionary", StringComparison.Ordinal));

        // The first answer's error is still in the log, so it is cleared before the second. With
        // no callback the same answer then logs nothing, which shows that the missing data is not
        // read.
        _bridge.Log.Clear();
        ZelkPrivacyBridge.Instance.ZelkPRAuthCallback = null;
        Answer("""{"status":"1"}""");
        Assert.Empty(_bridge.Log.Entries);
    }
}
