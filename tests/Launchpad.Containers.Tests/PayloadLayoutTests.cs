/*
 * Checks how code packages and metadata bundles are laid out in bytes: each part follows its
 * length in four bytes, and a bundle starts with a count of its images. Payloads written by
 * ToBytes or put together from Ints are read by Parse, and also by Slice or SliceImage, whose
 * memory lies inside the payload's own buffer. For code packages both ways must agree on contents,
 * and on exception type and message when a length does not fit. The bundle calls on a stream share
 * its position, so they run in the order count, length, image.
 */
using Launchpad.TestSupport;

namespace Launchpad.Containers.Tests;

/// <summary>The two payload layouts: what is written reads back, and lengths that do not fit fail with the launcher's messages.</summary>
public sealed class PayloadLayoutTests
{
    private static readonly string[] s_names = ["First", "Second"];

    [Fact]
    public void Both_layouts_read_back_what_was_written_and_ignore_trailing_bytes()
    {
        byte[] image = [1, 2, 3, 4, 5];
        byte[] symbols = [9, 8];
        var package = CodePackagePayload.Parse([.. new CodePackagePayload(image, symbols).ToBytes(), 7, 7, 7], "Game.Core");
        Assert.Equal(image, package.Image);
        Assert.Equal(symbols, package.Symbols);
        // 4 + 5 for the image and 4 + 2 for the symbols; the three trailing bytes do not count.
        Assert.Equal(15, package.Length);

        // Three images against two names, one image empty: an entry without a name still has to
        // read.
        byte[][] images = [[1], [], [2, 3, 4]];
        var bundle = MetadataBundlePayload.Parse([.. new MetadataBundlePayload(images).ToBytes(), 0, 0], s_names);
        Assert.Equal(images, bundle.Images);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_bundle_count_of_zero_or_less_holds_no_entry(int count)
    {
        // The count is given apart from the one image, so the reader must go by the count and not
        // by the images handed over.
        Assert.Empty(MetadataBundlePayload.Parse(TestPackages.MetadataBundlePayload([[1, 2]], count)).Images);
    }

    /// <summary>
    /// Each read is a delegate, so it throws inside the test and not while the rows are built. A
    /// length whose own four bytes are cut short gives EndOfStreamException; one that was read but
    /// is negative or larger than the rest gives InvalidDataException. In the symbols row the
    /// length is 3 and 1 byte is left.
    /// </summary>
    public static TheoryData<string, Func<object>, Type, string> Damaged => new()
    {
        { "code: empty", () => CodePackagePayload.Parse([], "Game.Core"), typeof(EndOfStreamException), "The Game.Core image length is cut short: 0 of its 4 bytes are left." },
        { "code: negative image", () => CodePackagePayload.Parse(Ints(-1), "Game.Core"), typeof(InvalidDataException), "The Game.Core image length -1 does not fit the payload: 0 bytes are left." },
        { "code: symbols past the end", () => CodePackagePayload.Parse([.. Ints(1), 42, .. Ints(3), 1], "Game.Core"), typeof(InvalidDataException), "The Game.Core symbol data length 3 does not fit the payload: 1 bytes are left." },
        { "code: no name", () => CodePackagePayload.Parse([.. Ints(0), 1, 2]), typeof(EndOfStreamException), "The symbol data length is cut short: 2 of its 4 bytes are left." },
        { "bundle: no count", () => MetadataBundlePayload.Parse([1, 0], s_names), typeof(EndOfStreamException), "The metadata entry count is cut short: 2 of its 4 bytes are left." },
        { "bundle: image past the end", () => MetadataBundlePayload.Parse([.. Ints(1, 10), 1, 2], s_names), typeof(InvalidDataException), "The metadata image length 10 of entry 0 (First) does not fit the bundle: 2 bytes are left." },
        { "bundle: missing length", () => MetadataBundlePayload.Parse([.. Ints(2, 1), 7], s_names), typeof(EndOfStreamException), "The metadata image length of entry 1 (Second) is cut short: 0 of its 4 bytes are left." },
        { "bundle: entry beyond the names", () => MetadataBundlePayload.Parse([.. Ints(3, 0, 0, -1)], s_names), typeof(InvalidDataException), "The metadata image length -1 of entry 2 does not fit the bundle: 0 bytes are left." },
        { "bundle slice: image past the end", () => Slice([.. Ints(1, 10), 1, 2]), typeof(InvalidDataException), "The metadata image length 10 of entry 0 (First) does not fit the bundle: 2 bytes are left." },
    };

    public static TheoryData<string, byte[]> CodePayloads => new()
    {
        { "image, symbols and a trailer", [.. new CodePackagePayload([1, 2, 3], [9]).ToBytes(), 7, 7] },
        { "empty", [] },
        { "negative image", Ints(-1) },
        { "symbols past the end", [.. Ints(1), 42, .. Ints(3), 1] },
        { "symbol length cut short", [.. Ints(0), 1, 2] },
    };

    [Theory]
    [MemberData(nameof(CodePayloads))]
    public void A_code_package_sliced_in_place_reads_as_parsed(string name, byte[] payload)
    {
        // Record.Exception gives null when nothing is thrown, so the comparison below covers good
        // payloads and damaged ones alike.
        var parsed = Record.Exception(() => CodePackagePayload.Parse(payload, "Game.Core"));
        var sliced = Record.Exception(() => CodePackagePayload.Slice(payload, "Game.Core"));
        Assert.Equal((parsed?.GetType(), parsed?.Message), (sliced?.GetType(), sliced?.Message));
        if (parsed is null)
        {
            var package = CodePackagePayload.Parse(payload, "Game.Core");
            var parts = CodePackagePayload.Slice(payload, "Game.Core");
            Assert.Equal(package.Image, parts.Image.ToArray());
            Assert.Equal(package.Symbols, parts.Symbols.ToArray());
            // The same array behind the memory proves that the image was not copied.
            Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(parts.Image, out var segment) && segment.Array == payload, name);
        }
    }

