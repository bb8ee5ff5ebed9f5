using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Kelto.Tests;

/// <summary>Once the entry has initialised, its frames (dispatch to the machine and every module) allocate nothing.</summary>
public class EntryFrameAllocationTests : IDisposable
{
    private readonly KeltoHost _host = new();
    private readonly LogLevel _savedFilter = Log.filterLevel;

    public void Dispose()
    {
        _host.Dispose();
        Log.filterLevel = _savedFilter;
    }

    [Fact]
    public void Steady_entry_frames_allocate_nothing()
    {
        Application.streamingAssetsPath = Path.Combine(_host.dataFolder, "package");
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, VDefine.config_file), "UPDATE_MODE=off\nSHOW_GUI=true");
        new GameObject("Entry").AddComponent<VEntry>();
        _host.FramesUntil(() => VEntry.instance != null && VEntry.instance.stage >= EEntryStage.Initialised, "the entry's Initialised stage");
        Assert.Equal(EEntryStage.Initialised, VEntry.instance.stage);
        _host.Frames(10); // the first loading panel's refusal is delivered, snapshots are built

        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Frames(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
