using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;

namespace ZelkJson.Benchmarks;

/// <summary>
/// How fast does a product query answer become product records, reading each field by key as the bridge's
/// receiver does? Unlike a bare read, this makes both readers build the lookup of every object they visit.
/// </summary>
[MemoryDiagnoser]
public class ReadProductRecords
{
    private static readonly string[] s_fields = ["product_id", "title", "desc", "price", "format_price", "currency_code"];

    private string _text = string.Empty;

    /// <summary>The size of the answer.</summary>
    [Params(AnswerTexts.Size.Medium, AnswerTexts.Size.Large)]
    public AnswerTexts.Size Size { get; set; }

    /// <summary>Makes the answer text.</summary>
    [GlobalSetup]
    public void Setup() => _text = AnswerTexts.For(Size);

    /// <summary>The reference: System.Text.Json's nodes, read by key.</summary>
    [Benchmark(Baseline = true)]
    public int JsonNodeByKey()
    {
        int length = 0;
        JsonNode answer = JsonNode.Parse(_text)!;
        length += answer["status"]!.ToString().Length;
        foreach (JsonNode? product in answer["data"]!["local_product_infos"]!.AsArray())
        {
            foreach (string field in s_fields)
            {
                length += product![field]!.ToString().Length;
            }
        }

        return length;
    }

    /// <summary>The bridge's JSON values, read by key.</summary>
    [Benchmark]
    public int JsonDataByKey()
    {
        int length = 0;
        ZelkSDKJsonData answer = ZelkSDKJsonMapper.ToObject(_text)!;
        length += answer["status"]!.ToString()!.Length;
        foreach (ZelkSDKJsonData? product in answer["data"]!["local_product_infos"]!.GetList()!)
        {
            foreach (string field in s_fields)
            {
                length += product![field]!.ToString()!.Length;
            }
        }

        return length;
    }
}
