using Launchpad.Publishing;
using Launchpad.Publishing.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Net.Http.Headers;

namespace Launchpad.DevServer.Api;

/// <summary>The content server: code packages and the patches between them from the content folder, by their content-addressed names, with HEAD and ranges.</summary>
internal static class PackageApi
{
    public static IEndpointRouteBuilder MapPackageApi(this IEndpointRouteBuilder routes)
    {
        routes.MapMethods("/" + ContentNames.AssembliesFolder + "/{**file}", [HttpMethods.Get, HttpMethods.Head], GetPackage);
        return routes;
    }

    public static Results<PhysicalFileHttpResult, ProblemHttpResult> GetPackage(string? file, BackendFolder folder, HttpResponse response)
    {
        // Only names the packer writes get through, so no request can reach a file outside the folder.
        string path;
        string tag;
        if (ContentNames.TryParseContentFileName(file, out var name, out var hash))
        {
            path = folder.PackagePath(name, hash);
            tag = hash;
        }
        else if (ContentNames.TryParsePatchFileName(file, out name, out var fromHash, out var toHash))
        {
            path = Path.Combine(folder.AssembliesFolder, ContentNames.PatchFileName(name, fromHash, toHash));
            tag = fromHash + "_" + toHash;
        }
        else
        {
            return Problems.NotFound("No such package.");
        }

        path = Path.GetFullPath(path);
        var info = new FileInfo(path);
        if (!string.Equals(info.DirectoryName, folder.AssembliesFolder, StringComparison.Ordinal) || !info.Exists || !StaysInside(folder, info))
        {
            return Problems.NotFound("No such package.");
        }

        // The name carries the content's hash (a patch's, the two it joins): a name never changes its bytes.
        response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return TypedResults.PhysicalFile(
            path,
            "application/octet-stream",
            lastModified: info.LastWriteTimeUtc,
            entityTag: new EntityTagHeaderValue("\"" + tag + "\""),
            enableRangeProcessing: true);
    }

    /// <summary>
    /// Whether the file is a regular file of one name, and no folder between it and the content folder is a link: a
    /// symbolic link could lead anywhere, and a hard link is a file of elsewhere under a second name.
    /// </summary>
    private static bool StaysInside(BackendFolder folder, FileInfo file)
    {
        if (file.LinkTarget is not null || LinkCount.IsSingleRegularFile(file.FullName) == false)
        {
            return false;
        }

        for (var parent = file.Directory; parent is not null; parent = parent.Parent)
        {
            if (parent.LinkTarget is not null)
            {
                return false;
            }

            if (string.Equals(parent.FullName, folder.ContentFolder, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
