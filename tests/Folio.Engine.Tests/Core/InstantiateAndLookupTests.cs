/*
 * Covers copying object trees and finding objects and components in a world. The copy test wires
 * two Wired components with references of several kinds, instantiates the template, and checks
 * whether each reference leads into the copy or still to the outside object. The lookup test
 * builds an active object and one under a hidden parent, then compares searches before and after
 * the parent is shown.
 */
namespace Folio.Engine.Tests.Core;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Scene;

public sealed class InstantiateAndLookupTests : IDisposable
{
    private readonly World _world = WorldFactory.Create();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Neither a scene object nor a component, so it stands for plain data held by a component. The
    /// copy must get its own instance, with the link inside it redirected too.
    /// </summary>
    public sealed class Item { public string label = ""; public SceneObject? link; }

    private sealed class Wired : Component
    {
        public SceneObject? target;
        public Wired? peer;
        public Transform? outside;
        public List<SceneObject> list = new();
        public Item item = new();
        public float speed;
        /// <summary>
        /// Holds one entry per creation call, so it shows both how often creation ran and what was
        /// already wired at that moment.
        /// </summary>
        public readonly List<string> CreatedSeeing = new();

        /// <summary>
        /// Looks two references deep: through peer to that component's target. Any missing link
        /// gives "none".
        /// </summary>
        protected internal override void OnCreate() => CreatedSeeing.Add(peer?.target?.Name ?? "none");
    }

    [Fact]
    public void Instantiate_CopiesTheTreeAndPointsInternalReferencesIntoTheCopy()
    {
        var outside = _world.CreateObject("outside");
        var template = _world.CreateTemplate("T");
        var child = _world.CreateObject("child", template);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var a = template.AddComponent<Wired>();
        var b = child.AddComponent<Wired>();
        a.target = child; a.peer = b; a.outside = outside.Transform; a.speed = 3;
        // One entry inside the tree and one outside, so a single list must have its first element
        // redirected and its second kept.
        a.list.Add(child); a.list.Add(outside);
        a.item = new Item { label = "x", link = child };
        // Points from child back to root, so the references form a loop between the two objects.
        b.target = template;

        var copy = _world.Instantiate(template);

        var ca = copy.GetComponent<Wired>()!;
        var cchild = copy.Transform.Child(0).SceneObject;
        var cb = cchild.GetComponent<Wired>()!;
        Assert.NotSame(template, copy);
        Assert.Same(cchild, ca.target);
        Assert.Same(cb, ca.peer);
        Assert.Same(copy, cb.target);
        Assert.Same(outside.Transform, ca.outside);
        // The outside object is shared with the template, not copied, and the order of the list is
        // kept.
        Assert.Equal([cchild, outside], ca.list);
        Assert.NotSame(a.list, ca.list);
        Assert.NotSame(a.item, ca.item);
        Assert.Same(cchild, ca.item.link);
        Assert.Equal(3, ca.speed);
        Assert.Equal(new Vector3(0, 1, 0), cchild.Transform.LocalPosition);
        Assert.Equal(["T"], ca.CreatedSeeing);   // creation ran after wiring: peer's target was set
        Assert.Contains(copy, _world.Roots);
        Assert.DoesNotContain(template, _world.Roots);
        Assert.False(template.ActiveInHierarchy);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Instantiate_UnderParent_KeepsTheTemplatesLocalPose()
    {
        var template = _world.CreateTemplate("T");
        template.Transform.LocalPosition = new Vector3(0, 0, 1);
        var parent = _world.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var copy = _world.Instantiate(template, parent);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The template's local (0, 0, 1) is applied under a parent at (10, 0, 0), which gives (10,
        // 0, 1) in world space.
        Assert.Equal(new Vector3(10, 0, 1), copy.Transform.Position);
    }

    [Fact]
    public void Lookups_FindByTypeTagAndName_ActiveOnlyUnlessAsked()
    {
        var a = _world.CreateObject("a");
        a.Tag = "Reco";
        var hidden = _world.CreateObject("hidden");
        var deep = _world.CreateObject("deep", hidden);
        deep.Tag = "Reco";
        var wa = a.AddComponent<Wired>();
        var wd = deep.AddComponent<Wired>();
        // Only the parent is switched off; deep is still active itself but counts as inactive
        // through its parent.
        hidden.SetActive(false);

        Assert.Same(wa, _world.Find<Wired>());
        Assert.Equal([wa], _world.FindAll<Wired>());
        Assert.Equal([wa, wd], _world.FindAll<Wired>(includeInactive: true));
        Assert.Same(a, _world.FindWithTag("Reco"));
        Assert.Null(_world.FindObject("deep"));
        // The same rule holds when the search starts at the inactive object itself.
        Assert.Empty(hidden.GetComponentsInChildren<Wired>());
        Assert.Equal([wd], hidden.GetComponentsInChildren<Wired>(includeInactive: true));

        hidden.SetActive(true);
        // A slash in the name makes it a path from parent to child.
        Assert.Same(deep, _world.FindObject("hidden/deep"));
        Assert.Same(wd, hidden.GetComponentInChildren<Wired>());
    }
}
