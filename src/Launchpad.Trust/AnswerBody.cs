using System.Text.Json;

namespace Launchpad.Trust;

/// <summary>The three hashes a version answer's body names, read the way that leaves no room for a second reading.</summary>
internal static class AnswerBody
{
    private static readonly string[] s_hashKeys = ["asmCore", "asmMain", "asmMetas"];

    /// <summary>Checks that the body's top-level "asmCore", "asmMain" and "asmMetas" are each given once, as strings equal to the statement's.</summary>
    /// <returns>Null when they agree, else what differs.</returns>
    public static string? Differs(ReadOnlySpan<byte> body, ReleaseStatement statement)
    {
        string[] expected = [statement.AsmCore, statement.AsmMain, statement.AsmMetas];
        var found = new string?[s_hashKeys.Length];
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "the body is not a JSON object";
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var index = s_hashKeys.Length - 1;
                while (index >= 0 && !reader.ValueTextEquals(s_hashKeys[index]))
                {
                    index--;
                }

                reader.Read();
                if (index < 0)
                {
                    reader.Skip();
                    continue;
                }

                // Readers disagree on which of two equal keys wins; two are refused outright.
                if (found[index] is not null)
                {
                    return $"\"{s_hashKeys[index]}\" is given twice";
                }

                found[index] = reader.TokenType == JsonTokenType.String ? reader.GetString() : $"a JSON {reader.TokenType}";
            }

            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                return "the body is not a single JSON object";
            }
        }
        catch (JsonException)
        {
            return "the body is not JSON";
        }

        for (var i = 0; i < s_hashKeys.Length; i++)
        {
            if (found[i] != expected[i])
            {
                return $"\"{s_hashKeys[i]}\" is {(found[i] is null ? "missing" : $"'{found[i]}'")} where the statement names '{expected[i]}'";
            }
        }

        return null;
    }
}
