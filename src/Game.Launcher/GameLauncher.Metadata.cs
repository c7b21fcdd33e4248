using Ember.Code;
using Ember.Platform;
using Launchpad.Containers;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>Reads the metadata bundle (packaged, or its sandbox copy) and registers each of its images with the runtime.</summary>
    /// <remarks>
    /// A refused registration is reported and the next entry goes on; any other failure ends the step. On platforms that
    /// take the sandbox copy, a copy that does not match <c>_asmMetas</c> (when verification is on) is made again, once.
    /// </remarks>
    internal async Task LoadMetadataForAOTAssembly()
    {
        Report(new LaunchProgress(LaunchStep.Metadata));
        var platform = Engine.App.Platform;
        var packaged = Engine.App.StreamingAssetsPath + "/metadata.bytes";
        if (platform == DevicePlatform.IPhone || platform.IsServer())
        {
            Engine.Log.InfoFormat("metadata:{0}", packaged);
            await CopyFileToInputAsync(packaged);
        }
        else
        {
            await ReadCachedBundleAsync(packaged);
        }

        Decompress();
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
                var image = MetadataBundlePayload.ReadImage(_outputStream, length, i, name);
                try
                {
                    var result = Engine.Code.RegisterMetadata(image, MetadataMode.Consistent);
                    if (result != MetadataResult.Ok)
                    {
                        LogErrorFormat("[LoadMetadata][{0}][{1}] error: {2}", i, name, ResultName(result));
                    }
                }
                catch (Exception ex)
                {
                    LogErrorFormat("[LoadMetadata][{0}][{1}] exception: {2}", i, name, ex);
                }
            }
        }
        finally
        {
            _outputStream!.SetLength(0);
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

    private async Task ReadCachedBundleAsync(string packaged)
    {
        var hash = _asmMetas ?? "";
        CheckName("metadata hash", hash);
        var cachePath = _sandboxPath + "/metas_" + hash + ".bytes";
        if (File.Exists(cachePath))
        {
            Engine.Log.InfoFormat("[LoadMetadata] {0}", cachePath);
            await CopyFileToInputAsync(cachePath);
            if (Matches(_inputStream!, hash))
            {
                return;
            }

            Engine.Log.Warning($"[LoadMetadata] The cached {Path.GetFileName(cachePath)} does not match its hash; it is deleted and copied again.");
            _inputStream!.SetLength(0);
            File.Delete(cachePath);
        }

        DeleteFiles(_sandboxPath!, "metas_*.bytes");
        Engine.Log.InfoFormat("[LoadMetadata] {0}", packaged);
        var bytes = await GetDataAsync(packaged);
        if (bytes.Length == 0)
        {
            throw new InvalidDataException($"download of {packaged} failed");
        }

        if (!Matches(bytes, hash))
        {
            throw new InvalidDataException($"The metadata bundle {packaged} does not match its hash {hash} (its SHA-256 is {Sha256Of(bytes)}); it is not cached.");
        }

        WriteCacheFile(cachePath, bytes);
        _inputStream!.Write(bytes);
    }
}
