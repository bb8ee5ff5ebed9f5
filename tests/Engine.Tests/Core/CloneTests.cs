/*
 * Checks what EngineObject.Instantiate does with the fields of a behaviour when a whole object
 * tree is copied. The test builds an inactive template with a Linker that points both inside and
 * outside the tree, copies it under a new parent, wakes the copy, and compares the two sides field
 * by field.
 */
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Core;

public sealed class Linker : Behaviour
{
    public GameObject target;
    public Transform outside;
    public List<GameObject> items = new();
    public string label;
    [NonSerialized] public int runtimeCounter;
    /// <summary>
    /// Set in Awake, so it is true only when target was already filled in by the time the copy
    /// woke.
    /// </summary>
    public bool awokeWithTarget;

    protected internal override void Awake() => awokeWithTarget = target != null;
}

public class CloneTests
{
    [Fact]
    public void Copy_points_inner_references_at_copies_and_keeps_outer_ones()
    {
        using var t = new TestHost();
        var outside = new GameObject("outside");
        var root = GameObject.CreateUI("root");
        var child = GameObject.CreateUI("child", root.transform);
        root.SetActive(false); // a template kept inactive, woken only in its copies
        var link = root.AddComponent<Linker>();
        link.target = child;
        link.outside = outside.transform;
        link.items.Add(child);
        link.label = "tile";
        // Marked NonSerialized, so the copy must read 0 and not 7.
        link.runtimeCounter = 7;
        child.rectTransform.anchoredPosition = new System.Numerics.Vector2(3, 4);

        var parent = GameObject.CreateUI("parent");
        var copy = EngineObject.Instantiate(root, parent.transform);
        copy.SetActive(true);
        var copyLink = copy.GetComponent<Linker>();
        var copyChild = copy.transform.Find("child").gameObject;

        Assert.NotSame(child, copyChild);
        Assert.Same(copyChild, copyLink.target);
        Assert.Same(outside.transform, copyLink.outside);
        // The list itself is a new one; sharing it would let a change in a copy alter the
        // template.
        Assert.NotSame(link.items, copyLink.items);
        Assert.Same(copyChild, copyLink.items[0]);
        Assert.Equal("tile", copyLink.label);
        Assert.Equal(0, copyLink.runtimeCounter);
        Assert.True(copyLink.awokeWithTarget);
        Assert.Equal(new System.Numerics.Vector2(3, 4), copyChild.rectTransform.anchoredPosition);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.False(link.awokeWithTarget); // the template itself never woke
    }
}
