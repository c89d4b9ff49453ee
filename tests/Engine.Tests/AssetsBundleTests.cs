/*
 * Checks the bundle format end to end: BundleBuilder writes bytes, AssetBundle opens them from
 * memory, a file or an offset in a file, and assets are looked up by path, short name and type.
 * The damage tests alter a valid bundle and expect a specific message. Open and OpenFile throw
 * BundleFormatException, while LoadFromMemory and LoadFromFile return null, with the reason
 * logged, so tests use the first pair for the exact fault and the second for what a caller sees.
 * Loaded bundles sit in a static list keyed by name, which each test must find empty. The last
 * tests cover PNG encoding and the built-in resources.
 */
using System.IO.Compression;
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Sharing the collection keeps these tests from running beside others that load bundles or change
/// the static log setting.
/// </summary>
[Collection("Engine statics")]
public sealed class AssetsBundleTests : IDisposable
{
    /// <summary>
    /// Failed loads return only null, so the tests read the reason from the entries captured here.
    /// </summary>
    private readonly LogCapture _log = new();

    public AssetsBundleTests()
    {
        Log.WriteToConsole = false;
        // Many tests load a bundle named "demo", and a second one of that name is refused, so a
        // leftover would make the next test fail.
        AssetBundle.UnloadAllForTests();
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllForTests();
        _log.Dispose();
    }

    /// <summary>
    /// Builds nine entries on eight paths, since the coin texture and its sprite share one. The
    /// capitals in the bundle name and script path are deliberate input: both come back in lower
    /// case.
    /// </summary>
    private static BundleBuilder EveryKind()
    {
        var b = new BundleBuilder("Demo");
        b.AddText("Scripts/Main.lua.bytes", "print('hi')");
        b.AddTexture("ui/coin.png", AssetsFixtures.Png(8, 4, new Color32(255, 0, 0)));
        // The region covers the left half of the 8x4 texture, so a sprite that ignored its stored
        // region would show up in the comparison.
        b.AddSprite("ui/coin.png", "ui/coin.png", new Rect(0, 0, 4, 4), new Vector2(0, 1), new Vector4(1, 1, 1, 1));
        b.Add(AssetKind.Template, "ui/panel.template.json", AssetsFixtures.Utf8("{\"name\":\"panel\"}"));
        b.Add(AssetKind.Scene, "scenes/hall.scene.json", AssetsFixtures.Utf8("{\"roots\":[]}"));
        // 4000 samples at 8000 per second give the clip length of 0.5 seconds checked after
        // loading.
        b.Add(AssetKind.AudioClip, "sound/click.wav", AssetsFixtures.Wav(8000, 4000));
        b.Add(AssetKind.Font, "fonts/main.ttf", AssetsFixtures.FontStub());
        b.Add(AssetKind.Material, "fx/glow.material.json",
            AssetsFixtures.Utf8("{\"shader\":\"ui/additive\",\"properties\":{\"_TintColor\":[1,0.5,0,1],\"_Power\":2,\"_MainTex\":\"ui/coin.png\"}}"));
        b.Add(AssetKind.AnimatorController, "anim/door.animator.json", AssetsFixtures.Utf8("{\"states\":[]}"));
        return b;
    }

