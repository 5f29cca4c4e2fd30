/*
 * Checks the list that Prepare builds for drawing: which graphics it holds, in what order, and
 * with what combined alpha. Each test builds its own UiFixture tree and calls Prepare directly,
 * without running a frame first.
 */
using System.Numerics;
using Pindle.Platform.UI;
using Xunit;

namespace Pindle.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void GroupAlphaMultipliesDownTheTreeAndCanStartAfresh()
    {
        var ui = new UiFixture();
        var outer = ui.Element("outer");
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Element("inner", outer.SceneObject);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.4f;
        var label = ui.Element("label", inner.SceneObject).SceneObject.AddComponent<Text>();
        var backdrop = ui.Element("backdrop", outer.SceneObject).SceneObject.AddComponent<Image>();

        // Prepares the list anew on each call, so a changed group shows at once; Single fails if
        // the graphic is missing or listed twice.
        float AlphaOf(Graphic g) => ui.Ui.Prepare().Single(e => e.Graphic == g).Alpha;
        // The label sits under both groups, 0.5 x 0.4 = 0.2; the backdrop sits under the outer one
        // alone.
        Assert.Equal(0.2f, AlphaOf(label), 5);
        Assert.Equal(0.5f, AlphaOf(backdrop), 5);

        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.4f, AlphaOf(label), 5);

        innerGroup.Alpha = 3f;
        Assert.Equal(1f, innerGroup.Alpha);
    }

    [Fact]
    public void DrawOrderIsHierarchyOrderAndSkipsInactiveAndDisabled()
    {
        var ui = new UiFixture();
        var a = ui.Element("a").SceneObject.AddComponent<Image>();
        var b = ui.Element("b").SceneObject;
        var b1 = ui.Element("b1", b).SceneObject.AddComponent<Text>();
        // Added after child b1 has its Text, yet expected before it: a parent's graphic precedes
        // its children's, whatever the order of creation.
        var bImage = b.AddComponent<Image>();
        var c = ui.Element("c").SceneObject.AddComponent<Image>();
        var hidden = ui.Element("hidden").SceneObject;
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        c.Enabled = false;

        var order = ui.Ui.Prepare().Select(e => e.Graphic).ToList();
        Assert.Equal(new Graphic[] { a, bImage, b1 }, order);
    }
}
