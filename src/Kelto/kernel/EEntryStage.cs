namespace Kelto;

/// <summary>Where the entry is in its life; it only moves forward, a restart makes a new entry.</summary>
public enum EEntryStage
{
    Created = 0,
    WaitingForLaunchVideo = 1,
    ReadingConfiguration = 2,
    Initialised = 3,
    UpdatingAssets = 4,
    LaunchLoading = 5,
    Running = 6,
    Destroyed = 7,
}
