/*
 * Supplies the elements that MCollectionComposePanel fills: it activates one layout, four pieces
 * for chapter 1001 or else six, and puts the texture with row index n in piece n.
 */
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The elements of the completed picture: the full-screen button and the two picture layouts.</summary>
public class CollectionComposePanelView : VView
{
    /// <summary>
    /// DoBind attaches OnBgBtnClick here; repeated clicks do nothing once _leaving is set.
    /// </summary>
    public Button bg_button;
    public RectTransform collection_4_recttransform;
    public RawImage collection_4_1_rawimage;
    public RawImage collection_4_2_rawimage;
    public RawImage collection_4_3_rawimage;
    public RawImage collection_4_4_rawimage;
    public RectTransform collection_6_recttransform;
    public RawImage collection_6_1_rawimage;
    public RawImage collection_6_2_rawimage;
    public RawImage collection_6_3_rawimage;
    public RawImage collection_6_4_rawimage;
    public RawImage collection_6_5_rawimage;
    public RawImage collection_6_6_rawimage;
}
