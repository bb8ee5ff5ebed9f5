using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// Small helpers the screens share: a view's "rectangle with text label" holds its label on
/// itself or on a child, and several screens preload the picture pieces of one chapter.
/// </summary>
public static class MScreenText
{
    /// <summary>The label of <paramref name="rect"/>: its own text, else the first one below it; none when absent.</summary>
    public static Text LabelOf(RectTransform rect) => rect != null ? rect.gameObject.GetComponentInChildren<Text>(true) : null;

    /// <summary>Writes <paramref name="text"/> into the label of <paramref name="rect"/>, when it has one.</summary>
    public static void Set(RectTransform rect, string text)
    {
        var label = LabelOf(rect);
        if (label != null) label.text = text ?? string.Empty;
    }

    /// <summary>Adds the texture short path of every Collection_patch row of <paramref name="chapterKey"/> to <paramref name="list"/>.</summary>
    public static void AddPatchTextures(List<string> list, int chapterKey)
    {
        if (chapterKey == 0) return;
        var patches = V.SheetData<Collection_patchSheetData>(string.Empty).rows;
        for (int i = 0; i < patches.Count; i++)
        {
            if (patches[i].chapter != chapterKey || string.IsNullOrEmpty(patches[i].textureName)) continue;
            list.Add(MUIModule.GetUIAssetShortPath(MBalancePanel.PATCH_FOLDER + patches[i].textureName, EUIAsset.Texture));
        }
    }
}
