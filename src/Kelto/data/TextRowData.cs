namespace Kelto;

/// <summary>One text in every language; key = text number. One column per language, named in lower case.</summary>
[Serializable]
public class TextRowData : VRowData
{
    /// <summary>The text in simplified Chinese.</summary>
    public string chinese;

    /// <summary>The text in English.</summary>
    public string english;
}
