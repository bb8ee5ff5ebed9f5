using Engine.Assets;
using Engine.Core;
using Engine.Scene;

namespace Kelto;

/// <summary>
/// Base of the two loading panels. They sit above every other panel (fixed depth 1000) and show a
/// bar and a percentage that creep towards the progress of the game machine's current progress
/// state: at most one hundredth per frame, never past the state's progress and never backwards.
/// Below the bar a status line repeats what the state says it is doing (a content server that does
/// not answer, the launch going on without it).
/// </summary>
public class VBaseLoadingPanel : VPanel
{
    /// <summary>The depth of both loading panels.</summary>
    public const int FIX_DEPTH = 1000;

    /// <summary>The most the shown progress rises in one frame.</summary>
    public const float CREEP_PER_FRAME = 0.01f;

    // Percent texts made once, so the bar's frames allocate nothing.
    private static readonly string[] _percentTexts = MakePercentTexts();

    protected VBaseLoadingPanelView _myView;
    protected float _targetRate;
    protected float _currentRate;
    protected VProgressState _currentGameState;
    private int _shownPercent = -1;
    private string _shownStatus = string.Empty;

    public VBaseLoadingPanel(string prefabPath, int fixDepth = FIX_DEPTH) : base(prefabPath, fixDepth) { }

    /// <summary>The progress shown (0…1).</summary>
    public float showRate => _currentRate;

    /// <summary>The progress being crept towards (0…1).</summary>
    public float targetRate => _targetRate;

    /// <summary>The progress state the bar follows, or none between states.</summary>
    public VProgressState currentGameState => _currentGameState;

    /// <summary>The panel's elements, once it has started.</summary>
    public VBaseLoadingPanelView view => _myView;

    public override void DoStart()
    {
        base.DoStart();
        if (_myView != null || gameobject == null) return;
        _myView = BindView<VBaseLoadingPanelView>();
        DressFromLoadingAtlas();
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        _targetRate = 0f;
        _currentRate = 0f;
        _shownPercent = 0;
        if (_myView?.progress_bar != null) _myView.progress_bar.value = 0f;
        if (_myView?.progress_text != null) _myView.progress_text.text = "00%";
        _shownStatus = string.Empty;
        if (_myView?.status_text != null) _myView.status_text.text = string.Empty;
    }

    /// <summary>The status line shown.</summary>
    public string statusText => _shownStatus;

    public override void DoUpdate()
    {
        base.DoUpdate();
        StepProgress();
    }

    /// <summary>One frame of the creep: follow the current progress state, move the bar and the text.</summary>
    protected void StepProgress()
    {
        _currentGameState = V.GameMachine()?.trunkState as VProgressState;
        if (_currentGameState != null)
        {
            _targetRate = Math.Clamp(_currentGameState.progress, 0f, 1f);
            // A state with nothing to say leaves the line as it stands; the states keep their texts, so this compares references.
            string status = _currentGameState.statusText;
            if (status != null && !ReferenceEquals(status, _shownStatus))
            {
                _shownStatus = status;
                if (_myView?.status_text != null) _myView.status_text.text = status;
            }
        }

        // A target below the bar (a new state that starts lower) holds it where it is.
        if (_currentRate < 1f && _targetRate > _currentRate)
        {
            _currentRate = Math.Min(_currentRate + CREEP_PER_FRAME, _targetRate);
            if (_currentRate > 0.999f)
            {
                // The loading is over: what it left unused can go before the next screen shows.
                AssetStore.UnloadUnusedAssets();
                _currentRate = 1f;
            }
        }

        int percent = (int)MathF.Round(_currentRate * 100f);
        if (_myView?.progress_bar != null) _myView.progress_bar.value = percent / 100f;
        if (_myView?.progress_text != null && percent != _shownPercent) _myView.progress_text.text = _percentTexts[percent];
        _shownPercent = percent;
    }

    /// <summary>Whether the followed progress has (about) arrived at the end of the bar.</summary>
    protected bool targetReachedEnd => _targetRate >= 0.999f;

    /// <summary>Whole milliseconds from <paramref name="since"/> (a <see cref="Time.realtimeSinceStartup"/>) to now.</summary>
    protected static long CostMilliseconds(float since) => (long)Math.Round((Time.realtimeSinceStartup - (double)since) * 1000.0);

    /// <summary>What the log names as where the loading went: the current scene, else the engine scene.</summary>
    protected static string CurrentSceneName()
    {
        var scene = V.SceneMudule()?.currentScene;
        if (scene != null) return scene.GetType().Name;
        return SceneManager.activeScene.name;
    }

    private void DressFromLoadingAtlas()
    {
        if (_myView == null) return;
        Dress(_myView.title_image, VLoadingArt.TITLE_SPRITE);
        Dress(_myView.track_image, VLoadingArt.TRACK_SPRITE);
        Dress(_myView.fill_image, VLoadingArt.FILL_SPRITE);
    }

    private static void Dress(Engine.UI.Image image, string spriteName)
    {
        if (image == null) return;
        var sprite = VLoadingArt.GetSprite(spriteName);
        if (sprite != null) image.sprite = sprite;
    }

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i + "%";
        return texts;
    }
}
