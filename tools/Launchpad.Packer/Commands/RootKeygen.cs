/*
 * Has KeyCeremony make the root key pair at the given path, then prints what the operator needs to
 * keep and to build with.
 */
using Launchpad.Publishing.Signing;

namespace Launchpad.Packer.Commands;

/// <summary>keygen --root: the offline root key pair, whose public half the application ships.</summary>
internal static class RootKeygen
{
    public static int Run(CommandContext context, string path)
    {
        var root = KeyCeremony.MakeRoot(path);
        context.Output.WriteLine($"private key: {root.PrivateKeyPath}");
        // The public key is printed alone and again as a ready build property; for the private key
        // only its path is shown.
        context.Output.WriteLine($"public key: {root.PublicKey}");
        context.Output.WriteLine($"key id: {root.KeyId}");
        context.Output.WriteLine($"build with: -p:LauncherRootKey={root.PublicKey}");
        context.Info("Keep the private root key offline (a removable disk, a safe); take it out only to certify or revoke keys.");
        return ExitCodes.Done;
    }
}
