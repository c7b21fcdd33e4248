/*
 * Manages access keys in the releases database through three subcommands. Each action opens the
 * store with its own SchemaAccess, does its work and disposes the store on leaving. Create and
 * revoke write an audit entry after their change has succeeded, while list only reads. A secret
 * exists in plain form only while create runs: the database gets its hash, and the user gets the
 * secret in a file or on the output.
 */
using System.CommandLine;
using System.Globalization;
using Launchpad.Publishing;
using Launchpad.Publishing.Rollouts;
using Launchpad.Publishing.Storage;

namespace Launchpad.Packer.Commands;

/// <summary>keys create, revoke and list: the access keys of the release console and its API.</summary>
internal static class KeysCommand
{
    public static Command Create(CommandContext context)
    {
        var command = new Command("keys", "Make, revoke and list the access keys that the release console and its API take (stored hashed in the database).");
        command.Subcommands.Add(CreateKey(context));
        command.Subcommands.Add(Revoke(context));
        command.Subcommands.Add(List(context));
        return command;
    }

    /// <summary>
    /// Create and revoke share this name rule. It runs while the command line is parsed, so a
    /// malformed name is refused before the database is opened.
    /// </summary>
    private static Argument<string> Name()
    {
        var name = new Argument<string>("name") { Description = "The key's name, which the audit log shows (letters, digits, '.', '-', '_', '@')." };
        name.Validators.Add(result =>
        {
            // Checks only when there is exactly one token; a missing name is left to the parser's
            // own error.
            if (result.Tokens.Count == 1 && !AccessSecrets.IsValidName(result.Tokens[0].Value))
            {
                result.AddError($"A key name is 1 to {AccessSecrets.MaxNameLength} letters, digits, '.', '-', '_' or '@', not '{result.Tokens[0].Value}'.");
            }
        });
        return name;
    }

    private static Command CreateKey(CommandContext context)
    {
        var data = Options.DataFolder();
        var database = Options.Database();
        var name = Name();
        var output = new Option<FileInfo>("--output", "-o")
        {
            Description = "Write the secret to this file (readable by its owner only) instead of printing it.",
            HelpName = "file",
        };
        var command = new Command("create", "Make an access key; its secret is shown once (or written to --output) and only its hash is kept.") { data, database, name, output };
        command.SetAction(parsed =>
        {
            var store = context.OpenReleases(parsed.GetValue(database), parsed.GetValue(data), SchemaAccess.CreateOrUpgrade);
            // The wrapper returned by OpenReleases holds the real Store. This second variable has
            // it disposed when the action ends, also when an exception ends it.
            using var owned = store.Store;
            var keyName = parsed.GetRequiredValue(name);
            var secret = AccessSecrets.NewSecret();
            var file = parsed.GetValue(output);
            // Must come before AddAccessKey. Found out later, an existing file would leave a
            // registered key whose secret had been written nowhere.
            if (file is not null && file.Exists)
            {
                throw new PublishingException($"The file '{file.FullName}' exists; a key file is never overwritten.");
            }

            // Only the hash is passed on, so the secret can't be read back later; the output below
            // is the one chance to keep it.
            store.Store.AddAccessKey(keyName, AccessSecrets.Hash(secret), DateTimeOffset.UtcNow);
            // Comes after the insert, so an AddAccessKey that throws leaves no audit entry for a
            // key that was not made.
            store.Audit(ReleaseChanges.DatabaseActor, "key create", null, keyName);
            if (file is not null)
            {
                // Owner-only and never over an existing file, like a signing key.
                Launchpad.Publishing.Signing.SigningKeys.WritePrivateKey(file.FullName, secret + Environment.NewLine);
                context.Output.WriteLine($"key {keyName}: secret written to {file.FullName}");
            }
            else
            {
                context.Output.WriteLine($"key {keyName}: {secret}");
                context.Info("The secret is shown this once; keep it in a file readable by you only and give it with --key-file.");
            }

            return ExitCodes.Done;
        });
        return command;
    }

    private static Command Revoke(CommandContext context)
    {
        var data = Options.DataFolder();
        var database = Options.Database();
        var name = Name();
        var command = new Command("revoke", "Revoke an access key: its API calls and console sessions are refused from now on.") { data, database, name };
        command.SetAction(parsed =>
        {
            var store = context.OpenReleases(parsed.GetValue(database), parsed.GetValue(data), SchemaAccess.UpgradeOnly);
            using var owned = store.Store;
            var keyName = parsed.GetRequiredValue(name);
            // A false result means nothing was revoked. Throwing here skips both the audit entry
            // and the confirmation, so these appear only after a real change.
            if (!store.Store.RevokeAccessKey(keyName, DateTimeOffset.UtcNow))
            {
                throw new PublishingException($"There is no valid key named '{keyName}' ('keys list' shows them). Nothing changed.");
            }

            store.Audit(ReleaseChanges.DatabaseActor, "key revoke", null, keyName);
            context.Output.WriteLine($"key {keyName} revoked");
            return ExitCodes.Done;
        });
        return command;
    }

    private static Command List(CommandContext context)
    {
        var data = Options.DataFolder();
        var database = Options.Database();
        var command = new Command("list", "List the access keys: name, when made, whether revoked. Secrets are never shown.") { data, database };
        command.SetAction(parsed =>
        {
            var store = context.OpenReleases(parsed.GetValue(database), parsed.GetValue(data), SchemaAccess.ReadOnly);
            using var owned = store.Store;
            var keys = store.Store.ListAccessKeys();
            // No early return is needed: the loop below has nothing to go through, and an empty
            // list still ends with Done.
            if (keys.Count == 0)
            {
                context.Output.WriteLine("no keys");
            }

            foreach (var key in keys)
            {
                // The invariant culture keeps the Gregorian calendar and the ':' separators
                // whatever the user's locale, so the lines look alike on every machine. Names are
                // padded to 24 characters; a longer one is not cut but pushes its columns to the
                // right.
                context.Output.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{key.Name,-24}  made {key.CreatedAt.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC  {(key.RevokedAt is { } at ? $"revoked {at.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC" : "valid")}"));
            }

            return ExitCodes.Done;
        });
        return command;
    }
}
