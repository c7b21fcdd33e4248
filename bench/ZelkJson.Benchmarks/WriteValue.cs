using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;

namespace ZelkJson.Benchmarks;

/// <summary>How fast does a JSON value become text again?</summary>
[MemoryDiagnoser]
public class WriteValue
{
    private JsonNode _node = null!;
    private ZelkSDKJsonData _data = null!;

    /// <summary>The size of the value, as the answer it was read from.</summary>
    [Params(AnswerTexts.Size.Small, AnswerTexts.Size.Medium, AnswerTexts.Size.Large)]
    public AnswerTexts.Size Size { get; set; }

    /// <summary>Reads the same answer text into both kinds of value.</summary>
    [GlobalSetup]
    public void Setup()
    {
        string text = AnswerTexts.For(Size);
        _node = JsonNode.Parse(text)!;
        _data = ZelkSDKJsonMapper.ToObject(text)!;
    }

    /// <summary>The reference: System.Text.Json's node writer.</summary>
    [Benchmark(Baseline = true)]
    public string JsonNodeToJsonString() => _node.ToJsonString();

    /// <summary>The bridge's writer.</summary>
    [Benchmark]
    public string ToJson() => _data.ToJson();
}
