using Engine.Audio;

namespace Kelto.Tests;

/// <summary>
/// A headless host with the pool module (fed by a <see cref="FakeAssetLoader"/>), an Audio table of
/// the given rows in the sheet pool, and an audio module whose chance draws are seeded.
/// </summary>
internal sealed class AudioFixture : IDisposable
{
    public const string SHEET = "kelto/assets/vbundles/xlsxassets/audio.asset";

    /// <summary>Clips are made at this rate, so a second is a thousand samples.</summary>
    public const int CLIP_RATE = 1000;

    public AudioFixture(params AudioRowData[] rows)
    {
        pools = new PoolFixture();
        foreach (var row in rows) sheet.rows.Add(row);
        var sheets = pools.Pool<VSheetDataPool>();
        sheets.GetAsset(SHEET, null);
        pools.loader.Deliver(SHEET, sheet);
        audio = new VAudioModule();
        pools.host.registry.AddModule(audio);
        audio.Initialize();
        audio.random = new Random(7);
    }

    public PoolFixture pools { get; }

    public VAudioModule audio { get; }

    public AudioSheetData sheet { get; } = new() { name = "audio" };

    public VAudioPool clips => pools.Pool<VAudioPool>();

    public static string PathOf(int key) => "lirrabel/assets/vbundles/audio/sound_" + key + ".wav";

    public static AudioRowData Effect(int key, string limit = null, int loops = 1, int chance = 10000, float fadeIn = 0, float fadeOut = 0, float volume = 1) =>
        new()
        {
            key = key, soundType = 1, typeParams = limit == null ? new List<string>() : new List<string> { limit },
            loopCount = loops, random = chance, fadeInTime = fadeIn, fadeOutTime = fadeOut, volume = volume, path = PathOf(key),
        };

    public static AudioRowData Music(int key, int loops = -1, float fadeIn = 0, float fadeOut = 0, float volume = 1) =>
        new() { key = key, soundType = 0, loopCount = loops, random = 10000, fadeInTime = fadeIn, fadeOutTime = fadeOut, volume = volume, path = PathOf(key) };

    /// <summary>Delivers a silent clip of <paramref name="seconds"/> for row <paramref name="key"/>; false when it was not asked for.</summary>
    public bool DeliverClip(int key, float seconds) =>
        pools.loader.Deliver(PathOf(key), new AudioClip("sound_" + key, new short[(int)(seconds * CLIP_RATE)], 1, CLIP_RATE));

    public void Frames(int count = 1) => pools.host.Frames(count);

    public AudioRowData Row(int key) => sheet.GetRowData(key);

    public void Dispose() => pools.Dispose();
}
