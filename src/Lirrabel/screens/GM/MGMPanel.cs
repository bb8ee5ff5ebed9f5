using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Gui;
using Kelto;
using Text = Engine.UI.Text;

namespace Lirrabel;

/// <summary>
/// The developer panel, drawn with the immediate-mode GUI (it has no object template): the
/// player's coins and four booster counts in fields that set the stock to what is typed. Every
/// screen that shows a count follows the change. F1 opens and closes it while the configuration
/// shows the debug GUI.
/// </summary>
public class MGMPanel : VPanel
{
    /// <summary>Name of the object template (none).</summary>
    public const string PREFAB_NAME = "";

    /// <summary>The area's title.</summary>
    public const string TITLE = "GM面板";

    /// <summary>The rows' labels, top to bottom.</summary>
    public static readonly string[] ROW_LABELS = { "Gold", "Prompt", "Shuffle", "Stick", "Clean" };

    /// <summary>The item each row sets.</summary>
    public static readonly int[] ROW_ITEMS = { (int)EItem.gold, (int)EItem.prompt, (int)EItem.shuffle, (int)EItem.stick, (int)EItem.clean };

    private const float TITLE_SPACE = 20f;

    private Rect _scrollViewRect;
    private Rect _scrollViewViewRect;
    private Vector2 _scrollValue;
    private string _stringGold = string.Empty;
    private string _stringPrompt = string.Empty;
    private string _stringShuffle = string.Empty;
    private string _stringStick = string.Empty;
    private string _stringClean = string.Empty;

    // Where the last GUI pass put each row and control, in screen pixels from the top-left.
    private readonly Rect[] _rowRects = new Rect[ROW_ITEMS.Length];
    private readonly Rect[] _fieldRects = new Rect[ROW_ITEMS.Length];
    private readonly Rect[] _applyRects = new Rect[ROW_ITEMS.Length];
    private Rect _closeRect;

    public MGMPanel() : base(PREFAB_NAME) { }

    /// <summary>The panel's area on screen; set at the first opening and kept.</summary>
    public Rect scrollViewRect => _scrollViewRect;

    /// <summary>How far the rows are scrolled; kept between openings.</summary>
    public Vector2 scrollValue => _scrollValue;

    /// <summary>The text in row <paramref name="row"/>'s field.</summary>
    public string EditText(int row) => EditString(row);

    /// <summary>Where the last GUI pass drew row <paramref name="row"/>'s field (screen pixels, top-left origin).</summary>
    public Rect FieldRect(int row) => _fieldRects[row];

    /// <summary>Where the last GUI pass drew row <paramref name="row"/>'s "Apply" button.</summary>
    public Rect ApplyRect(int row) => _applyRects[row];

    /// <summary>Where the last GUI pass drew the "Close" button.</summary>
    public Rect closeRect => _closeRect;

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        if (_scrollViewRect.x == 0f && _scrollViewRect.y == 0f && _scrollViewRect.width == 0f && _scrollViewRect.height == 0f)
        {
            _scrollViewRect = new Rect(0.1f * Screen.width, 0.1f * Screen.height, 0.8f * Screen.width, 0.8f * Screen.height);
            _scrollViewViewRect = _scrollViewRect;
        }
        for (int row = 0; row < ROW_ITEMS.Length; row++) ShowCount(row);
    }

    public override void DoOnGUI()
    {
        base.DoOnGUI();
        // The GUI draws no glyphs until it has a font: it writes in the game's own.
        if (GUI.font == null && Text.defaultFont != null) GUI.font = Text.defaultFont;
        float width = Screen.width;
        GUI.color = Color.green;
        GUI.Box(_scrollViewRect, TITLE);
        GUILayout.BeginArea(_scrollViewRect);
        GUILayout.Space(TITLE_SPACE);
        _scrollValue = GUILayout.BeginScrollView(_scrollValue,
            GUILayout.Width(_scrollViewViewRect.width), GUILayout.Height(Math.Max(0f, _scrollViewViewRect.height - TITLE_SPACE)));
        for (int row = 0; row < ROW_ITEMS.Length; row++)
        {
            // The box behind a row takes the row's place of the last pass, so it lies under the row.
            if (_rowRects[row].width > 0f) GUI.Box(_rowRects[row], string.Empty);
            GUILayout.BeginHorizontal();
            GUILayout.Label(ROW_LABELS[row], GUILayout.MinWidth(0.2f * width));
            ref string edit = ref EditString(row);
            edit = GUILayout.TextField(edit, GUILayout.MinWidth(0.3f * width));
            _fieldRects[row] = GUILayoutUtility.GetLastRect();
            bool apply = GUILayout.Button("Apply", GUILayout.MinWidth(0.1f * width));
            _applyRects[row] = GUILayoutUtility.GetLastRect();
            GUILayout.EndHorizontal();
            _rowRects[row] = GUILayoutUtility.GetLastRect();
            if (apply) Apply(row);
        }
        if (GUILayout.Button("Close")) V.UIModule()?.ClosePanel(this);
        _closeRect = GUILayoutUtility.GetLastRect();
        GUILayout.EndScrollView();
        GUILayout.EndArea();
    }

    // A whole number above 0 becomes the stock exactly; anything else puts the stock back in the field.
    private void Apply(int row)
    {
        var archive = V.ArchiveModule<MArchiveModule>();
        if (archive == null) return;
        ref string edit = ref EditString(row);
        if (NumberText.TryInt(edit?.Trim(), out int count) && count > 0)
        {
            archive.ModifyItemNum(ROW_ITEMS[row], count, true);
        }
        ShowCount(row);
    }

    private void ShowCount(int row)
    {
        var archive = V.ArchiveModule<MArchiveModule>();
        EditString(row) = (archive?.GetItemNum(ROW_ITEMS[row]) ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private ref string EditString(int row)
    {
        switch (row)
        {
            case 0: return ref _stringGold;
            case 1: return ref _stringPrompt;
            case 2: return ref _stringShuffle;
            case 3: return ref _stringStick;
            default: return ref _stringClean;
        }
    }
}
