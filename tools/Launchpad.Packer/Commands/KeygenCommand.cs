/*
 * Makes a publisher key pair, writes the private key to the given path and the public key beside
 * it, and prints the build property to use. With --root the whole job goes to RootKeygen instead.
 */
using System.CommandLine;
using Launchpad.Publishing.Signing;

namespace Launchpad.Packer.Commands;

/// <summary>keygen: a publisher key pair for signed version answers.</summary>
internal static class KeygenCommand
{
    public static Command Create(CommandContext context)
    {
        var output = new Option<FileInfo>("--output", "-o")
        {
            Description = "The file for the private key (PEM, readable by its owner only); never overwritten. Keep it out of the repository.",
            HelpName = "file",
            Required = true,
        };
        var root = new Option<bool>("--root") { Description = "Make the root key instead: kept offline, it certifies the release and freshness keys (see 'keys')." };
        var command = new Command(
            "keygen",
            "Make an ECDSA P-256 key pair: the private key goes to a file for the backend (DevServer:SigningKeyFile), "
            + "the public key is printed for the build (-p:LauncherPublisherKey=...).")
        {
            output,
            root,
        };
        command.SetAction(parsed =>
        {
            var path = parsed.GetRequiredValue(output).FullName;
            if (parsed.GetValue(root))
            {
                // Returns RootKeygen's own exit code; none of the steps below run for a root key.
                return RootKeygen.Run(context, path);
            }

            var pair = SigningKeys.Generate();
            // The private key goes first. WritePrivateKey refuses an existing file, and its
            // exception then stops the command before the .pub file is touched, which WriteAllText
            // would replace. For --output a.pem the public key lands in a.pem.pub.
            SigningKeys.WritePrivateKey(path, pair.PrivateKeyPem);
            File.WriteAllText(path + ".pub", pair.PublicKey + Environment.NewLine);
            context.Output.WriteLine($"private key: {path}");
            context.Output.WriteLine($"public key: {pair.PublicKey}");
            context.Output.WriteLine($"build with: -p:LauncherPublisherKey={pair.PublicKey}");
            return ExitCodes.Done;
        });
        return command;
    }
}
