using Ember.Code;
using Ember.Platform;
using Launchpad.Containers;
using Launchpad.Contract;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    // The bundle a start will most likely register, read, checked and unpacked on a spare core while the window opens.
    private Task<MetadataAhead?>? _metadataAhead;

    /// <summary>Whether the metadata step of this start took the bundle read while the window opened.</summary>
    internal bool TookMetadataAhead { get; private set; }

    /// <summary>A bundle read ahead: the file, its hash when it was taken, whether it is the packaged one, and what registering each image takes.</summary>
    private sealed record MetadataAhead(string Path, string? Hash, bool Packaged, MetadataImage[] Images);

    /// <summary>Starts reading, on a spare core and before the version answer is in, the bundle copy the last good start used, or on a first start the packaged bundle.</summary>
    /// <remarks>
    /// The spare cores idle while the window opens. The metadata step takes the result only when the answer names the
    /// same copy (the packaged bundle: the same hash, and no copy in the sandbox yet); anything that goes wrong here is
    /// forgotten, and the step reads the bundle again and tells what is wrong. Only what registration takes of each image
    /// is kept: the bundle's buffers are given back before the window's first drawing takes memory of its own, so they
    /// never come on top of it.
    /// </remarks>
    private void ReadMetadataAhead()
    {
        var platform = Engine.App.Platform;
        if (platform == DevicePlatform.IPhone || platform.IsServer())
        {
            return;
        }

        string path;
        string? expected = null;
        long maxBytes;
        var last = ReleaseSet.Parse(Engine.Preferences.GetText(ReleaseSets.LastGoodKey, ""));
        var packaged = last is null;
        if (last is null)
        {
            path = Engine.App.StreamingAssetsPath + "/" + ContentFiles.MetadataBundle;
            maxBytes = Options.MaxPackageBytes;
            if (!File.Exists(path))
            {
                return;
            }
        }
        else
        {
            try
            {
                var bundle = PackageSpec.MetadataBundle(last.Metas, _sandboxPath!, "", Options.MaxPackageBytes);
                (path, expected, maxBytes) = (bundle.CachePath, bundle.Hash, bundle.MaxBytes);
            }
            catch (ArgumentException)
            {
                return;
            }
        }

        var verify = Options.VerifyPackages;
        _metadataAhead = Task.Run(() =>
        {
            try
            {
                string? hash = null;
                MetadataImage[]? images;
                using (var input = new MemoryStream())
                {
                    using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan))
                    {
                        if (file.Length > maxBytes)
                        {
                            return null;
                        }

                        input.SetLength(file.Length);
                        file.ReadExactly(input.GetBuffer().AsSpan(0, (int)file.Length));
                    }

                    // The packaged bundle is hashed whatever the setting: only its hash says that it is the one the answer names.
                    if (packaged || verify)
                    {
                        hash = SandboxCache.Sha256Of(input.GetBuffer().AsSpan(0, (int)input.Length));
                        if (expected is not null && !SandboxCache.SameHash(hash, expected))
                        {
                            return null;
                        }
                    }

                    using var output = new MemoryStream();
                    ContainerReader.Unpack(input, output);
                    images = ReadImages(output);
                }

                if (images is null)
                {
                    return null;
                }

                GC.Collect(2, GCCollectionMode.Forced, blocking: false);
                return new MetadataAhead(path, hash, packaged, images);
            }
            catch (Exception)
            {
                return (MetadataAhead?)null;
            }
        });
    }

    /// <summary>What registering each image of the unpacked bundle in <paramref name="payload"/> takes; null when one is no valid image, which the step then tells.</summary>
    private static MetadataImage[]? ReadImages(MemoryStream payload)
    {
        payload.Position = 0;
        var images = new MetadataImage[MetadataBundlePayload.ReadCount(payload)];
        for (var i = 0; i < images.Length; i++)
        {
            var name = HotfixConstants.MetadataAssemblies[i];
            var image = MetadataBundlePayload.SliceImage(payload, MetadataBundlePayload.ReadImageLength(payload, i, name), i, name);
            if (MetadataImage.Read(image.Span) is not { } read)
            {
                return null;
            }

            images[i] = read;
        }

        return images;
    }

    /// <summary>The bundle read ahead when it is the one <paramref name="bundle"/> names; it is let go either way.</summary>
    private async Task<MetadataAhead?> TakeMetadataAheadAsync(PackageSpec bundle)
    {
        if (Interlocked.Exchange(ref _metadataAhead, null) is not { } reading || await reading is not { } ahead)
        {
            return null;
        }

        var named = ahead.Packaged
            ? string.Equals(ahead.Path, bundle.Source, StringComparison.Ordinal) && SandboxCache.SameHash(ahead.Hash!, bundle.Hash) && !File.Exists(bundle.CachePath)
            : string.Equals(ahead.Path, bundle.CachePath, StringComparison.Ordinal) && File.Exists(bundle.CachePath);
        TookMetadataAhead = named;
        return named ? ahead : null;
    }
}
