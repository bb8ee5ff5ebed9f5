namespace Kelto;

/// <summary>One effect; key = effect number.</summary>
[Serializable]
public class EffectRowData : VRowData
{
    /// <summary>Short path of the effect's object template.</summary>
    public string resPath;

    /// <summary>Seconds from the play request until the effect shows.</summary>
    public float delayTime;

    /// <summary>Seconds the effect shows before it stops; -1 = until stopped.</summary>
    public float lastTime;

    /// <summary>Not read.</summary>
    public float originTime;
}
