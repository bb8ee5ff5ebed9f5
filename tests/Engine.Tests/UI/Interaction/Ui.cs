using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI.Interaction;

/// <summary>
/// Builders for interaction scenes on the default 540 x 960 test screen with an overlay canvas at
/// scale 1, so UI units are screen pixels and the canvas centre is screen (270, 480). Script points
/// are in the 1080 x 1920 top-left reference space: reference = (2 * x, 1920 - 2 * y) of a screen point.
/// </summary>
internal static class Ui
{
    public static Canvas Canvas()
    {
        var go = new GameObject("canvas", typeof(RectTransform));
        return go.AddComponent<Canvas>();
    }

    /// <summary>A box centred at <paramref name="position"/> from the parent's centre, drawn by an image that catches rays.</summary>
    public static Image Box(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.sizeDelta = size;
        go.rectTransform.anchoredPosition = position;
        return go.AddComponent<Image>();
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, List<string> clicks = null)
    {
        var image = Box(parent, name, position, size);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        if (clicks != null) button.onClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>The reference-space script point over the screen point <paramref name="screen"/>.</summary>
    public static string At(Vector2 screen) => $"{screen.X * 2f} {1920f - screen.Y * 2f}";

    /// <summary>The reference-space script point over a canvas position (offset from the screen centre).</summary>
    public static string AtCanvas(float x, float y) => At(new Vector2(270f + x, 480f + y));
}

/// <summary>Writes every pointer event it receives into a shared log as "event:object".</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    public List<string> log;

    private void Write(string what) => log?.Add($"{what}:{name}");

    public void OnPointerEnter(PointerEventData eventData) => Write("enter");
    public void OnPointerExit(PointerEventData eventData) => Write("exit");
    public void OnPointerDown(PointerEventData eventData) => Write("down");
    public void OnPointerUp(PointerEventData eventData) => Write("up");
    public void OnPointerClick(PointerEventData eventData) => Write("click");
    public void OnSelect(BaseEventData eventData) => Write("select");
    public void OnDeselect(BaseEventData eventData) => Write("deselect");
    public void OnUpdateSelected(BaseEventData eventData) => Write("updateSelected");
}

/// <summary>A layout element standing in for a text: its preferred width follows the number of characters.</summary>
internal sealed class FakeText : Behaviour, ILayoutElement
{
    public const float CHAR_WIDTH = 10f;
    public const float LINE_HEIGHT = 20f;

    public string text = "";
    public int calculations;

    public void CalculateLayoutInputHorizontal() => calculations++;
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0f;
    public float preferredWidth => text.Length * CHAR_WIDTH;
    public float flexibleWidth => -1f;
    public float minHeight => 0f;
    public float preferredHeight => LINE_HEIGHT;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;
}
