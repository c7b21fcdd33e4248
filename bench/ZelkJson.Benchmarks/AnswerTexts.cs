using System.Globalization;
using System.Text;

namespace ZelkJson.Benchmarks;

/// <summary>The answer texts the benchmarks read and write, made the same way on every run.</summary>
public static class AnswerTexts
{
    /// <summary>The sizes of answer that the benchmarks compare.</summary>
    public enum Size
    {
        /// <summary>A login answer, about 200 bytes.</summary>
        Small,

        /// <summary>A product query of 30 products, about 5 KB.</summary>
        Medium,

        /// <summary>A long product query, about 1 MB.</summary>
        Large,

        /// <summary>A product query ten times as long, about 10 MB.</summary>
        Huge,
    }

    /// <summary>Returns the answer text of the given size.</summary>
    public static string For(Size size) => size switch
    {
        Size.Small => LoginAnswer(),
        Size.Medium => ProductAnswer(30),
        Size.Large => ProductAnswer(5_500),
        _ => ProductAnswer(55_000),
    };

    private static string LoginAnswer() =>
        "{\"status\":0,\"message\":\"ok\",\"data\":{\"uuid\":\"5f2b6c1e-8d3a-4e7b-9c0d-1a2b3c4d5e6f\"," +
        "\"open_id\":\"op_81724\",\"token\":\"eyJhbGciOiJIUzI1NiJ9.tok\",\"user_id\":81724,\"union_id\":\"\"," +
        "\"channel_id\":3,\"identity_age\":27,\"passport_code\":\"\",\"adult\":true}}";

    private static string ProductAnswer(int count)
    {
        var random = new Random(20_24);
        var text = new StringBuilder();
        text.Append("{\"status\":\"0\",\"message\":\"ok\",\"data\":{\"local_product_infos\":[");
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            double price = Math.Round(random.NextDouble() * 100, 2);
            text.Append(CultureInfo.InvariantCulture,
                $"{{\"product_id\":\"com.zelk.gems.pack{i}\",\"title\":\"Gem pack {i}\"," +
                $"\"desc\":\"{random.Next(10, 5000)} gems\\n\"," +
                $"\"price\":{price},\"format_price\":\"\\u00a5{price}\",\"currency_code\":\"CNY\"," +
                $"\"stock\":{random.Next(0, 100_000)},\"featured\":{(random.Next(2) == 0 ? "true" : "false")}," +
                $"\"tags\":[\"tier{random.Next(1, 6)}\"]}}");
        }

        text.Append("]}}");
        return text.ToString();
    }
}
