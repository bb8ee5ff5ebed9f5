/*
 * Plays one sound through the real chain of package, manifests, pools and audio module, with no
 * fake loader. The test writes the sound table into one folder and a generated WAV into the other,
 * then waits in turn for both manifests and the table before it creates the audio module. It
 * follows the voice from Play to idle and checks that the clip's use count rises and falls with
 * it.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Core;
using Kelto.Tests.assets;
using Xunit;

namespace Kelto.Tests;

/// <summary>The audio module against the real load module: table and clip both come out of package bundles.</summary>
public class VAudioBundleTests
{
    private const string TABLE = "assets/vbundles/xlsxassets/audio.asset";
    private const string CLIP = "assets/vbundles/audio/tile_tap.wav";

    /// <summary>A mono 16-bit WAV file of a short rising ramp.</summary>
    private static byte[] Wav(int samples, int rate)
    {
        // A 44-byte header, then two bytes per sample.
        var bytes = new byte[44 + samples * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes: 2205 samples make 4410 bytes of data, a size
        // field of 4446 and a file of 4454 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples * 2);
        // The ramp fits a short up to 3277 samples, whose last value is 32760; longer clips would
        // wrap around.
        for (int i = 0; i < samples; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)(i * 10));
        return bytes;
    }

    [Fact]
    public void A_row_plays_the_clip_its_path_names_from_the_audio_pool_and_gives_it_back_when_done()
    {
        using var f = new BundleFixture();
        var table = new AudioSheetData { name = "audio" };
        table.rows.Add(AudioFixture.Effect(10015));
        // Replaces the path set by Effect so that the row names the bundle written below.
        table.rows[0].path = BundleFixture.LIRRABEL + "/" + CLIP;
        f.AddAsset(BundleFixture.KELTO, TABLE, TABLE, VSheetDataAsset.Write(table));
        f.AddAsset(BundleFixture.LIRRABEL, CLIP, CLIP, Wav(2205, 22050));
        f.WritePackage();
        var pools = new VPoolModule();
        f.host.registry.AddModule(pools);
        pools.Initialize();
        var manifests = pools.GetPool<VManifestPool>();
        manifests.GetAllManifest();
        f.RunUntil(() => manifests.GetManifest(BundleFixture.KELTO) != null && manifests.GetManifest(BundleFixture.LIRRABEL) != null);
        var sheets = pools.GetPool<VSheetDataPool>();
        sheets.GetAsset(BundleFixture.K(TABLE), null);
        f.RunUntil(() => sheets.GetSheet<AudioSheetData>("") != null);
        var audio = new VAudioModule();
        f.host.registry.AddModule(audio);
        audio.Initialize();

        var voice = audio.Play(10015);
        // Play returns the voice before its clip has loaded, so the test has to wait for the state
        // to change.
        f.RunUntil(() => voice.state == EAudioState.Playing);
        var clip = Assert.IsType<AudioClip>(voice.sources.clip);
        // 2205 samples at 22050 per second last 0.1 seconds.
        Assert.Equal(0.1f, clip.length, 3);
        var clips = pools.GetPool<VAudioPool>();
        Assert.True(clips.IsAssetExists(table.rows[0].path));
        Assert.Equal(1, clips.GetAssetUseCount(table.rows[0].path));

        // The row plays once, so the voice goes idle by itself; by then it must have dropped the
        // clip and returned its use to the pool.
        f.RunUntil(() => audio.idleVoiceCount == 1);
        Assert.Equal(0, clips.GetAssetUseCount(table.rows[0].path));
        Assert.Null(voice.sources.clip);
        Assert.Empty(f.host.Lines(LogLevel.Error));
    }
}
