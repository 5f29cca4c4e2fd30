/*
 * Checks how Instantiate copies an object tree and how the resource registry hands out templates.
 * Holder components carry the references and values that are compared between source and copy.
 * References within the copied tree must point into the copy, references out of it must stay as
 * they were, and collections must not be shared.
 */
using System.Numerics;
using Pindle.Platform.Hosting;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Xunit;

namespace Pindle.Tests.Core;

public class TemplateTests
{
    /// <summary>
    /// Builds a root with two children whose Holders refer to each other, plus one list entry that
    /// points outside the tree. Cache is set to 99, away from its initial 7, so that a copied value
    /// would show.
    /// </summary>
    private static SceneObject BuildTemplate(SceneObject outside)
    {
        var root = new SceneObject("shape");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.SetParent(root, false);
        b.SetParent(root, false);
        b.Transform.LocalPosition = new Vector3(0.25f, 0, 0);
        var ha = a.AddComponent<Holder>();
        var hb = b.AddComponent<Holder>();
        ha.Target = b;
        ha.Peer = hb;
        ha.Items.Add(b);
        ha.Items.Add(outside);
        hb.Peer = ha;
        ha.Cache = 99;
        ha.Label = "left";
        return root;
    }

    [Fact]
    public void CopyRemapsInnerReferencesAndKeepsOuterOnes()
    {
        var host = new HeadlessHost();
        var outside = host.Scene.CreateObject("outside");
        var template = BuildTemplate(outside);
        var copy = host.Scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);

        Assert.Equal("shape", copy.Name);
        var ca = copy.Find("a")!.GetComponent<Holder>()!;
        var cb = copy.Find("b")!.GetComponent<Holder>()!;
        Assert.Same(copy.Find("b"), ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Same(ca, cb.Peer);
        Assert.Same(copy.Find("b"), ca.Items[0]);
        Assert.Same(outside, ca.Items[1]);
        Assert.Equal("left", ca.Label);
        Assert.Equal(7, ca.Cache); // runtime-only field starts fresh
        // The requested position goes to the root: b's local x of 0.25 is added to 1, giving 1.25.
        Assert.Equal(new Vector3(1.25f, 2, 3), copy.Find("b")!.Transform.Position);

        var ta = template.Find("a")!.GetComponent<Holder>()!;
        Assert.NotSame(ta.Items, ca.Items);
        Assert.NotSame(ta.Numbers, ca.Numbers);
        // Emptying the copy's list must leave both entries in the template's list.
        ca.Items.Clear();
        Assert.Equal(2, ta.Items.Count);
    }

    [Fact]
    public void CopyOfALiveObjectCarriesComponentsAddedAtRunTime()
    {
        var host = new HeadlessHost();
        var live = host.Scene.CreateObject("live");
        live.AddComponent<Holder>().Label = "x";
        live.AddComponent<Recorder>();
        var parent = host.Scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        live.Transform.Position = new Vector3(1, 0, 0);
        // Keeping the world position leaves the copy at x = 1 although its parent stands at x =
        // 10. Without it, in the second call below, the source's position counts as local to the
        // parent: 10 + 1 = 11.
        var copy = host.Scene.Instantiate(live, parent, worldPositionStays: true);
        Assert.Equal("x", copy.GetComponent<Holder>()!.Label);
        Assert.Contains("r:created", copy.GetComponent<Recorder>()!.Journal);
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.Position);
        var local = host.Scene.Instantiate(live, parent, worldPositionStays: false);
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);
    }

    [Fact]
    public void SamePathGivesTheSameTemplateAndRefusesEscapes()
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        int builds = 0;
        // The factory counts its runs, so the test can tell a cached template from one that was
        // built again.
        host.Scene.Resources.Register("Collectibles/cat", () => { builds++; return new SceneObject("cat"); });
        var first = host.Scene.Resources.Load("Collectibles/cat");
        var second = host.Scene.Resources.Load("Collectibles/cat");
        Assert.Same(first, second);
        Assert.Equal(1, builds);

        // These climb out with "..", start at a root, use a backslash or name a drive.
        // "Collectibles/../../x" begins in a known folder and still climbs above it.
        foreach (var bad in new[] { "../secret", "/etc/passwd", "Collectibles/../../x", "a\\b", "C:/x", "" })
        {
            Assert.Null(host.Scene.Resources.Load(bad));
        }
        Assert.Contains(log.Errors, e => e.Contains("Refused resource path '../secret'"));
    }
}
