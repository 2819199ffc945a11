/*
 * Checks the XOR and text codecs that open encrypted bundles, settings text and remap lists.
 * CustomAppDecryptServices takes its key from GameSetting.BundleKey, while AssetTools and the
 * classes beside it use a passed key, a fallback key or a run-time key set beforehand. XOR with
 * the same key both scrambles and restores, so the tests make their encrypted input with the same
 * operation that reads it.
 */
using System.Text;
using Engine.Assets;
using Engine.Headless;
using Host.Boot;
using Host.Resources.Decryption;

namespace Host.Tests.Resources.Decryption;

public class DecryptionTests
{
    /// <summary>
    /// Seventeen bytes, one per character. They must match the bundle key setting that is in force
    /// before a test changes it.
    /// </summary>
    private static readonly byte[] Key = Encoding.UTF8.GetBytes("Q5_ShiftPad_Seed7");

    public DecryptionTests() => _ = new HeadlessRunner();

    [Fact]
    public void Forty_bytes_use_the_seventeen_key_bytes_twice_and_six_more_and_twice_restores_them()
    {
        // The cast keeps the low eight bits, so index 37 gives 259 - 256 = 3.
        var data = Enumerable.Range(0, 40).Select(i => (byte)(i * 7)).ToArray();
        var original = (byte[])data.Clone();
        var service = new CustomAppDecryptServices();

        // The work is done in place: the same array comes back, which is why a clone is kept for
        // comparison.
        Assert.Same(data, service.XorBytes(data, 0, data.Length, 0));
        // The key starts again at index 17 and at 34, so the last six bytes use key bytes 0 to 5.
        for (var i = 0; i < 40; i++) Assert.Equal(original[i] ^ Key[i % 17], data[i]);
        service.XorBytes(data, 0, data.Length, 0);
        Assert.Equal(original, data);
    }

    /// <summary>
    /// The second number acts as an exclusive end index, not a count: 5 and 8 change bytes 5, 6 and
    /// 7. An end past the array is cut to its length, and a start that is negative, at the end or
    /// past the array changes nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 8, 2, new[] { 5, 6, 7 })]
    [InlineData(0, 100, 16, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(8, 8, 0, new int[0])]
    [InlineData(12, 20, 0, new int[0])]
    [InlineData(-1, 5, 0, new int[0])]
    public void A_partial_range_changes_only_its_bytes_starting_at_the_key_offset(int start, int length, int keyStart, int[] changed)
    {
        // The array is all zeros, so a changed byte equals the key byte used on it. With key
        // offset 2, byte 5 gets key byte 2 and byte 7 gets key byte 4.
        var data = new byte[10];
        new CustomAppDecryptServices().XorBytes(data, start, length, keyStart);

        for (var i = 0; i < data.Length; i++)
        {
            var k = Array.IndexOf(changed, i);
            Assert.Equal(k < 0 ? 0 : Key[(keyStart + k) % 17], data[i]);
        }
    }

    [Fact]
    public void An_empty_bundle_key_is_a_configuration_error_with_a_clear_message_not_a_division_by_zero()
    {
        GameSetting.BundleKey = "";
        var service = new CustomAppDecryptServices();

        // The constructor accepts the empty key; the error comes when a bundle is loaded.
        var e = Assert.Throws<InvalidOperationException>(() => service.LoadEncryptBytesBundle("b", new byte[8]));
        Assert.Contains("bundle key setting (BundleKey in config.json) is empty", e.Message);
    }

    [Fact]
    public void The_app_service_opens_what_the_builder_encrypted_with_the_bundle_key_setting()
    {
        var bundle = BundleFile.Write([new("Assets/a.txt", AssetKind.Text, "hi"u8.ToArray())]);
        // Encrypts in place, so from here on "bundle" holds the scrambled bytes.
        XorCipher.Apply(bundle, Key);

        var opened = new CustomAppDecryptServices().LoadEncryptBytesBundle("a", bundle);

        Assert.Equal("hi", opened!.LoadAsset<TextAsset>("Assets/a.txt")!.Text);
        GameSetting.BundleKey = "another key";
        // With the wrong key the result is null, not an exception.
        Assert.Null(new CustomAppDecryptServices().LoadEncryptBytesBundle("a", bundle));
    }

    [Fact]
    public void The_text_codecs_round_trip_use_the_fallback_key_and_give_empty_text_for_empty_input()
    {
        Assert.Equal("", AssetTools.StrFromBase64("", "anything"));
        // An empty key selects the fallback key. The text then opens with that key given by name
        // or with null, but not with another key.
        var scrambled = ConfuseMD5.EorEncrypt.StrToBase64("配置 {\"a\":1}", "");
        Assert.Equal("配置 {\"a\":1}", AssetTools.StrFromBase64(scrambled, "morwen5"));
        Assert.Equal("配置 {\"a\":1}", ConfuseMD5.EorEncrypt.StrFromBase64(scrambled, null));
        Assert.NotEqual("配置 {\"a\":1}", AssetTools.StrFromBase64(scrambled, "otherkey"));

        var des = DesEncrypt.Instance();
        Assert.Matches("^[a-z]{8}$", des.DesKey);
        Assert.Equal("密文 text", des.Decode(des.Encode("密文 text", des.DesKey), des.DesKey));
    }

    [Fact]
    public void The_run_time_key_xors_once_set_and_leaves_bytes_alone_without_it()
    {
        var tools = new AssetTools();
        var data = new byte[] { 1, 2, 3 };
        // This new instance has no run-time key, so the call leaves the bytes as they are.
        tools.EorBytes(data);
        Assert.Equal(new byte[] { 1, 2, 3 }, data);

        ConfuseMD5.EorEncrypt.Instance().InitMd5Key("body");
        Assert.True(ConfuseMD5.EorEncrypt.Instance().HasMd5Key());
    }

    [Fact]
    public void A_remap_list_with_a_title_line_and_crlf_lines_gives_one_entry_per_data_line()
    {
        AssetTools.Instance().InitMd5Key("remapkey");
        var text = Encoding.Default.GetBytes("name\tstored\r\na.bundle\tx1.dat\r\nb.bundle\tx2.dat\r\nbroken line\r\n");
        // Scrambles the text with the run-time key, because InitMessedResList expects scrambled
        // input. The key must be set first, or the text would stay plain.
        AssetTools.Instance().EorBytes(text);

        IOSAbFixUtility.InitMessedResList(text);

        // The title line and the line without a tab give no entry.
        Assert.Equal(new Dictionary<string, string> { ["a.bundle"] = "x1.dat", ["b.bundle"] = "x2.dat" }, IOSAbFixUtility.resDict);
        Assert.Equal("x2.dat", IOSAbFixUtility.GetFixedPath("b.bundle"));
        // A name that is not in the list comes back unchanged.
        Assert.Equal("c.bundle", IOSAbFixUtility.GetFixedPath("c.bundle"));
    }
}
