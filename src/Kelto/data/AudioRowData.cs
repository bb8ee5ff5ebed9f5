namespace Kelto;

/// <summary>One sound; key = sound number.</summary>
[Serializable]
public class AudioRowData : VRowData
{
    /// <summary>1 = sound effect; any other value = music.</summary>
    public byte soundType;

    /// <summary>For a sound effect: the first entry is the most players of it at once.</summary>
    public List<string> typeParams;

    /// <summary>Not read.</summary>
    public float delayTime;

    /// <summary>Seconds of fade-in.</summary>
    public float fadeInTime;

    /// <summary>Seconds of fade-out.</summary>
    public float fadeOutTime;

    /// <summary>Volume factor of the sound.</summary>
    public float volume;

    /// <summary>Number of plays; negative = 9999. The audio player clamps it in place.</summary>
    public int loopCount;

    /// <summary>Not read.</summary>
    public float interval;

    /// <summary>Chance out of 10000 that the sound plays when asked.</summary>
    public int random;

    /// <summary>Short path of the audio clip asset.</summary>
    public string path;
}
