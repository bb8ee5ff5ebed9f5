using System.Reflection;
using Engine.Core;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The shipped game booted headless from the repository's package on a fresh data folder, up to
/// the end of its launch, with helpers to start a level the way the level map does and to wait
/// for panels. One per test: every test starts from a fresh engine and a fresh save.
/// </summary>
public sealed class GamingSession : IDisposable
{
    /// <param name="keyboard">Input read under the scripted taps each frame (typed text), or none.</param>
    public GamingSession(Engine.Input.IInputBackend keyboard = null)
    {
        host = new GameHost(keyboard);
        Application.streamingAssetsPath = PackageLaunch.RepositoryPackage();
        VClientSetting.instance = null;
    }

    public GameHost host { get; }

    public VUIModule ui => V.UIModule();

    public MArchiveModule archive => V.ArchiveModule<MArchiveModule>();

    public MLevelModule levels => V.Module<MLevelModule>();

    public MGamingPanel gaming => V.Panel<MGamingPanel>();

    public MPlayGame game => MPlayGame.current;

    public void Dispose()
    {
        host.Dispose();
        VClientSetting.instance = null;
    }

    /// <summary>
    /// Boots the start scene, with <paramref name="config"/> lines as the executable's --config
    /// options, and runs frames until the launch has completed.
    /// </summary>
    public void Boot(params string[] config)
    {
        Assert.True(GameBoot.Start(config));
        host.FramesUntil(() => VEntry.instance != null && VEntry.instance.stage == EEntryStage.Running, "the end of the launch");
        host.FramesUntil(() => ui.GetPanel<MHomePanel>()?.isOpened == true, "the home panel");
    }

    /// <summary>Marks the levels before <paramref name="levelKey"/> passed, so it is the latest level.</summary>
    public void ReachLevel(int levelKey)
    {
        foreach (var row in V.SheetData<LevelSheetData>(string.Empty).rows)
        {
            if (row.key >= levelKey) break;
            levels.GetLevelDynamicData(row.key).isPass = true;
        }
        Assert.Equal(levelKey, levels.GetLastestLevelDynamicData().key);
    }

    /// <summary>Starts the level as the level map does and waits until its tiles have been dealt.</summary>
    public MGamingPanel Play(int levelKey)
    {
        Assert.True(MLevelStarter.StartLevel(levelKey));
        host.FramesUntil(() => gaming.isOpened, "the gaming panel of level " + levelKey);
        host.FramesUntil(() => game != null && !game.isInDealCardsAnim, "the end of the deal");
        // The screen is set up half a second in; the deal ends later, so it is ready now.
        return gaming;
    }

    /// <summary>Runs frames until the panel <typeparamref name="T"/> reports opened.</summary>
    public T UntilOpened<T>() where T : VPanel
    {
        host.FramesUntil(() => ui.GetPanel<T>().isOpened, typeof(T).Name + " opened");
        return ui.GetPanel<T>();
    }

    /// <summary>Runs frames until the panel <typeparamref name="T"/> reports closed.</summary>
    public void UntilClosed<T>() where T : VPanel =>
        host.FramesUntil(() => ui.GetPanel<T>().isClosed && !ui.GetPanel<T>().requestClosed && !ui.IsPanelWillOpened<T>(), typeof(T).Name + " closed");

    /// <summary>Runs <paramref name="seconds"/> of frames.</summary>
    public void Seconds(float seconds) => host.Frames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Presses a button as the event system would after a tap on it.</summary>
    public static void Press(Engine.UI.Button button)
    {
        Assert.NotNull(button);
        Assert.True(button.IsInteractable(), button.name + " is not interactable");
        button.onClick.Invoke();
    }

    /// <summary>Removes one pair through the game's pick handling, which starts the level timer.</summary>
    public static void PlayOnePair(MPlayGame game)
    {
        for (int i = 0; i < game.mahjongList.Count; i++)
        {
            var a = game.mahjongList[i];
            if (!a.canOperate || a.currentType != MahjongType.Normal) continue;
            for (int j = i + 1; j < game.mahjongList.Count; j++)
            {
                var b = game.mahjongList[j];
                if (!b.canOperate || !MahjongRules.IsPair(a, b) || b.currentType != MahjongType.Normal) continue;
                game.DealWithMahjongClick(a, MahjongEliminateType.normal);
                game.DealWithMahjongClick(b, MahjongEliminateType.normal);
                return;
            }
        }
        Assert.Fail("no free plain pair on the board");
    }

    /// <summary>
    /// The arguments a panel waiting to open was asked to open with, or none. The UI module drops
    /// them once the panel opens, so a test reads them while the panel is still waiting.
    /// </summary>
    public object[] WaitingArgs(VPanel panel)
    {
        var field = typeof(VUIModule).GetField("_waitOpenArgsDict", BindingFlags.Instance | BindingFlags.NonPublic);
        Assert.NotNull(field);
        var map = (Dictionary<VPanel, object[]>)field.GetValue(ui);
        return map.TryGetValue(panel, out var args) ? args : null;
    }
}
