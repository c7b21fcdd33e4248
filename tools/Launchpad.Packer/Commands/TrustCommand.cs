/*
 * Builds the trust command with two subcommands, certify and revoke, which turn their options into
 * one KeyCeremony call each and print what came back. Both need the root's private key file.
 * Certify works on a key that exists or on one made in the same run; revoke carries one list file
 * forward from call to call.
 */
using System.CommandLine;
using Launchpad.Publishing;
using Launchpad.Publishing.Signing;
using Launchpad.Trust;

namespace Launchpad.Packer.Commands;

/// <summary>trust: the key ceremony under the offline root: certify release and freshness keys, revoke keys.</summary>
internal static class TrustCommand
{
    public static Command Create(CommandContext context) =>
        new("trust", "The key ceremony with the offline root key (from 'keygen --root'): certify a release key for CI or a freshness key for the backend, revoke a key.")
        {
            Certify(context),
            Revoke(context),
        };

    /// <summary>
    /// Makes a new option at each call, so each subcommand holds its own instance and must read its
    /// value through that one.
    /// </summary>
    private static Option<FileInfo> Root() => new("--root")
    {
        Description = "The root's private key file (from 'keygen --root'); only its owner may read it.",
        HelpName = "file",
        Required = true,
    };

    private static Command Certify(CommandContext context)
    {
        var root = Root();
        // A missing root key file is then a command line error, found before the ceremony starts.
        root.AcceptExistingOnly();
        var role = new Option<KeyRole>("--role")
        {
            Description = "release: signs release statements (the packer or CI, never the backend); freshness: signs each answer (the backend).",
            Required = true,
        };
        var key = new Option<string>("--key")
        {
            Description = "The key to certify: its .pub file or a PEM key file; \"new\" makes one, its private key beside the certificate (.pem).",
            HelpName = "file|new",
            Required = true,
        };
        var days = new Option<int>("--days")
        {
            Description = "How many days the certificate holds; a release key's statements stop holding with it.",
            Required = true,
        };
        var output = new Option<FileInfo>("--output", "-o") { Description = "The certificate file; an older one there is replaced.", HelpName = "file", Required = true };
        var command = new Command("certify", "Certify a release or freshness key with the root for a number of days.") { root, role, key, days, output };
        command.SetAction(parsed =>
        {
            var certificatePath = parsed.GetRequiredValue(output).FullName;
            var keyText = parsed.GetRequiredValue(key);
            string? newKey = null;
            // Only the exact word "new" asks for a fresh key; an existing file of that name can be
            // given as "./new".
            if (keyText == "new")
            {
                // The key path comes from the certificate's: ci.cert gives ci.pem. An output of
                // ci.pem gives itself, and key and certificate would share one file, so that is
                // turned down before anything is made.
                newKey = Path.ChangeExtension(certificatePath, ".pem");
                if (newKey == certificatePath)
                {
                    throw new PublishingException($"With --key new the private key goes to the certificate's name with .pem; give the certificate another ending than '{Path.GetFileName(certificatePath)}'.");
                }
            }

            // Exactly one of the two key arguments is set: the text of an existing key, or the
            // path for a new one.
            var (made, certificate) = KeyCeremony.Certify(
                parsed.GetRequiredValue(root).FullName, parsed.GetRequiredValue(role), newKey is null ? keyText : null, newKey,
                parsed.GetValue(days), certificatePath, DateTimeOffset.UtcNow);
            context.Output.WriteLine($"certificate: {certificatePath}");
            context.Output.WriteLine($"role: {certificate.Role.ToString().ToLowerInvariant()}");
            context.Output.WriteLine($"key id: {certificate.KeyId}");
            context.Output.WriteLine($"valid: {certificate.NotBefore.UtcDateTime:u} to {certificate.NotAfter.UtcDateTime:u}");
            // The path is printed only when the ceremony reports one.
            if (made.PrivateKeyPath is { } privateKey)
            {
                context.Output.WriteLine($"private key: {privateKey}");
            }

            return ExitCodes.Done;
        });
        return command;
    }

    private static Command Revoke(CommandContext context)
    {
        var root = Root();
        root.AcceptExistingOnly();
        var ids = new Argument<string[]>("key-id") { Description = "The ids of the keys to revoke, as 'trust certify' prints them.", Arity = ArgumentArity.OneOrMore };
        // Not limited to existing files, unlike the root: the first revocation starts without a
        // list. Later calls must name the same file, since the next serial and the keys already
        // revoked come from it.
        var list = new Option<FileInfo>("--list")
        {
            Description = "The revocation list file: read when it exists, and replaced by the next list (one serial up, the new keys added).",
            HelpName = "file",
            Required = true,
        };
        var command = new Command("revoke", "Revoke keys: sign the next revocation list, which the backend serves with every answer.") { root, ids, list };
        command.SetAction(parsed =>
        {
            var path = parsed.GetRequiredValue(list).FullName;
            var signed = KeyCeremony.Revoke(parsed.GetRequiredValue(root).FullName, path, parsed.GetRequiredValue(ids), DateTimeOffset.UtcNow);
            context.Output.WriteLine($"revocation list: {path}");
            context.Output.WriteLine($"serial: {signed.Serial}");
            // Prints the ids in the signed list rather than those typed, so keys revoked earlier
            // show up as well.
            context.Output.WriteLine($"revoked: {string.Join(' ', signed.KeyIds)}");
            return ExitCodes.Done;
        });
        return command;
    }
}