    [Fact]
    public void A_bundle_image_is_sliced_in_place_and_the_position_moves_past_it()
    {
        using var payload = new MemoryStream();
        payload.Write([.. Ints(2, 3), 1, 2, 3, .. Ints(1), 4]);
        payload.Position = 0;
        Assert.Equal(2, MetadataBundlePayload.ReadCount(payload));
        // The inner call runs first, and each call moves the position: 4 after the count, 8 after
        // the length, 11 after the image; the second entry takes it to 15 and 16.
        var first = MetadataBundlePayload.SliceImage(payload, MetadataBundlePayload.ReadImageLength(payload, 0, "First"), 0, "First");
        var second = MetadataBundlePayload.SliceImage(payload, MetadataBundlePayload.ReadImageLength(payload, 1, "Second"), 1, "Second");

        Assert.Equal([1, 2, 3], first.ToArray());
        Assert.Equal([4], second.ToArray());
        Assert.Equal(payload.Length, payload.Position);
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(first, out var segment) && segment.Array == payload.GetBuffer());
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Lengths_that_do_not_fit_fail_with_what_and_where(string name, Func<object> read, Type error, string message)
    {
        // Assert.Throws wants the exact type, so a derived exception would fail here.
        var thrown = Assert.Throws(error, () => read());
        Assert.True(message == thrown.Message, $"{name}: {thrown.Message}");
    }

    private static ReadOnlyMemory<byte> Slice(byte[] payload)
    {
        using var stream = new MemoryStream();
        stream.Write(payload);
        stream.Position = 0;
        var count = MetadataBundlePayload.ReadCount(stream);
        // The entry number handed over is count - 1, which is 0 for the one-image bundle this
        // helper is given.
        return MetadataBundlePayload.SliceImage(stream, MetadataBundlePayload.ReadImageLength(stream, 0, "First"), count - 1, "First");
    }

    /// <summary>
    /// Each value takes four bytes, so Ints(1, 10) can stand for a count of 1 and then an image
    /// length of 10.
    /// </summary>
    private static byte[] Ints(params int[] values)
    {
        using var bytes = new MemoryStream();
        foreach (var value in values)
        {
            TestPackages.WriteInt(bytes, value);
        }

        return bytes.ToArray();
    }
}
