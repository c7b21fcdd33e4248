using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;

namespace ZelkJson.Benchmarks;

/// <summary>How fast does an answer text become a JSON value?</summary>
[MemoryDiagnoser]
public class ReadAnswer
{
    private string _text = string.Empty;

    /// <summary>The size of the answer.</summary>
    [Params(AnswerTexts.Size.Small, AnswerTexts.Size.Medium, AnswerTexts.Size.Large)]
    public AnswerTexts.Size Size { get; set; }

    /// <summary>Makes the answer text.</summary>
    [GlobalSetup]
    public void Setup() => _text = AnswerTexts.For(Size);

    /// <summary>The reference: System.Text.Json's node reader.</summary>
    [Benchmark(Baseline = true)]
    public JsonNode? JsonNodeParse() => JsonNode.Parse(_text);

    /// <summary>The floor: System.Text.Json's document reader, which makes no nodes at all.</summary>
    [Benchmark]
    public JsonValueKind JsonDocumentParse()
    {
        using var document = JsonDocument.Parse(_text);
        return document.RootElement.ValueKind;
    }

    /// <summary>The bridge's mapper.</summary>
    [Benchmark]
    public object? MapperToObject() => ZelkSDKJsonMapper.ToObject(_text);
}
