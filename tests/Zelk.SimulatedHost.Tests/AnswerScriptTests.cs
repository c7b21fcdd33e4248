using Launchpad.TestSupport;
using ZelkProtocol;

namespace Zelk.SimulatedHost.Tests;

/// <summary>The script mode: answers per call as written, malformed ones included, and clear errors for a bad file.</summary>
[Collection(nameof(HostCollection))]
public sealed class AnswerScriptTests : IDisposable
{
    private readonly TempSandbox _sandbox = new("device-script-");

    public void Dispose() => _sandbox.Dispose();

    [Fact]
    public void Each_call_takes_its_next_entry_as_written_and_calls_past_the_script_are_answered_automatically()
    {
        var script = Path.Combine(_sandbox.Root, "answers.json");
        File.WriteAllText(script, """
            [
              // a login without its data, a status that is a number, a text that is no JSON, then nothing at all
              { "sdk": "ZelkCombine", "function": "doLogin", "status": "0", "afterFrames": 3 },
              { "sdk": "ZelkCombine", "function": "doLogin", "status": 0, "message": "numeric", "data": null },
              { "sdk": "ZelkCombine", "function": "doLogin", "text": "{not json" },
              { "sdk": "ZelkCombine", "function": "doLogin", "answers": [] },
              { "sdk": "ZelkADMediation", "function": "isRewardLoad", "result": "1" },
            ]
            """);
        using var rig = new DeviceRig(_sandbox.Root, new DeviceSettings(DeviceMode.Script, script));

        rig.Call(ZelkHost.Combine, "doLogin");
        Assert.Equal((CombineAnswers.LoginMethod, """{"status":"0","message":""}"""), rig.Last);
        rig.Call(ZelkHost.Combine, "doLogin");
        Assert.Equal("""{"status":0,"message":"numeric","data":null}""", rig.Last.Json);
        rig.Call(ZelkHost.Combine, "doLogin");
        Assert.Equal("{not json", rig.Last.Json);
        rig.Call(ZelkHost.Combine, "doLogin");
        rig.Frames.Step(40);
        Assert.Equal(3, rig.Answers.Count);

        Assert.Equal("1", rig.Call(ZelkHost.ADMediation, "isRewardLoad", "{}"));
        rig.Call(ZelkHost.Combine, "doLogin");
        rig.Frames.Step(40);
        Assert.Equal("10001", SimulatedDeviceTests.Data(rig.Last.Json, "user_id"));
    }

    public static TheoryData<string, string> BadScripts => new()
    {
        { "{}", "must be a JSON array" },
        { "[1]", "entry 1: it is not an object" },
        { """[{"function":"doLogin"}]""", "entry 1: \"sdk\" is missing" },
        { """[{"sdk":"ZelkCombine","function":"doLogin"},{"sdk":"ZelkService","function":"beforeLogin","status":"0"}]""", "entry 2: ZelkService.beforeLogin has no usual receiver" },
        { "[", "is not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_bad_script_is_refused_naming_the_entry_and_why(string text, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => AnswerScript.Parse(text, "answers.json"));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_device_switches_are_read_and_the_rest_is_left_to_the_window()
    {
        var settings = DeviceSettings.FromArguments(["--frames", "3", "--sdk", "script", "a.json", "--sdk-reset"], DeviceMode.Auto, out var rest);
        Assert.Equal(new DeviceSettings(DeviceMode.Script, "a.json", Reset: true), settings);
        Assert.Equal(["--frames", "3"], rest);
        Assert.Equal(DeviceMode.Interactive, DeviceSettings.FromArguments([], DeviceMode.Interactive, out _).Mode);
        Assert.Contains("Unknown --sdk mode 'loud'", Assert.Throws<ArgumentException>(() => DeviceSettings.FromArguments(["--sdk", "loud"], DeviceMode.Auto, out _)).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => DeviceSettings.FromArguments(["--sdk", "script"], DeviceMode.Auto, out _));
    }
}
