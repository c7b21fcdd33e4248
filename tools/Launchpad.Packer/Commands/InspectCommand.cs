/*
 * Prints a container's chunk table, then reads its joined payload as a code package or a metadata
 * bundle. Inspect loads the whole file, lets NotAPackage turn away foreign files, and takes the
 * chunk list from ContainerReader.Inspect, which reports damage through IsIntact and Error. Only
 * an intact container reaches the two TryDescribe methods, which return text or an error message
 * and leave the printing and the exit code to Inspect.
 */
using System.CommandLine;
using Game.Launcher;
using Launchpad.Containers;
using Launchpad.Publishing.Packing;

namespace Launchpad.Packer.Commands;

/// <summary>inspect: a container's chunks and its payload layout.</summary>
internal static class InspectCommand
{
    /// <summary>
    /// Auto tries the code layout first and then the metadata layout. Naming a kind tries that one
    /// alone, and makes a payload that doesn't fit a failure.
    /// </summary>
    public enum PayloadKind
    {
        Auto,
        Code,
        Metadata,
    }

    public static Command Create(CommandContext context)
    {
        var container = Options.ExistingFile("container", "The package container.");
        var kind = new Option<PayloadKind>("--kind")
        {
            Description = "The payload layout to read: a code package, a metadata bundle, or whichever fits",
            DefaultValueFactory = _ => PayloadKind.Auto,
        };
        var command = new Command("inspect", "List a container's chunks with their flags and sizes, and the layout of its payload.") { container, kind };
        command.SetAction(parsed => Inspect(context, parsed.GetRequiredValue(container), parsed.GetValue(kind)));
        return command;
    }

