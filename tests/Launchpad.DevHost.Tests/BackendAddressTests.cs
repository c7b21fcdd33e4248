/*
 * Passes triples of server addresses to BackendAddress.Of and compares the answer: the shared
 * address when all three are the same loopback http address, otherwise null.
 */
namespace Launchpad.DevHost.Tests;

/// <summary>The host starts a backend only where the launcher of the build looks for all three servers on one loopback address.</summary>
public sealed class BackendAddressTests
{
    /// <summary>
    /// Columns are platform, content, log and the expected answer. Of the rows ending in null, the
    /// first three break one condition each: a content port of 5081 beside 5080, https on loopback,
    /// an address outside loopback. The last breaks them all together.
    /// </summary>
    public static TheoryData<string, string, string, string?> Builds => new()
    {
        { "http://127.0.0.1:5080", "http://127.0.0.1:5080", "http://127.0.0.1:5080", "http://127.0.0.1:5080" },
        { "http://localhost:5081", "http://localhost:5081", "http://localhost:5081", "http://localhost:5081" },
        { "http://[::1]:5082", "http://[::1]:5082", "http://[::1]:5082", "http://[::1]:5082" },
        { "http://127.0.0.1:5080", "http://127.0.0.1:5081", "http://127.0.0.1:5080", null },
        { "https://127.0.0.1:5080", "https://127.0.0.1:5080", "https://127.0.0.1:5080", null },
        { "http://192.168.1.20:5080", "http://192.168.1.20:5080", "http://192.168.1.20:5080", null },
        { "https://platform.example.com", "https://cdn.example.com", "https://logs.example.com", null },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void One_loopback_http_address_for_all_three_servers_or_none(string platform, string content, string log, string? expected) =>
        Assert.Equal(expected, BackendAddress.Of(platform, content, log));
}