    /// <summary>
    /// Lookups here use full paths, paths without an extension and bare names in turn. "panel"
    /// finds "ui/panel.template.json", so the whole double extension is dropped, and "UI/Coin.png"
    /// shows that case is ignored.
    /// </summary>
    [Fact]
    public void Round_trip_through_a_file_keeps_every_kind_and_its_values()
    {
        using var dir = new AssetsFixtures.TempDir();
        var file = dir.File("demo.u3d");
        EveryKind().Save(file);

        var bundle = AssetBundle.LoadFromFile(file);
        Assert.NotNull(bundle);
        Assert.Equal("demo", bundle.Name);
        Assert.True(bundle.IsLoaded);
        Assert.Equal(
            ["scripts/main.lua.bytes", "ui/coin.png", "ui/panel.template.json", "scenes/hall.scene.json", "sound/click.wav",
             "fonts/main.ttf", "fx/glow.material.json", "anim/door.animator.json"],
            bundle.GetAllAssetPaths());

        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("scripts/main.lua.bytes")!.Text);
        var tex = bundle.LoadAsset<Texture>("ui/coin.png")!;
        Assert.Equal((8, 4, ImageEncoding.Png), (tex.Width, tex.Height, tex.Encoding));
        // The same path holds a texture and a sprite; the type picks.
        var sprite = bundle.LoadAsset<Sprite>("UI/Coin.png")!;
        // The sprite and the material must hold the very texture object the bundle hands out, not
        // a second decoded one.
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 4, 4), sprite.Region);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.True(sprite.HasBorder);
        Assert.Equal("{\"name\":\"panel\"}", System.Text.Encoding.UTF8.GetString(bundle.LoadAsset<Template>("panel")!.Json.Span));
        Assert.NotNull(bundle.LoadAsset<SceneAsset>("scenes/hall"));
        var clip = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal((AudioFormat.Wav, 1, 8000, 0.5f), (clip.Format, clip.Channels, clip.Frequency, clip.Length));
        Assert.NotNull(bundle.LoadAsset<FontAsset>("main"));
        var mat = bundle.LoadAsset<Material>("glow")!;
        Assert.Equal(("ui/additive", 2f, new Color(1, 0.5f, 0, 1)), (mat.ShaderName, mat.GetFloat("_Power"), mat.GetColor("_TintColor")));
        Assert.Same(tex, mat.GetTexture("_MainTex"));
        Assert.Equal("{\"states\":[]}", bundle.LoadAsset<AnimatorControllerData>("door")!.Text);

        // Loading again gives the same object; a wrong type or a missing name gives none.
        Assert.Same(tex, bundle.LoadAsset("ui/coin.png", typeof(Texture)));
        // The path exists, but only as a texture and a sprite, so asking for a clip gives null
        // instead of an object of another type.
        Assert.Null(bundle.LoadAsset<AudioClip>("ui/coin.png"));
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.Null(bundle.LoadAsset("coin", typeof(string)));
        // The texture and the sprite both take the name "coin" from their shared path, hence two.
        Assert.Equal(2, bundle.LoadAllAssets<Asset>().Count(a => a.Name == "coin"));
        Assert.Equal(new[] { "coin" }, bundle.LoadAllAssets<Texture>().Select(t => t.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_with_or_without_loaded_assets(bool withAssets)
    {
        // The loaded text is held across the unload to tell the two modes apart: Unload(true)
        // destroys it, Unload(false) leaves it alive and readable. In both modes the bundle itself
        // stops serving assets and leaves the list.
        var bundle = AssetBundle.LoadFromMemory(EveryKind().Build())!;
        var text = bundle.LoadAsset<TextAsset>("main")!;
        Assert.Contains(bundle, AssetBundle.GetAllLoaded());

        bundle.Unload(withAssets);

        Assert.False(bundle.IsLoaded);
        Assert.Empty(AssetBundle.GetAllLoaded());
        Assert.Null(bundle.LoadAsset<TextAsset>("main"));
        Assert.Equal(!withAssets, text.IsAlive());
        if (!withAssets) Assert.Equal("print('hi')", text.Text);
        // The name is free again.
        Assert.NotNull(AssetBundle.LoadFromMemory(EveryKind().Build()));
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused()
    {
        // The same bytes are loaded twice, so the name is the only ground for refusal, and the
        // first bundle must stay loaded.
        var bytes = EveryKind().Build();
        var first = AssetBundle.LoadFromMemory(bytes);
        Assert.NotNull(first);
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("a bundle named \"demo\" is already loaded"));
        Assert.Single(AssetBundle.GetAllLoaded());
    }

    [Fact]
    public void Loads_from_an_offset_inside_a_file()
    {
        using var dir = new AssetsFixtures.TempDir();
        var file = dir.File("prefixed.u3d");
        // Sixteen zero bytes stand before the bundle, so only offset 16 finds its header. Offset 0
        // reads the zeros, and 1 << 20 (1,048,576) lies far past the end of this small file; both
        // must give null.
        File.WriteAllBytes(file, [.. new byte[16], .. EveryKind().Build()]);
        Assert.NotNull(AssetBundle.LoadFromFile(file, 16));
        AssetBundle.UnloadAllForTests();
        Assert.Null(AssetBundle.LoadFromFile(file));
        Assert.Null(AssetBundle.LoadFromFile(file, 1 << 20));
    }

    /// <summary>
    /// Each row holds a label, a change to a valid bundle and a part of the expected message. The
    /// positions follow the layout of a 56-byte header, then the index, then the data: 30 bytes end
    /// inside the header and 70 inside the index, while byte 13 is in the header, byte 60 in the
    /// index and the third byte from the end in the data. A change to the header size or the index
    /// moves these borders.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "empty", _ => [], "not a bundle file" },
        { "other file", _ => AssetsFixtures.Png(2, 2, default), "not a bundle file" },
        { "header cut", b => b[..30], "truncated: 30 bytes, shorter than the 56-byte header" },
        { "index cut", b => b[..70], "truncated: 70 bytes of" },
        { "last byte missing", b => b[..^1], "truncated" },
        { "trailing byte", b => [.. b, 0], "1 unexpected bytes after the end" },
        { "header byte flipped", b => Flip(b, 13), "corrupt header" },
        { "index byte flipped", b => Flip(b, 60), "corrupt index" },
        { "data byte flipped", b => Flip(b, b.Length - 3), "corrupt data" },
    };

    /// <summary>
    /// Works on a clone so the caller's array stays intact. XOR with a non-zero value changes the
    /// byte whatever it held, so the damage cannot turn out to be none.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }

    /// <summary>
    /// Sends the same damaged bytes through three routes, which must agree: Open throws,
    /// LoadFromMemory returns null and logs, and OpenFile throws with the same text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bundle_fails_with_a_clear_error_and_leaves_nothing_loaded(string what, Func<byte[], byte[]> damage, string expected)
    {
        var bytes = damage(EveryKind().Build());

        var ex = Assert.Throws<BundleFormatException>(() => AssetBundle.Open(bytes, "test.u3d"));
        // The second argument of Open serves as the name in the message, so an error can be traced
        // to its source.
        Assert.StartsWith("bundle test.u3d: ", ex.Message);
        Assert.Contains(expected, ex.Message);

        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(expected));
        // a file is checked as it is read, with the same verdict
        using (var dir = new AssetsFixtures.TempDir())
        {
            var file = dir.File("damaged.u3d");
            File.WriteAllBytes(file, bytes);
            Assert.Contains(expected, Assert.Throws<BundleFormatException>(() => AssetBundle.OpenFile(file)).Message);
        }
        // The row's label is passed as the failure message, to show which kind of damage left a
        // bundle behind.
        Assert.True(AssetBundle.GetAllLoaded().Length == 0, what);
        // The name stays free: the intact bundle loads afterwards.
        Assert.NotNull(AssetBundle.LoadFromMemory(EveryKind().Build()));
    }

    /// <summary>
    /// Five blobs of 300,000 bytes make about 1.5 MB, enough for the file to be read in several
    /// pieces. Offset 1000 shifts the bundle within the file, so piece borders counted from the
    /// file start fall elsewhere in it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public void A_bundle_read_from_a_file_in_many_pieces_is_checked_whole(int offset)
    {
        var b = new BundleBuilder("big");
        // The fixed seed gives the same bytes in every run, so a failure can be repeated.
        var rng = new Random(3);
        var blobs = Enumerable.Range(0, 5).Select(_ => { var d = new byte[300_000]; rng.NextBytes(d); return d; }).ToArray();
        for (int i = 0; i < blobs.Length; i++) b.Add(AssetKind.Text, $"data/blob{i}.bytes", blobs[i]);
        var bytes = b.Build();
        using var dir = new AssetsFixtures.TempDir();
        var file = dir.File("big.u3d");
        File.WriteAllBytes(file, [.. new byte[offset], .. bytes]);

        // OpenFile throws on a fault instead of returning null, so the result needs no check here.
        var bundle = AssetBundle.OpenFile(file, offset);
        Assert.Equal(blobs[3], bundle.LoadAsset<TextAsset>("data/blob3.bytes")!.Bytes.ToArray());
        bundle.Unload(true);

        foreach (int at in new[] { 600_000, bytes.Length - 1 })   // inside a later piece, and the last byte
        {
            var damaged = (byte[])bytes.Clone();
            // A single changed bit leaves every length right, so nothing but the data checksum can
            // reveal it.
            damaged[at] ^= 1;
            File.WriteAllBytes(file, [.. new byte[offset], .. damaged]);
            Assert.Contains("corrupt data (checksum mismatch)", Assert.Throws<BundleFormatException>(() => AssetBundle.OpenFile(file, offset)).Message);
        }
        Assert.Empty(AssetBundle.GetAllLoaded());
    }

    [Fact]
    public void An_entry_pointing_outside_the_data_is_rejected_even_with_matching_checksums()
    {
        // Craft a consistent file whose only entry claims more bytes than the data holds.
        var entries = new List<(AssetKind, string, ReadOnlyMemory<byte>)> { (AssetKind.Text, "a.txt", new byte[4]) };
        // Starts from a valid bundle and changes the index, then renews both checksums, since
        // otherwise the checksum test would reject the file before the range check is reached.
        var good = BundleFormat.Write("x", entries);
        var layout = BundleFormat.Read(good, "x");
        var index = good.AsSpan(BundleFormat.HeaderSize, layout.DataStart - BundleFormat.HeaderSize).ToArray();
        // The last eight bytes of the index hold the length of its only entry. It goes from 4 to
        // 400, far more than the four bytes of data present.
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(index.AsSpan(index.Length - 8), 400);
        var bad = (byte[])good.Clone();
        index.CopyTo(bad, BundleFormat.HeaderSize);
        // The order matters: the index hash is stored at byte 32, inside the 48 bytes that the
        // header hash at byte 48 covers, so the header hash has to be computed last.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bad.AsSpan(32), System.IO.Hashing.XxHash3.HashToUInt64(index));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bad.AsSpan(48), System.IO.Hashing.XxHash3.HashToUInt64(bad.AsSpan(0, 48)));

        var ex = Assert.Throws<BundleFormatException>(() => AssetBundle.Open(bad, "x"));
        Assert.Contains("entry \"a.txt\" lies outside the data area", ex.Message);
    }

    [Theory]
    [InlineData("../up.txt")]
    [InlineData("/rooted.txt")]
    [InlineData("a//b.txt")]
    [InlineData("a/./b.txt")]
    [InlineData("c:/x.txt")]
    [InlineData("")]
    public void The_builder_refuses_paths_that_could_leave_the_bundle(string path)
    {
        // Assert.Throws accepts exactly this exception type, so throwing a subclass such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => new BundleBuilder("b").AddText(path, "x"));
    }

    [Fact]
    public void The_builder_refuses_bad_content_and_duplicates()
    {
        var b = new BundleBuilder("b");
        // Content is checked when it is added, by kind: image data must be recognised and a
        // template must parse as JSON.
        Assert.Throws<InvalidDataException>(() => b.AddTexture("a.png", AssetsFixtures.Utf8("not an image")));
        Assert.Throws<InvalidDataException>(() => b.Add(AssetKind.Template, "t.template.json", AssetsFixtures.Utf8("{oops")));
        b.AddText("a.txt", "1");
        // Paths are compared without regard to case, so "A.TXT" collides with "a.txt".
        Assert.Throws<ArgumentException>(() => b.AddText("A.TXT", "2"));
    }

    [Fact]
    public void A_sprite_over_a_missing_texture_logs_and_loads_as_none()
    {
        // The builder accepts a sprite whose texture is absent and the bundle still loads; the
        // fault appears only when the sprite is asked for.
        var b = new BundleBuilder("s");
        b.AddSprite("lonely.png", "absent.png");
        var bundle = AssetBundle.LoadFromMemory(b.Build())!;
        Assert.Null(bundle.LoadAsset<Sprite>("lonely"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("texture \"absent.png\" is not in the bundle"));
    }

    [Fact]
    public void Png_encoding_of_raw_pixels_decodes_back_to_the_same_pixels()
    {
        var px = new byte[3 * 2 * 4];
        // The 24 values run from 0 to 253 without overflowing a byte, so all differ and a swapped
        // channel, pixel or row is noticed. Pixel (1, 0) starts at byte 4, which gives 44, 55, 66,
        // 77.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 11);
        var tex = Texture.FromPixels(3, 2, px);
        Assert.Equal(new Color32(44, 55, 66, 77), tex.GetPixel(1, 0));
        var png = tex.EncodeToPng();

        Assert.Equal(new ImageInfo(3, 2, ImageEncoding.Png), ImageInfo.Read(png));
        // IDAT starts after the 8-byte signature and the 25-byte IHDR chunk.
        int idatLength = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        // The chunk's length field is at byte 33 and its type at 37, so the compressed data starts
        // at 41. Reading one chunk is enough only while the encoder puts all pixels into a single
        // IDAT.
        using var z = new ZLibStream(new MemoryStream(png, 41, idatLength), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte and 3 x 4 = 12 pixel bytes, so two rows make 26. The
        // comparisons below skip the filter bytes at 0 and 13 and expect the pixels as they are,
        // so rows must be stored unfiltered.
        Assert.Equal(2 * (1 + 12), rows.Length);
        Assert.Equal(px[..12], rows[1..13]);
        Assert.Equal(px[12..], rows[14..26]);
    }

    [Fact]
    public void Built_in_resources_load_by_path_without_extension_or_short_name()
    {
        // Built-in resources are static too and separate from the loaded bundles, so they are
        // reset before the test and again in the finally block, even when an assertion fails.
        BuiltinResources.ResetForTests();
        try
        {
            var b = new BundleBuilder("builtin");
            b.AddTexture("ui/white.png", AssetsFixtures.Png(1, 1, new Color32(255, 255, 255)));
            b.AddText("config/hall.txt", "x");
            BuiltinResources.AddBundle(b);
            Assert.NotNull(BuiltinResources.Load<Texture>("UI/White"));
            Assert.NotNull(BuiltinResources.Load<TextAsset>("hall"));
            // "hall" exists as a text, so the type asked for must rule it out.
            Assert.Null(BuiltinResources.Load<Texture>("hall"));
            // Built-in bundles must stay out of the public list, where game code looks for what it
            // loaded itself.
            Assert.Empty(AssetBundle.GetAllLoaded());
        }
        finally
        {
            BuiltinResources.ResetForTests();
        }
    }
}
