using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Empty = Google.Protobuf.WellKnownTypes.Empty;

namespace InstantiationRefs;

public sealed partial class RefTypes
{
    /// <summary>Names the protocol-buffers repeated fields and the not-null check.</summary>
    public void RefProtobuf()
    {
        UseRepeated<int>();
        UseRepeated<object>();
        UseRepeated<IMessage>();
        _ = ProtoPreconditions.CheckNotNull<object>(null!, string.Empty);
    }

    /// <summary>Names the protocol-buffers message parser and message field codec.</summary>
    /// <remarks>Generated message classes share one compiled body, so a message of the runtime's own stands for the game's.</remarks>
    public void RefProtobufMessages()
    {
        var parser = new MessageParser<Empty>(() => new Empty());
        _ = parser.ParseFrom(ByteString.Empty);
        _ = FieldCodec.ForMessage(0, parser);
    }

    /// <summary>Names the web-socket client: create, connect, send bytes and text, receive, fail and close.</summary>
    public async Task WebSocketRef()
    {
        using var socket = new ClientWebSocket();
        try
        {
            await socket.ConnectAsync(null!, CancellationToken.None);
            await socket.SendAsync(ReadOnlyMemory<byte>.Empty, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
            await socket.SendAsync(Encoding.UTF8.GetBytes(string.Empty), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
            ValueWebSocketReceiveResult received = await socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
            _ = received.MessageType;
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None);
        }
        catch (WebSocketException error)
        {
            _ = error.WebSocketErrorCode;
        }

        _ = socket.State;
        _ = socket.CloseStatus;
    }

    /// <summary>Names the platform JSON reader's typed read.</summary>
    public void RefJsonLibrary() => _ = JsonSerializer.Deserialize<object>(string.Empty);

    private static void UseRepeated<T>()
    {
        var field = new RepeatedField<T>();
        foreach (var item in field)
        {
            _ = item;
        }
    }
}
