/*
 * Checks ContentNames.TryParseContentFileName against a table of good and bad file names. A good
 * name must give its package and hash and, put together again by ContentFileName, the same file
 * name; a bad one must give neither.
 */
using Launchpad.Publishing;

namespace Launchpad.Tools.Tests;

/// <summary>Content file names are taken apart only when both parts are what the packer writes.</summary>
public sealed class ContentNamesTests
{
    /// <summary>
    /// Sixty-four lower-case hexadecimal digits; the table varies it to upper case and to 63
    /// digits, and both must fail.
    /// </summary>
    private static readonly string s_hash = new('a', 64);

    /// <summary>
    /// A null marks a name to be rejected. In "asm_My_Game-2_" the package itself holds an
    /// underscore, so the hash must be split off at the last one. The case ending in a line break
    /// catches a pattern whose end anchor tolerates one.
    /// </summary>
    public static TheoryData<string, string?> FileNames => new()
    {
        { $"asm_Game.Core_{s_hash}.bytes", "Game.Core" },
        { $"asm_My_Game-2_{s_hash}.bytes", "My_Game-2" },
        { $"asm__{s_hash}.bytes", null },
        { $"asm_.hidden_{s_hash}.bytes", null },
        { $"asm_a..b_{s_hash}.bytes", null },
        { $"asm_Game.Core_{s_hash.ToUpperInvariant()}.bytes", null },
        { $"asm_Game.Core_{s_hash[1..]}.bytes", null },
        { $"asm_Game.Core_{s_hash}.bytes\n", null },
        { $"Game.Core_{s_hash}.bytes", null },
        { $"asm_Game.Core_{s_hash}", null },
        { $"asm_Game.Core{s_hash}.bytes", null },
        { "asm_.bytes", null },
    };

    [Theory]
    [MemberData(nameof(FileNames))]
    public void A_content_file_name_gives_its_package_and_hash_only_when_both_are_valid(string fileName, string? name)
    {
        var parsed = ContentNames.TryParseContentFileName(fileName, out var package, out var hash);

        Assert.Equal(name is not null, parsed);
        Assert.Equal(name, package);
        // A failed parse must leave both results null, even where one part alone was valid.
        Assert.Equal(name is null ? null : s_hash, hash);
        if (parsed)
        {
            Assert.Equal(fileName, ContentNames.ContentFileName(package!, hash!));
        }
    }
}
