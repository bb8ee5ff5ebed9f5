using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Scene;
using Engine.UI;

namespace Kelto;

/// <summary>
/// Plays the launch video once, covering the screen, then removes its own scene object. The entry
/// waits for it before it reads the configuration.
/// </summary>
public class VLaunchVideo : Behaviour
{
    /// <summary>The video player; a component that implements <see cref="IVideoPlayer"/>.</summary>
    public Component _videoPlayer;

    /// <summary>The flat surface the video is shown on; the player's own object when not set.</summary>
    public Transform _surface;

    /// <summary>The orthographic camera looking at the surface.</summary>
    public Camera _camera;

    private bool _isVedioComplete;
    private IVideoPlayer _player;

    /// <summary>True once the clip has played through, or at once when there is nothing to play.</summary>
    public bool isVedioComplete => _isVedioComplete;

    protected override void Start()
    {
        _player = _videoPlayer as IVideoPlayer;
        if (_videoPlayer == null || _player == null || !_player.hasClip || _player.clipWidth <= 0 || _player.clipHeight <= 0)
        {
            Log.Error("VLaunchVideo: 没有视频播放器或视频片段,跳过启动视频");
            Finish();
            return;
        }

        float w = _player.clipWidth;
        float h = _player.clipHeight;
        float screenW = Screen.width;
        float screenH = Screen.height;
        var surface = _surface != null ? _surface : _videoPlayer.transform;
        var scale = new Vector3(w / 1000f, 1f, h / 1000f);
        // A screen wider than the clip would leave bars at its sides; grow the surface until it covers.
        if (screenH / h < screenW / w) scale *= (screenW / w) / (screenH / h);
        surface.localScale = scale;
        if (_camera != null) _camera.orthographicSize = h / 1000f * 0.5f * 10f;

        _player.loopPointReached += OnLoopPointReached;
        _player.Play();
    }

    protected override void OnDestroy()
    {
        if (_player != null) _player.loopPointReached -= OnLoopPointReached;
    }

    private void OnLoopPointReached() => Finish();

    private void Finish()
    {
        _isVedioComplete = true;
        Destroy(gameObject);
    }
}