    private static int Inspect(CommandContext context, FileInfo file, PayloadKind kind)
    {
        var output = context.Output;
        var bytes = File.ReadAllBytes(file.FullName);
        // Runs before anything is printed, so a foreign file gives one error line and no
        // misleading chunk table.
        if (NotAPackage(bytes) is { } why)
        {
            context.Error.WriteLine($"error: {file.Name} is not a package: {why}");
            return ExitCodes.Failed;
        }

        var inspection = ContainerReader.Inspect(bytes);
        output.WriteLine($"{file.Name}: {bytes.Length} bytes, size prefix {(inspection.SizePrefix?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "(missing)")}");
        output.WriteLine($"chunks: {inspection.Chunks.Count}");
        if (inspection.Chunks.Count > 0)
        {
            output.WriteLine($"  {"#",5}  {"offset",10}  {"flags",5}  {"kind",-18}  {"decoded",9}  {"stored",9}");
            for (var i = 0; i < inspection.Chunks.Count; i++)
            {
                var chunk = inspection.Chunks[i];
                var description = (chunk.IsCompressed ? "LZ4 block" : "stored") + (chunk.IsHighCompression ? ", high" : "");
                output.WriteLine($"  {i,5}  {chunk.DataOffset,10}  {CommandContext.Hex((int)chunk.Flags),5}  {description,-18}  {chunk.DecodedLength,9}  {chunk.StoredLength,9}");
            }
        }

        // Checked after the table is printed, so a damaged container still shows the chunks that
        // were found. The payload must not be parsed before this check has passed.
        if (!inspection.IsIntact)
        {
            context.Error.WriteLine($"error: {inspection.Error}");
            return ExitCodes.Failed;
        }

        var payload = inspection.Payload;
        output.WriteLine($"payload: {payload.Length} bytes");
        var codeError = "";
        if (kind is PayloadKind.Auto or PayloadKind.Code)
        {
            // A payload that parses here returns at once, so under Auto it is not tried as
            // metadata. On a mismatch codeError is kept for the messages at the end.
            if (TryDescribeCode(payload, out var code, out codeError))
            {
                output.Write(code);
                return ExitCodes.Done;
            }
        }

        var metadataError = "";
        if (kind is PayloadKind.Auto or PayloadKind.Metadata)
        {
            if (TryDescribeMetadata(payload, out var metadata, out metadataError))
            {
                output.Write(metadata);
                return ExitCodes.Done;
            }
        }

        // Each case uses only the error of a parser that ran: a named kind has its own, and Auto
        // has both, because reaching this point means both failed.
        switch (kind)
        {
            case PayloadKind.Code:
                context.Error.WriteLine($"error: the payload is not a code package: {codeError}");
                return ExitCodes.Failed;
            case PayloadKind.Metadata:
                context.Error.WriteLine($"error: the payload is not a metadata bundle: {metadataError}");
                return ExitCodes.Failed;
            default:
                output.WriteLine($"layout: neither a code package ({codeError}) nor a metadata bundle ({metadataError})");
                // Under Auto an unknown layout is still a success, since the container itself is
                // intact and its chunks have been listed.
                return ExitCodes.Done;
        }
    }

    /// <summary>Why <paramref name="container"/> is no package container at all, or null when it is one, damaged or not.</summary>
    /// <remarks>
    /// A container cut short is still a package. One whose chunk headers ask for what no writer makes, or whose size
    /// prefix or chunks declare more than LZ4 blocks of its length could ever yield, is some other file.
    /// </remarks>
    public static string? NotAPackage(byte[] container)
    {
        try
        {
            // The measured size is dropped; only the exceptions matter. With a ratio of 255, a
            // container of 1,000 bytes may declare roughly 255,000 bytes before it is refused.
            ContainerReader.MeasurePayload(container, s_lz4Yield);
            return null;
        }
        catch (ContainerRefusedException ex)
        {
            return $"its {ex.ContainerBytes} bytes declare a payload of {ex.UnpackedBytes} bytes, more than LZ4 blocks of that length hold.";
        }
        catch (InvalidDataException ex)
        {
            return ex.Message;
        }
        catch (EndOfStreamException ex) when (container.Length < 4)
        {
            // Files under 4 bytes are refused here by the filter. The next handler would accept
            // one in which no chunk is found, because Any over an empty list is false.
            return ex.Message;
        }
        catch (EndOfStreamException)
        {
            // Cut short, or some other file whose first bytes happen to read as chunks: a writer's are never empty, nor flagged for passes.
            return ContainerReader.Inspect(container).Chunks.Any(chunk => chunk.DecodedLength == 0 || (chunk.Flags & ~ChunkFlags.Readable) != 0)
                ? NoWritersChunks
                : null;
        }
    }

    /// <summary>
    /// Worded to follow "is not a package: " in the error line that Inspect writes.
    /// </summary>
    private const string NoWritersChunks = "its bytes are no chunks a container writer makes.";

    /// <summary>No bound but the most an LZ4 block can expand to.</summary>
    private static readonly UnpackOptions s_lz4Yield = new() { MaxUnpackedBytes = long.MaxValue, MaxExpansionRatio = 255 };

    /// <summary>
    /// Both the package and its assembly image must be readable. The three caught exception types
    /// mean that the layout doesn't fit and become the error text; others pass through to the
    /// caller. An unreadable image fails the whole attempt here, while TryDescribeMetadata only
    /// notes it on that entry's line.
    /// </summary>
    private static bool TryDescribeCode(byte[] payload, out string description, out string error)
    {
        description = "";
        try
        {
            var package = CodePackagePayload.Parse(payload);
            var facts = AssemblyFacts.Read(package.Image);
            // What is left after the parsed package: a payload of 1,000 bytes with a package
            // length of 990 reports 10 trailing bytes, and 0 leaves the line out.
            var trailing = payload.Length - package.Length;
            description =
                $"layout: code package\n" +
                $"  assembly: {facts.Name} {facts.Version}\n" +
                $"  image:   {package.Image.Length} bytes\n" +
                $"  symbols: {package.Symbols.Length} bytes\n" +
                (trailing > 0 ? $"  trailing: {trailing} bytes (ignored by the launcher)\n" : "");
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or FormatException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static bool TryDescribeMetadata(byte[] payload, out string description, out string error)
    {
        description = "";
        try
        {
            var bundle = MetadataBundlePayload.Parse(payload, HotfixConstants.MetadataAssemblies);
            var text = new System.Text.StringBuilder($"layout: metadata bundle\n  entries: {bundle.Images.Count}\n");
            for (var i = 0; i < bundle.Images.Count; i++)
            {
                var image = bundle.Images[i];
                // Images carry their expected names by position alone, so the order of
                // HotfixConstants.MetadataAssemblies matters. With three names, entry [3] gets the
                // placeholder, and the comparison below then reports a mismatch.
                var name = i < HotfixConstants.MetadataAssemblies.Count ? HotfixConstants.MetadataAssemblies[i] : "(no name: the launcher fails here)";
                string actual;
                // The inner try keeps one unreadable image from ending the listing: its line says
                // why, and the loop goes on. That is why the outer handler has no FormatException.
                try
                {
                    var facts = AssemblyFacts.Read(image);
                    actual = facts.Name == name ? $"{facts.Name} {facts.Version}" : $"the image is {facts.Name} {facts.Version}, not {name}";
                }
                catch (FormatException ex)
                {
                    actual = $"not an assembly image: {ex.Message}";
                }

                text.Append(System.Globalization.CultureInfo.InvariantCulture, $"  [{i}] {name}: {image.Length} bytes ({actual})\n");
            }

            description = text.ToString();
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException)
        {
            error = ex.Message;
            return false;
        }
    }
}
