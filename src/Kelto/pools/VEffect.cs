using System.Numerics;
using Engine.Core;

namespace Kelto;

/// <summary>
/// A world effect whose visual, delay and duration come from its Effect table row. It shows its
/// visual once the row's delay has passed after the visual arrived and stops by itself when the
/// row gives it a duration.
/// </summary>
public class VEffect : VAsyncGameObject
{
    protected EffectRowData _rowData;
    protected VTimer _delayTimer;
    protected float _playingTime;
    protected bool _needPlay = true;
    protected bool _autoDestroy;

    /// <summary>
    /// The effect of Effect row <paramref name="key_"/>; with <paramref name="autoDestroy_"/> it
    /// destroys itself when it stops.
    /// </summary>
    public VEffect(int key_, bool autoDestroy_ = true, Engine.Scene.GameObject specifyParentGameObject_ = null, VMultInstancePool pool_ = null)
        : base(specifyParentGameObject_, pool_)
    {
        _autoDestroy = autoDestroy_;
        var sheet = V.Pool<VSheetDataPool>()?.GetSheet<EffectSheetData>(string.Empty);
        _rowData = sheet?.GetRowData(key_);
        if (_rowData != null) LoadGameObject(_rowData.resPath);
    }

    /// <summary>The effect's table row, or none when the key had none.</summary>
    public EffectRowData rowData => _rowData;

    /// <summary>Seconds the visual has been shown in this play.</summary>
    public float playingTime => _playingTime;

    /// <summary>Starts the row's delay; the visual shows when it has passed.</summary>
    public void Play()
    {
        if (isDestroyed)
        {
            Log.Warning("特效已经销毁,无法再操作……");
            return;
        }
        _needPlay = true;
        if (_rowData != null && _asyncGameObject != null && _delayTimer == null) _delayTimer = new VTimer(_rowData.delayTime);
    }

    /// <summary>Stops the effect: destroys it when it destroys itself, else hides the visual.</summary>
    public void Stop()
    {
        if (isDestroyed)
        {
            Log.Warning("特效已经销毁,无法再操作……");
            return;
        }
        _needPlay = false;
        if (_rowData == null) return;
        _delayTimer = null;
        if (_autoDestroy) DoDestroy();
        else if (_asyncGameObject != null) _asyncGameObject.SetActive(false);
        _playingTime = 0f;
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        if (_rowData == null || isDestroyed) return;
        if (_rowData.lastTime != -1f && _rowData.lastTime <= _playingTime) Stop();
        if (_delayTimer != null && _delayTimer.IsExpired(false))
        {
            if (_asyncGameObject != null && !_asyncGameObject.activeSelf) _asyncGameObject.SetActive(true);
            _playingTime += Time.deltaTime;
        }
    }

    /// <summary>Hangs the visual a hair in front of the object, hidden until its delay has passed.</summary>
    protected override void InitGameObject()
    {
        base.InitGameObject();
        if (_asyncGameObject == null) return;
        _asyncGameObject.transform.localPosition = new Vector3(0f, 0f, 0.0000001f);
        _asyncGameObject.SetActive(false);
        if (_needPlay) Play();
    }

    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            _rowData = null;
            _delayTimer = null;
        }
        base.DoDestroy();
    }
}
