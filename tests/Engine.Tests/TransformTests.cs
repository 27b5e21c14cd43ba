/*
 * Checks the transform hierarchy: conversion between local and world values, reparenting, lookup,
 * sibling order, and how a RectTransform gets its place from anchors, pivot and parent size. Each
 * test first constructs a HeadlessHost and discards it, because what matters is its effect on
 * shared engine state, and then builds its own objects. Both classes sit in the "Engine" xUnit
 * collection, so their tests do not run in parallel with one another or with other classes of that
 * collection.
 */
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class TransformTests
{
    /// <summary>
    /// Compares to three decimals, which absorbs the float rounding that rotation and division by
    /// scale bring in.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.z, actual.z, 3);
    }

    [Fact]
    public void WorldPositionFollowsParentTranslationRotationAndScale()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);
        // Scale comes first, then rotation, then translation: (1,0,0) doubles to (2,0,0), turns 90
        // degrees to (0,2,0) and shifts to (10,2,0).
        Near(new Vector3(10, 2, 0), child.position);
        Assert.Equal(90f, child.eulerAngles.z, 3);
        child.position = new Vector3(10, 4, 0);
        // The setter runs the same chain backwards: (10,4,0) less the parent position is (0,4,0),
        // turned back it is (4,0,0), and halved it is (2,0,0).
        Near(new Vector3(2, 0, 0), child.localPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalPosition(bool worldPositionStays)
    {
        _ = new HeadlessHost();
        var a = new GameObject("a").transform;
        a.localPosition = new Vector3(5, 5, 0);
        a.localEulerAngles = new Vector3(0, 0, 30);
        var b = new GameObject("b").transform;
        b.localPosition = new Vector3(-3, 2, 0);
        b.localScale = new Vector3(0.5f, 0.5f, 1);
        var c = new GameObject("c").transform;
        c.SetParent(a, false);
        c.localPosition = new Vector3(1, 1, 0);
        var worldBefore = c.position;
        var localBefore = c.localPosition;
        // With true the local values are recomputed so that the world pose holds; with false they
        // are kept and the world pose changes.
        c.SetParent(b, worldPositionStays);
        if (worldPositionStays)
        {
            Near(worldBefore, c.position);
            Assert.Equal(30f, c.eulerAngles.z, 3);
            // The world scale was 1, so under a parent scaled by 0.5 the local x and y must become
            // 1 / 0.5 = 2.
            Near(new Vector3(2, 2, 1), c.localScale);
        }
        else Near(localBefore, c.localPosition);
        Assert.Same(b, c.parent);
        // The child must leave the old parent's list as well as enter the new one.
        Assert.Equal(1, b.childCount);
        Assert.Equal(0, a.childCount);
    }

    [Fact]
    public void FindByPathAndByNameAndSiblingOrder()
    {
        _ = new HeadlessHost();
        var root = new GameObject("Canvas").transform;
        var panel = new GameObject("Panel").transform;
        panel.SetParent(root, false);
        var ok = new GameObject("Ok").transform;
        ok.SetParent(panel, false);
        var cancel = new GameObject("Cancel").transform;
        cancel.SetParent(panel, false);

        Assert.Same(ok, root.Find("Panel/Ok"));
        Assert.Null(root.Find("Panel/Missing"));
        // Transform.Find starts at the direct children, so a grandchild needs its path, while
        // GameObject.Find reaches it by bare name.
        Assert.Null(root.Find("Ok"));
        Assert.Same(ok.gameObject, GameObject.Find("Ok"));
        Assert.Same(cancel.gameObject, GameObject.Find("Canvas/Panel/Cancel"));

        ok.SetAsLastSibling();
        Assert.Same(cancel, panel.GetChild(0));
        Assert.Equal(1, ok.GetSiblingIndex());
        ok.SetSiblingIndex(0);
        Assert.Same(ok, panel.GetChild(0));

        panel.gameObject.SetActive(false);
        // Switching off the panel makes its child inactive in the hierarchy, which hides it from
        // GameObject.Find but not from Transform.Find.
        Assert.Null(GameObject.Find("Ok"));
        Assert.Same(ok, root.Find("Panel/Ok"));
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        _ = new HeadlessHost();
        Debug.ConsoleEnabled = false;
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // This would close a cycle, so the call must leave both parent links as they were.
        a.SetParent(b);
        // Switched back on before the asserts, so that a failing assert cannot leave this static
        // flag off for later tests.
        Debug.ConsoleEnabled = true;
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
    }

    [Fact]
    public void RectTransformRectAndPositionFollowAnchorsAndParentSize()
    {
        _ = new HeadlessHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).transform as RectTransform;
        canvas!.sizeDelta = new Vector2(1080, 1920);
        var child = new GameObject("c", typeof(RectTransform)).GetComponent<RectTransform>()!;
        child.SetParent(canvas, false);

        // Stretch across the parent with a 10-unit margin.
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.sizeDelta = new Vector2(-20, -20);
        // The size is the anchor span plus sizeDelta, 1080 - 20 by 1920 - 20. The centred pivot
        // puts the minimum corner at minus half of that.
        Assert.Equal(new Rect(-530, -950, 1060, 1900), child.rect);

        // Top-left anchored, pivot at its own top-left, 100 right and 50 down from the corner.
        child.anchorMin = child.anchorMax = new Vector2(0, 1);
        child.pivot = new Vector2(0, 1);
        child.sizeDelta = new Vector2(200, 100);
        child.anchoredPosition = new Vector2(100, -50);
        // The parent's top-left corner is (-540, 960) from its centre; adding the anchored (100,
        // -50) gives (-440, 910).
        Near(new Vector3(-440, 910, 0), child.localPosition);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Corner 0 is bottom-left, 100 below the pivot, and corner 2 is top-right, 200 to its
        // right. The canvas sits at the origin, so world and local agree.
        Near(new Vector3(-440, 810, 0), corners[0]);
        Near(new Vector3(-240, 910, 0), corners[2]);

        // The parent grows: the child stays at the top-left corner.
        canvas.sizeDelta = new Vector2(1080, 2400);
        // Half the new height is 1200, less 50 gives 1150, with no write to the child in between.
        Near(new Vector3(-440, 1150, 0), child.localPosition);

        child.localPosition = new Vector3(0, 0, 0);
        // Writing localPosition solves for the anchored position: 0 - (-540) = 540 and 0 - 1200 =
        // -1200.
        Assert.Equal(540f, child.anchoredPosition.x, 3);
        Assert.Equal(-1200f, child.anchoredPosition.y, 3);
    }

    [Fact]
    public void AddingRectTransformReplacesThePlainTransform()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("p").transform;
        var canvas = new GameObject("canvas", typeof(RectTransform)).GetComponent<RectTransform>()!;
        canvas.sizeDelta = new Vector2(400, 400);
        parent.SetParent(canvas, false);
        var go = new GameObject("x");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(3, 4, 0);
        var rt = go.AddComponent<RectTransform>();
        // The new component takes over as the object's transform and inherits the parent, the slot
        // in its child list and the local position.
        Assert.Same(rt, go.transform);
        Assert.Same(parent, rt.parent);
        Assert.Same(rt, parent.GetChild(0));
        Near(new Vector3(3, 4, 0), rt.localPosition);
    }
}

/// <summary>
/// Covers the swap directly under a RectTransform, where the kept local position must also be
/// turned into an anchored one.
/// </summary>
[Collection("Engine")]
public class RectReplaceTests
{
    [Fact]
    public void ReplacingUnderARectParentKeepsTheLocalPosition()
    {
        _ = new HeadlessHost();
        var canvas = new GameObject("canvas", typeof(RectTransform)).GetComponent<RectTransform>()!;
        canvas.sizeDelta = new Vector2(400, 400);
        var go = new GameObject("x");
        go.transform.SetParent(canvas, false);
        go.transform.localPosition = new Vector3(3, 4, 0);
        var rt = go.AddComponent<RectTransform>();
        Assert.Equal(new Vector3(3, 4, 0), rt.localPosition);
        // With anchors and pivots centred the anchor point is the parent's origin, so the anchored
        // position equals the local x and y.
        Assert.Equal(new Vector2(3, 4), rt.anchoredPosition);
    }
}
