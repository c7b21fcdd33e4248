using Ember.Code;
using Ember.Platform;
using Launchpad.Containers;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>Reads the metadata bundle (packaged, or its sandbox copy) and registers each of its images with the runtime.</summary>
    /// <remarks>
    /// A refused registration is reported and the next entry goes on; any other failure ends the step. On platforms that
    /// take the sandbox copy, a copy that does not match <c>_asmMetas</c> (when verification is on) is made again, once,
    /// and the mend is reported; a copy is cached only once it has unpacked, and a cached copy that fails to unpack or
    /// to register is deleted, so the next start copies the packaged bundle again. The unpacking starts in a frame after
    /// the reading.
    /// </remarks>
    internal async Task LoadMetadataForAOTAssembly()
    {
        Report(new LaunchProgress(LaunchStep.Metadata));
        var platform = Engine.App.Platform;
        var packaged = Engine.App.StreamingAssetsPath + "/metadata.bytes";
        BundleCopy? copy = null;
        if (platform == DevicePlatform.IPhone || platform.IsServer())
        {
            Engine.Log.InfoFormat("metadata:{0}", packaged);
            await CopyFileToInputAsync(packaged);
        }
        else
        {
            copy = await ReadCachedBundleAsync(packaged);
        }

        // Reading and checking the bundle and unpacking and registering it each take a good part of a frame; the
        // launch screen draws in between.
        await Engine.Tasks.NextFrame();
        try
        {
            Decompress();
        }
        catch (Exception) when (copy is { Fresh: null })
        {
            DiscardCacheFile("[LoadMetadata]", copy.Path, "cannot be unpacked");
            throw;
        }

        if (copy is { Fresh: { } fresh })
        {
            WriteCacheFile(copy.Path, fresh);
            DeleteOtherVersions(_sandboxPath!, "metas_*.bytes", copy.Path);
            if (copy.Damaged is not null)
            {
                LogWarningAndReport($"[LoadMetadata] The damaged cache file {Path.GetFileName(copy.Path)} (its SHA-256 was {copy.Damaged}) was replaced by a fresh copy; the device's storage may be failing.");
            }
        }

        var refused = false;
        try
        {
            _outputStream!.Position = 0;
            var count = MetadataBundlePayload.ReadCount(_outputStream);
            Engine.Log.InfoFormat("[LoadMetadata] count: {0}", count);
            for (var i = 0; i < count; i++)
            {
                var name = HotfixConstants.MetadataAssemblies[i];
                var length = MetadataBundlePayload.ReadImageLength(_outputStream, i, name);
                Engine.Log.InfoFormat("[LoadMetadata][{0}|{1}] size: {2}", i, name, length);

                // Registered from its place in the unpacked bundle: the registry reads it during the call and keeps nothing.
                var image = MetadataBundlePayload.SliceImage(_outputStream, length, i, name);
                try
                {
                    var result = Engine.Code.RegisterMetadata(image.Span, MetadataMode.Consistent);
                    if (result != MetadataResult.Ok)
                    {
                        LogErrorFormat("[LoadMetadata][{0}][{1}] error: {2}", i, name, ResultName(result));
                        // A second registration in one process says nothing about the bundle's bytes.
                        refused |= result != MetadataResult.AlreadyRegistered;
                    }
                }
                catch (Exception ex)
                {
                    LogErrorFormat("[LoadMetadata][{0}][{1}] exception: {2}", i, name, ex);
                    refused = true;
                }
            }
        }
        catch (Exception) when (copy is not null)
        {
            refused = true;
            throw;
        }
        finally
        {
            _outputStream!.SetLength(0);
            if (refused && copy is not null)
            {
                DiscardCacheFile("[LoadMetadata]", copy.Path, "was refused by the runtime");
            }
        }
    }

    /// <summary>The runtime's name of a registration result, as the log shows it; unknown codes as their number.</summary>
    internal static string ResultName(MetadataResult result) => result switch
    {
        MetadataResult.Ok => "OK",
        MetadataResult.BadImage => "BAD_IMAGE",
        MetadataResult.NotImplemented => "NOT_IMPLEMENT",
        MetadataResult.ShippedAssemblyNotFound => "AOT_ASSEMBLY_NOT_FIND",
        MetadataResult.OnlyShippedAssemblies => "HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY",
        MetadataResult.AlreadyRegistered => "HOMOLOGOUS_ASSEMBLY_HAS_LOADED",
        MetadataResult.InvalidMode => "INVALID_HOMOLOGOUS_MODE",
        MetadataResult.BadSymbolFile => "PDB_BAD_FILE",
        _ => ((int)result).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Fills <c>_inputStream</c> from the sandbox copy of the bundle, or else from the packaged bundle.</summary>
    /// <returns>Where the copy lives, and the packaged bytes when they are still to be cached there.</returns>
    private async Task<BundleCopy> ReadCachedBundleAsync(string packaged)
    {
        var hash = _asmMetas ?? "";
        CheckName("metadata hash", hash);
        var cachePath = _sandboxPath + "/metas_" + hash + ".bytes";
        string? damaged = null;
        if (File.Exists(cachePath))
        {
            Engine.Log.InfoFormat("[LoadMetadata] {0}", cachePath);
            await CopyFileToInputAsync(cachePath);
            if (Matches(_inputStream!, hash))
            {
                return new BundleCopy(cachePath, null, null);
            }

            damaged = Sha256Of(_inputStream!.GetBuffer().AsSpan(0, (int)_inputStream.Length));
            Engine.Log.Warning($"[LoadMetadata] The cached {Path.GetFileName(cachePath)} does not match its hash; it is deleted and copied again.");
            _inputStream!.SetLength(0);
            File.Delete(cachePath);
        }

        Engine.Log.InfoFormat("[LoadMetadata] {0}", packaged);
        var bytes = await GetDataAsync(packaged, Settings.MaxPackageBytes);
        if (bytes.Length == 0)
        {
            throw new InvalidDataException($"download of {packaged} failed" + (_lastFetchError is { } why ? ": " + why : ""));
        }

        if (!Matches(bytes, hash))
        {
            throw new InvalidDataException($"The metadata bundle {packaged} does not match its hash {hash} (its SHA-256 is {Sha256Of(bytes)}); it is not cached.");
        }

        _inputStream!.Write(bytes);
        return new BundleCopy(cachePath, bytes, damaged);
    }

    /// <summary>The sandbox copy of the bundle: its path, the bytes still to be written there, and the hash of the damaged copy it replaces.</summary>
    private sealed record BundleCopy(string Path, byte[]? Fresh, string? Damaged);
}
