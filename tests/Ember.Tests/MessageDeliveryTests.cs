using Ember.Logging;
using Ember.Scene;

namespace Ember.Tests;

public class MessageDeliveryTests
{
    private class Receiver : Script
    {
        public List<(string? Text, int Thread, long Frame)> Received { get; } = [];

        private void OnAnswer(string? text) => Received.Add((text, Environment.CurrentManagedThreadId, Engine.Clock.FrameCount));

        private void Explode(string text) => throw new FormatException($"bad answer {text}");
    }

    private sealed class DerivedReceiver : Receiver
    {
    }

    [Fact]
    public void A_message_sent_from_a_worker_thread_reaches_a_private_method_on_the_main_thread_in_a_later_frame()
    {
        using var f = new EngineFixture();
        var receiver = f.Engine.World.Create("Callback").Attach<DerivedReceiver>();
        f.Host.Step();

        var sentInFrame = f.Engine.Clock.FrameCount;
        var worker = new Thread(() => f.Engine.Messages.Send("Callback", "OnAnswer", "{\"status\":\"0\"}"));
        worker.Start();
        worker.Join();
        Assert.Empty(receiver.Received);

        f.Host.Step();

        var (text, thread, frame) = Assert.Single(receiver.Received);
        Assert.Equal("{\"status\":\"0\"}", text);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(frame > sentInFrame);
    }

    [Fact]
    public void A_message_sent_during_a_frame_waits_for_the_next_one()
    {
        using var f = new EngineFixture();
        var receiver = f.Engine.World.Create("Callback").Attach<Receiver>();
        f.Engine.World.Create("Sender").Attach(new Sender());

        f.Host.Step();
        Assert.Empty(receiver.Received);
        f.Host.Step();
        Assert.Equal(2, Assert.Single(receiver.Received).Frame);
    }

    public static TheoryData<string, string, string> Undeliverable => new()
    {
        { "Nobody", "OnAnswer", "no live entity named 'Nobody'" },
        { "Callback", "Missing", "entity 'Callback' has no method of that name" },
    };

    [Theory]
    [MemberData(nameof(Undeliverable))]
    public void An_undeliverable_message_gives_a_warning(string entity, string method, string expected)
    {
        using var f = new EngineFixture();
        f.Engine.World.Create("Callback").Attach<Receiver>();

        f.Engine.Messages.Send(entity, method, "x");
        f.Host.Step();

        var warning = Assert.Single(f.Log.Texts(LogLevel.Warning));
        Assert.Contains(expected, warning, StringComparison.Ordinal);
        Assert.Contains($"'{method}'", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failure_inside_the_method_is_logged_and_later_messages_still_arrive()
    {
        using var f = new EngineFixture();
        var receiver = f.Engine.World.Create("Callback").Attach<Receiver>();

        f.Engine.Messages.Send("Callback", "Explode", "1");
        f.Engine.Messages.Send("Callback", "OnAnswer", "2");
        f.Host.Step();

        Assert.Equal("System.FormatException: bad answer 1", Assert.Single(f.Log.Texts(LogLevel.Error)));
        Assert.Equal("2", Assert.Single(receiver.Received).Text);
    }

    [Fact]
    public void A_destroyed_entity_receives_nothing()
    {
        using var f = new EngineFixture();
        var receiver = f.Engine.World.Create("Callback").Attach<Receiver>();
        f.Engine.Messages.Send("Callback", "OnAnswer", "late");
        receiver.Entity.Destroy();

        f.Host.Step();

        Assert.Empty(receiver.Received);
        Assert.Single(f.Log.Texts(LogLevel.Warning));
    }

    private sealed class Sender : Script
    {
        protected override void OnStart() => Engine.Messages.Send("Callback", "OnAnswer", "from a hook");
    }
}
