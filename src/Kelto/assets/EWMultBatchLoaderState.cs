namespace Kelto;

/// <summary>Where a multi-batch loader is in its cycle.</summary>
public enum EWMultBatchLoaderState
{
    Waiting = 0,
    Loading = 1,
    Complete = 2,
}
