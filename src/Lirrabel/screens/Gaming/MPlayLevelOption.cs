using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The developer option that plays one level straight away: it waits for the launch to complete
/// (the home screen is asked for then), starts the level through <see cref="MLevelStarter"/> and
/// closes the home screen once the level is up, as the level map closes itself. Then it goes.
/// </summary>
public sealed class MPlayLevelOption : Behaviour
{
    /// <summary>The Level key to play.</summary>
    public int levelKey;

    /// <summary>The level has been asked for.</summary>
    public bool started { get; private set; }

    /// <summary>Creates the option's object, kept across scene changes, for <paramref name="levelKey"/>.</summary>
    public static MPlayLevelOption Create(int levelKey)
    {
        var go = new GameObject("MPlayLevelOption");
        EngineObject.DontDestroyOnLoad(go);
        var option = go.AddComponent<MPlayLevelOption>();
        option.levelKey = levelKey;
        return option;
    }

    protected override void Update()
    {
        if (started) return;
        var entry = VEntry.instance;
        if (entry == null || entry.stage != EEntryStage.Running) return;
        started = true;
        if (V.logEnable) Log.Info("MPlayLevelOption: 开始关卡 " + levelKey);
        if (!MLevelStarter.StartLevel(levelKey, OnLevelOpened)) Destroy(gameObject);
    }

    private void OnLevelOpened(VPanel panel)
    {
        if (V.logEnable) Log.Info("MPlayLevelOption: 关卡 " + levelKey + " 已打开");
        V.UIModule()?.ClosePanel<MHomePanel>(false, null, false);
        Destroy(gameObject);
    }
}
