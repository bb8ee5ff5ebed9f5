using System.Numerics;

namespace Kelto;

/// <summary>One tutorial step; key = guide number.</summary>
[Serializable]
public class GuideRowData : VRowData
{
    /// <summary>The level index at which the guide shows.</summary>
    public int appearLevel;

    /// <summary>Position of the highlight cut-out.</summary>
    public Vector2 maskPos;

    /// <summary>Size of the cut-out.</summary>
    public Vector2 maskAspect;

    /// <summary>Position of the speech bubble.</summary>
    public Vector2 textPos;

    /// <summary>Text key of the bubble text.</summary>
    public int textMsg;

    /// <summary>True: the guide ends only through the highlighted action.</summary>
    public bool haveToDealWithMask;

    /// <summary>Sprite of the cut-out's shape.</summary>
    public string maskSprite;
}
