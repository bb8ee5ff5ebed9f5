using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// Laying out a dialog's message again (what a label does when its text or rectangle changes):
/// wrapping with the punctuation rules and the balanced paragraph end, in English and in Chinese,
/// and with best fit, which wraps once per size it tries.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TextLayoutBenchmark
{
    private const string ENGLISH = "Tap two matching tiles to clear them. Clear every pair on the board to open level 7.";
    private const string CHINESE = "场上已经没有能配对的牌了。洗一次牌继续玩吧！你的金币不够买这个道具了，去商店看看吗？";

    private readonly TextLayout _layout = new();
    private Font _font;

    [Params("english", "chinese")]
    public string language;

    [GlobalSetup]
    public void Setup()
    {
        Log.consoleEnabled = false;
        string fonts = Path.Combine(LaunchLoading.FindPackage(), "fonts");
        var chinese = new Font("DroidSansFallbackFull", File.ReadAllBytes(Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        _font = new Font("DejaVuSans-Bold", File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans-Bold.ttf")));
        _font.fallbacks.Add(chinese);
    }

    private TextSettings Settings(bool bestFit) => new()
    {
        text = language == "english" ? ENGLISH : CHINESE,
        font = _font,
        fontSize = 40,
        rect = new Rect(0, 0, 640, 400),
        alignment = TextAnchor.MiddleCenter,
        horizontalOverflow = HorizontalWrapMode.Wrap,
        verticalOverflow = VerticalWrapMode.Truncate,
        lineSpacing = 1f,
        bestFit = bestFit,
        minSize = 20,
        maxSize = 60,
        richText = true,
    };

    [Benchmark]
    public int Wrap()
    {
        _layout.Layout(Settings(false));
        return _layout.lineCount;
    }

    [Benchmark]
    public int WrapWithBestFit()
    {
        _layout.Layout(Settings(true));
        return _layout.fontSizeUsed;
    }
}
