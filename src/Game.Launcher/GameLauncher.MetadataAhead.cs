using Ember.Platform;
using Launchpad.Containers;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    // The bundle copy the last good start used, read, checked and unpacked on a spare core while the window opens.
    private Task<MetadataAhead?>? _metadataAhead;

    /// <summary>Whether the metadata step of this start took the bundle read while the window opened.</summary>
    internal bool TookMetadataAhead { get; private set; }

    /// <summary>A sandbox copy of the bundle, its hash checked, unpacked into <paramref name="Output"/> from offset 0.</summary>
    private sealed record MetadataAhead(string Path, MemoryStream Output);

    /// <summary>Starts reading the bundle copy that the last good start used on a spare core, before the version answer is in.</summary>
    /// <remarks>
    /// The spare cores idle while the window opens. The metadata step takes the result only when the answer names the
    /// same copy; anything that goes wrong here is forgotten, and the step reads the copy again and tells what is wrong.
    /// </remarks>
    private void ReadMetadataAhead()
    {
        var platform = Engine.App.Platform;
        if (platform == DevicePlatform.IPhone || platform.IsServer()
            || ReleaseSet.Parse(Engine.Preferences.GetText(ReleaseSets.LastGoodKey, "")) is not { } last)
        {
            return;
        }

        PackageSpec bundle;
        try
        {
            bundle = PackageSpec.MetadataBundle(last.Metas, _sandboxPath!, "", Options.MaxPackageBytes);
        }
        catch (ArgumentException)
        {
            return;
        }

        var verify = Options.VerifyPackages;
        _metadataAhead = Task.Run(() =>
        {
            try
            {
                using var input = new MemoryStream();
                using (var file = new FileStream(bundle.CachePath, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan))
                {
                    if (file.Length > bundle.MaxBytes)
                    {
                        return null;
                    }

                    input.SetLength(file.Length);
                    file.ReadExactly(input.GetBuffer().AsSpan(0, (int)file.Length));
                }

                if (verify && !SandboxCache.SameHash(SandboxCache.Sha256Of(input.GetBuffer().AsSpan(0, (int)input.Length)), bundle.Hash))
                {
                    return null;
                }

                var output = new MemoryStream();
                ContainerReader.Unpack(input, output);
                return new MetadataAhead(bundle.CachePath, output);
            }
            catch (Exception)
            {
                return (MetadataAhead?)null;
            }
        });
    }

    /// <summary>The bundle read ahead when it is the copy <paramref name="bundle"/> names; it is let go either way.</summary>
    private async Task<MemoryStream?> TakeMetadataAheadAsync(PackageSpec bundle)
    {
        if (Interlocked.Exchange(ref _metadataAhead, null) is not { } reading)
        {
            return null;
        }

        var ahead = await reading;
        if (ahead is not null && string.Equals(ahead.Path, bundle.CachePath, StringComparison.Ordinal) && File.Exists(bundle.CachePath))
        {
            TookMetadataAhead = true;
            return ahead.Output;
        }

        ahead?.Output.Dispose();
        return null;
    }
}
