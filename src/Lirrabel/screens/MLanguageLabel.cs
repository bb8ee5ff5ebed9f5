using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// A fixed caption of a template that no screen writes (a ribbon, a button's word): its text is
/// the Text row <see cref="key"/> in the current language, set each time the label is shown.
/// Without the Text table (or the row) the template's own words stay.
/// </summary>
public class MLanguageLabel : Behaviour
{
    /// <summary>Key of the Text row to show.</summary>
    public int key;

    protected override void OnEnable()
    {
        base.OnEnable();
        Apply();
    }

    /// <summary>Writes the row's text into the label on this object.</summary>
    public void Apply()
    {
        if (key == 0) return;
        var label = gameObject.GetComponent<Text>();
        if (label == null) return;
        string text = VTools.GetLanguageText(key);
        if (!string.IsNullOrEmpty(text)) label.text = text;
    }
}
