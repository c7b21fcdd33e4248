using System.Buffers.Binary;
using System.Runtime.ExceptionServices;
using Ember.Code;
using Ember.Platform;
using Launchpad.Containers;
using Launchpad.Contract;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>Reads the metadata bundle (packaged, or its sandbox copy) and registers each of its images with the runtime.</summary>
    /// <remarks>
    /// A refused registration is reported and the next entry goes on; any other failure ends the step. On platforms that
    /// take the sandbox copy, a copy that does not match <c>_asmMetas</c> (when verification is on) is made again, once,
    /// and the mend is reported; a copy is cached only once it has unpacked, and a cached copy that fails to unpack or
    /// to register is deleted, so the next start copies the packaged bundle again. The bundle is unpacked on a spare core
    /// while the frame after its reading draws, and registered once that frame is over; the copy the last good start
    /// used, or on a first start the packaged bundle, was read and unpacked while the window opened, and is registered at
    /// once when the answer names it.
    /// </remarks>
    internal async Task LoadMetadataForAOTAssembly()
    {
        Report(new LaunchProgress(LaunchStep.Metadata));
        var platform = Engine.App.Platform;
        var packaged = Engine.App.StreamingAssetsPath + "/" + ContentFiles.MetadataBundle;
        PackageSpec? bundle = null;
        CacheFill? copy = null;
        var preparing = Task.CompletedTask;
        if (platform == DevicePlatform.IPhone || platform.IsServer())
        {
            Engine.Log.InfoFormat("metadata:{0}", packaged);
            await SandboxCache.CopyFileAsync(packaged, _inputStream!);
        }
        else
        {
            bundle = PackageSpec.MetadataBundle(_asmMetas, _sandboxPath!, packaged, Options.MaxPackageBytes);
            if (await TakeMetadataAheadAsync(bundle) is { } ahead)
            {
                if (ahead.Packaged)
                {
                    await _cache!.KeepCopyAsync(bundle, ahead.Path);
                }
                else
                {
                    _cache!.TellCached(bundle);
                }

                RegisterAhead(bundle, ahead.Images);
                return;
            }

            preparing = PrepareOutput(File.Exists(bundle.CachePath) ? bundle.CachePath : packaged);
            copy = await _cache!.FillAsync(bundle, _inputStream!, checkLater: true);
        }

        // Reading and checking the bundle and unpacking and registering it each take a good part of a frame; the
        // launch screen draws in between. The bundle is unpacked on a spare core while that frame draws, a sandbox
        // copy hashed on another, and what came of a copy counts only once its hash is right; a fresh copy is written
        // under a temporary name on a third, and takes its cache name only once it has unpacked. Nothing else touches
        // the streams meanwhile.
        var writing = copy is { Fresh: not null } ? _cache!.WriteAheadAsync(copy) : null;
        try
        {
            var unpacking = Task.Run(async () =>
            {
                await preparing;
                Decompress();
            });
            await Engine.Tasks.NextFrame();
            Exception? unpackFailure = null;
            try
            {
                await unpacking;
            }
            catch (Exception ex)
            {
                // What a copy made counts only once its hash is known: a wrong hash is the failure to tell.
                unpackFailure = ex;
            }

            if (bundle is not null && await _cache!.ConfirmAsync(bundle, copy!, _inputStream!, _outputStream!) is { } replaced)
            {
                copy = replaced;
                unpackFailure = null;
                Decompress();
            }

            if (unpackFailure is not null)
            {
                if (copy is { IsFresh: false })
                {
                    _cache!.Discard(bundle!, "cannot be unpacked");
                }

                ExceptionDispatchInfo.Throw(unpackFailure);
            }

            if (writing is not null)
            {
                copy = await writing;
                writing = null;
            }
            else if (copy is { Fresh: not null })
            {
                // Unpacking a fresh copy and writing it take a good part of a frame each.
                await Engine.Tasks.NextFrame();
            }

            if (copy is { IsFresh: true })
            {
                _cache!.Keep(bundle!, copy);
            }
        }
        finally
        {
            if (writing is not null)
            {
                await SandboxCache.DropWrittenAsync(writing);
            }
        }

        RegisterBundle(bundle, copy);
    }

    /// <summary>Registers each image of the bundle unpacked in <c>_outputStream</c>; a refused copy is deleted from the sandbox.</summary>
    private void RegisterBundle(PackageSpec? bundle, CacheFill? copy)
    {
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

                // Read from its place in the unpacked bundle: nothing of it is kept.
                var image = MetadataBundlePayload.SliceImage(_outputStream, length, i, name);
                refused |= !Register(i, name, MetadataImage.Read(image.Span));
            }
        }
        catch (Exception)
        {
            _failedInReleaseCode = true;
            refused |= copy is not null;
            throw;
        }
        finally
        {
            // Emptied as every user of the pair leaves it, and its memory let go: the packages do not unpack through
            // the pair, and a large game's container and payload would otherwise come on top of the bundle's.
            _outputStream!.SetLength(0);
            _outputStream.Capacity = 0;
            _inputStream!.SetLength(0);
            _inputStream.Capacity = 0;
            GiveBackBundleMemory();
            if (refused && copy is not null)
            {
                _cache!.Discard(bundle!, "was refused by the runtime");
            }
        }
    }

    /// <summary>Registers the images of the bundle read ahead, logged as <see cref="RegisterBundle"/> logs them; a refused copy is deleted from the sandbox.</summary>
    private void RegisterAhead(PackageSpec bundle, MetadataImage[] images)
    {
        var refused = false;
        Engine.Log.InfoFormat("[LoadMetadata] count: {0}", images.Length);
        for (var i = 0; i < images.Length; i++)
        {
            var name = HotfixConstants.MetadataAssemblies[i];
            Engine.Log.InfoFormat("[LoadMetadata][{0}|{1}] size: {2}", i, name, images[i].Length);
            refused |= !Register(i, name, images[i]);
        }

        if (refused)
        {
            _cache!.Discard(bundle, "was refused by the runtime");
        }
    }

    /// <summary>Registers one image (none: it is no valid image); false when the refusal says something about the bundle's bytes.</summary>
    private bool Register(int index, string name, MetadataImage? image)
    {
        try
        {
            var result = image is { } read ? Engine.Code.RegisterMetadata(read, MetadataMode.Consistent) : MetadataResult.BadImage;
            if (result != MetadataResult.Ok)
            {
                LogErrorFormat("[LoadMetadata][{0}][{1}] error: {2}", index, name, ResultName(result));
            }

            // A second registration in one process says nothing about the bundle's bytes.
            return result is MetadataResult.Ok or MetadataResult.AlreadyRegistered;
        }
        catch (Exception ex)
        {
            LogErrorFormat("[LoadMetadata][{0}][{1}] exception: {2}", index, name, ex);
            return false;
        }
    }

    /// <summary>Has the collector give the memory of the bundle's buffers back to the system.</summary>
    /// <remarks>
    /// The bundle's container and payload are the largest buffers of a small game's start (9 MB for the demo game) and
    /// are garbage once registered, but the collector keeps freed memory resident for allocations to come: they stayed
    /// in the player's resident memory for the whole session. A background collection gives them back; it starts as
    /// the frame goes to the screen, and its pauses are short (a blocking one held the main thread for 2 ms).
    /// </remarks>
    private void GiveBackBundleMemory() =>
        Engine.Tasks.WhenDrawn(static () => GC.Collect(2, GCCollectionMode.Forced, blocking: false));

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

    /// <summary>Makes the output memory for the bundle in <paramref name="path"/> ready on a spare core while the main thread reads the bundle.</summary>
    /// <remarks>
    /// The first write to fresh memory costs a page fault per page, about 5 ms for the 16 MB of a bundle, which the
    /// unpacking would pay. Only a plausible size prefix is taken; the unpacking checks it and sizes its output itself.
    /// </remarks>
    private Task PrepareOutput(string path)
    {
        int size;
        long length;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0);
            Span<byte> prefix = stackalloc byte[4];
            if (file.ReadAtLeast(prefix, 4, throwOnEndOfStream: false) < 4)
            {
                return Task.CompletedTask;
            }

            size = BinaryPrimitives.ReadInt32LittleEndian(prefix);
            length = file.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Task.CompletedTask;
        }

        if (size <= 0 || size > Math.Min(4 * length, Array.MaxLength))
        {
            return Task.CompletedTask;
        }

        var output = _outputStream!;
        return Task.Run(() =>
        {
            try
            {
                output.Capacity = size;
            }
            catch (OutOfMemoryException)
            {
                // The unpacking sizes its output itself, and says so if it cannot.
                return;
            }

            var memory = output.GetBuffer();
            for (var at = 0; at < memory.Length; at += 4096)
            {
                memory[at] = 0;
            }
        });
    }
}
