/*
 * Checks the scripted host from both sides: native calls go in through NativeClasses, and answers
 * come out at a script on the "Receiver" object as frames are stepped. Each test first scripts
 * results, failures or answers on the host, then makes calls, then steps frames where an answer is
 * due. The host records its calls and counts the answers still waiting, and the Inbox notes the
 * frame in which each text arrived.
 */
using Ember;
using Ember.Hosting;
using Ember.Native;
using Ember.Scene;
using Launchpad.TestSupport;

namespace Zelk.SimulatedHost.Tests;

// The host registers under one process-wide class name, so these tests run one at a time.
[CollectionDefinition(nameof(HostCollection), DisableParallelization = true)]
public sealed class HostCollection;

[Collection(nameof(HostCollection))]
public sealed class ScriptedSdkHostTests : IDisposable
{
    private readonly TempSandbox _sandbox = new("host-");
    private readonly Engine _engine;
    private readonly HeadlessHost _frames;
    private readonly ScriptedSdkHost _host;
    private readonly Inbox _inbox;

    public ScriptedSdkHostTests()
    {
        _engine = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Root, LogToConsole = false, LogToFile = false });
        _frames = new HeadlessHost(_engine);
        _host = new ScriptedSdkHost(_engine).Install();
        _inbox = _engine.World.Create("Receiver").Attach<Inbox>();
    }

    /// <summary>
    /// The takeover test disposes the host itself, so for that test this is a second Dispose on the
    /// same host, which must do no harm.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
        _sandbox.Dispose();
    }

    [Fact]
    public void Calls_are_recorded_with_their_texts_and_answer_the_configured_result()
    {
        _host.SetResult("SdkA", "getId", "42");
        var native = NativeClasses.Find(ScriptedSdkHost.ClassName);

        native.Call(ScriptedSdkHost.InitMethod, "SdkA", "{\"v\":\"1\"}");
        var id = native.CallForText(ScriptedSdkHost.CallMethod, "SdkA", "getId", "");
        // No result is configured for getName, so the caller gets null. The argument "null" is
        // plain text and is recorded as such.
        var other = native.CallForText(ScriptedSdkHost.CallMethod, "SdkA", "getName", "null");

        Assert.Equal("42", id);
        Assert.Null(other);
        // An init call has no function name, hence the null in the first entry. Arguments are
        // recorded exactly as passed, in call order.
        Assert.Equal(
            [
                new HostCall(ScriptedSdkHost.InitMethod, "SdkA", null, "{\"v\":\"1\"}", 0),
                new HostCall(ScriptedSdkHost.CallMethod, "SdkA", "getId", "", 0),
                new HostCall(ScriptedSdkHost.CallMethod, "SdkA", "getName", "null", 0),
            ],
            _host.Calls);
        Assert.True(_host.Calls[0].IsInit);
    }

    [Fact]
    public void A_scripted_failure_reaches_the_caller_and_the_call_is_still_recorded()
    {
        // A null function name attaches the failure to the module's init call rather than to one
        // of its functions.
        _host.SetFailure("SdkA", null, new InvalidOperationException("no network"));
        // The caller does not receive the scripted exception directly but as the inner exception
        // of a NativeCallException.
        var error = Assert.Throws<NativeCallException>(() => NativeClasses.Find(ScriptedSdkHost.ClassName).Call(ScriptedSdkHost.InitMethod, "SdkA", ""));
        Assert.Equal("no network", error.InnerException!.Message);
        Assert.Single(_host.Calls);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void An_answer_after_n_frames_arrives_in_frame_n_plus_one(int afterFrames, int arrivalFrame)
    {
        _frames.Step(); // the receiver's start hook; frame counting starts from here
        var start = _engine.Clock.FrameCount;
        _host.Send("Receiver", "Take", "{\"status\":\"0\"}", afterFrames);

        // With a delay of 3 the answer is due in frame 4: three steps must leave the inbox empty
        // and the fourth delivers. With a delay of 0 this steps no frames, and the next single
        // step delivers.
        _frames.Step(arrivalFrame - 1);
        Assert.Empty(_inbox.Received);
        _frames.Step();

        var (frame, text) = Assert.Single(_inbox.Received);
        Assert.Equal("{\"status\":\"0\"}", text);
        Assert.Equal(start + arrivalFrame, frame);
        Assert.Equal(0, _host.PendingAnswers);
    }

    [Fact]
    public void Answers_scripted_on_a_function_follow_each_call_and_may_depend_on_it()
    {
        // The first answer is computed from the call, so it can repeat the arguments. The second
        // is fixed and, through the null name, tied to init.
        _host.AnswerOn("SdkA", "doPay", call => new HostAnswer("Receiver", "Take", "paid:" + call.Arguments))
             .AnswerOn("SdkA", null, new HostAnswer("Receiver", "Take", "ready", AfterFrames: 2));
        var native = NativeClasses.Find(ScriptedSdkHost.ClassName);

        native.CallForText(ScriptedSdkHost.CallMethod, "SdkA", "doPay", "{\"id\":\"7\"}");
        native.Call(ScriptedSdkHost.InitMethod, "SdkA", "");
        // Nothing is scripted for doLogin, so it must add no text to the inbox.
        native.CallForText(ScriptedSdkHost.CallMethod, "SdkA", "doLogin", "");
        // A delay of 2 means arrival in the third frame, so four frames are enough for both
        // answers.
        _frames.Step(4);

        Assert.Equal(["paid:{\"id\":\"7\"}", "ready"], _inbox.Received.Select(r => r.Text));
    }

    [Fact]
    public void Reset_forgets_the_script_and_drops_answers_still_waiting()
    {
        // The delay keeps the answer waiting when Reset runs. Without the reset it would arrive in
        // the third of the four frames stepped below.
        _host.SetResult("SdkA", "getId", "42").AnswerOn("SdkA", "getId", new HostAnswer("Receiver", "Take", "late", 2));
        var native = NativeClasses.Find(ScriptedSdkHost.ClassName);
        native.CallForText(ScriptedSdkHost.CallMethod, "SdkA", "getId", "");
        Assert.Equal(1, _host.PendingAnswers);

        _host.Reset();
        _frames.Step(4);

        Assert.Empty(_inbox.Received);
        Assert.Empty(_host.Calls);
        Assert.Equal(0, _host.PendingAnswers);
        // The call still goes through after Reset, so the host stays registered; only the
        // configured "42" is gone.
        Assert.Null(native.CallForText(ScriptedSdkHost.CallMethod, "SdkA", "getId", ""));
    }

    [Fact]
    public void A_fresh_host_takes_over_the_class_name_from_the_one_before()
    {
        // Found before the second host is installed, yet its later calls reach that host. The
        // handle therefore follows the class name, not the instance registered when it was looked
        // up.
        var native = NativeClasses.Find(ScriptedSdkHost.ClassName);
        using var second = new ScriptedSdkHost(_engine).Install();

        native.CallForText(ScriptedSdkHost.CallMethod, "SdkA", "f", "");
        _host.Dispose(); // replaced already: leaves the second registered

        native.CallForText(ScriptedSdkHost.CallMethod, "SdkA", "g", "");
        Assert.Empty(_host.Calls);
        Assert.Equal(["f", "g"], second.Calls.Select(c => c.FunctionName));
    }

    /// <summary>
    /// Take is private and reached by name from the host's answers. It stores the clock's frame at
    /// delivery, which the timing test compares with its starting frame.
    /// </summary>
    private sealed class Inbox : Script
    {
        public List<(long Frame, string? Text)> Received { get; } = [];

        private void Take(string text) => Received.Add((Engine.Clock.FrameCount, text));
    }
}
