using System.Net;
using System.Net.Http.Headers;
using Launchpad.Contract;
using Launchpad.Publishing;
using Launchpad.Publishing.Publish;

namespace Launchpad.Packer;

/// <summary>Checks, before a release is registered, that the address players download from serves each new package whole.</summary>
/// <remarks>
/// A release whose packages the content server cannot serve fails every device that takes it. The packages are
/// asked for with a ranged GET of their last byte (a HEAD is not always answered by a CDN as a GET would be): the
/// total in Content-Range, or the length of a full answer, must be the package's size.
/// </remarks>
internal static class ContentCheck
{
    public static void Run(CommandContext context, Uri contentUrl, PackedRelease packed)
    {
        if (contentUrl.Scheme != Uri.UriSchemeHttps && contentUrl.Scheme != Uri.UriSchemeHttp)
        {
            throw new PublishingException($"--content-url must be an http:// or https:// address, not '{contentUrl}'.");
        }

        using var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };
        var problems = new List<string>();
        foreach (var package in new[] { packed.Core, packed.Main })
        {
            var address = new Uri(contentUrl.ToString().TrimEnd('/') + ContentFiles.ContentPath(package.Name, package.Hash));
            var served = Served(client, address, out var why);
            if (served != package.Bytes.Length)
            {
                problems.Add($"{address} {(served is null ? why : $"is {served} bytes, not {package.Bytes.Length}")}");
            }
            else
            {
                context.Detail($"{address} serves {served} bytes");
            }
        }

        if (problems.Count > 0)
        {
            throw new PublishingException(
                "The content address players use does not serve the new packages, so the release was not registered (the packages are in the content folder): "
                + string.Join("; ", problems) + ". Sync the content folder to it, then publish again.");
        }

        context.Info($"content address {contentUrl} serves the new packages");
    }

    private static long? Served(HttpClient client, Uri address, out string why)
    {
        why = "";
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.Range = new RangeHeaderValue(0, 0);
            using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            if (response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.Length is { } total)
            {
                return total;
            }

            if (response.StatusCode == HttpStatusCode.OK && response.Content.Headers.ContentLength is { } length)
            {
                return length;
            }

            why = $"answers HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            return null;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            why = $"cannot be reached ({ex.Message})";
            return null;
        }
    }
}
