/*
 * Pins down what SceneObject.Copy does with a template: which references are redirected into the
 * copy, which stay shared, and which fields the copy builds for itself. The tests also cover
 * materials, placement under a parent, and the rule that components on a template stay idle while
 * those on a copy run. Player, Other and Counter are probe components whose fields record what
 * happened to them.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

public class TemplateCopyTests : EngineTest
{
    /// <summary>
    /// Each field stands for one copying case, and the first test gives most of them a value that
    /// differs from the initializer, so a field left uncopied shows up.
    /// </summary>
    private sealed class Player : Component
    {
        public int Count = 1;
        public string Label = "";
        public Vector3 Offset;
        public SceneObject? Inside;
        public Component? InsideComponent;
        public SceneObject? Outside;
        public Texture2D? Picture;
        public List<SceneObject> Parts = new();
        public SceneObject[] Array = [];
        /// <summary>
        /// Gate and Signal hold objects that must not be shared between template and copy; each
        /// instance has to end up with its own.
        /// </summary>
        public readonly object Gate = new();
        public List<int> Numbers = new();
        public Dictionary<string, int> Cache = new();
        public AutoResetEvent Signal = new(false);
        /// <summary>
        /// -1 means OnCreated has not run, as no test sets Count to that value.
        /// </summary>
        public int SeenCountWhenCreated = -1;

        /// <summary>
        /// Records Count at the moment of creation: 7 on the copy shows that fields are filled
        /// before this call, whereas 1 would mean it came too early.
        /// </summary>
        protected internal override void OnCreated() => SeenCountWhenCreated = Count;
    }

    [Fact]
    public void Copies_hierarchy_components_and_field_values()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("Picture");
        template.Tag = "Model";
        var child = SceneObject.CreateTemplate("Frame");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var player = template.AddComponent<Player>();
        player.Count = 7;
        player.Label = "hello";
        player.Offset = new Vector3(4, 5, 6);
        player.Inside = child;
        player.InsideComponent = child.AddComponent<Other>();
        player.Outside = outside;
        player.Picture = new Texture2D(2, 2);
        player.Parts.Add(child);
        // Mixes an object inside the template with one outside, so the array test needs a
        // per-element choice: the first is redirected to the copied child, the second kept.
        player.Array = [child, outside];
        player.Numbers.Add(42);
        player.Cache["k"] = 1;

        var copy = SceneObject.Copy(template);

        Assert.Equal("Picture(Clone)", copy.Name);
        Assert.Equal("Model", copy.Tag);
        var copiedChild = copy.Transform.Find("Frame")!.SceneObject;
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.Transform.LocalPosition);
        var p = copy.GetComponent<Player>()!;
        Assert.NotSame(player, p);
        Assert.Equal((7, "hello", new Vector3(4, 5, 6)), (p.Count, p.Label, p.Offset));
        // References into the template's own hierarchy must point to the matching object or
        // component in the copy; otherwise a copy would act on its template.
        Assert.Same(copiedChild, p.Inside);
        Assert.Same(copiedChild.GetComponent<Other>(), p.InsideComponent);
        Assert.Same(outside, p.Outside);
        // A texture is an asset and not part of the hierarchy, so both players use the same
        // instance.
        Assert.Same(player.Picture, p.Picture);
        Assert.Equal([copiedChild], p.Parts);
        Assert.NotSame(player.Parts, p.Parts);
        Assert.Equal([copiedChild, outside], p.Array);
        Assert.NotSame(player.Gate, p.Gate);
        Assert.NotSame(player.Signal, p.Signal);
        // Lists get a new container with the same contents, so adding to one later leaves the
        // other alone.
        Assert.Equal([42], p.Numbers);
        Assert.NotSame(player.Numbers, p.Numbers);
        // The dictionary is not carried over: the template's has the key k, while the copy starts
        // with the empty one from its initializer.
        Assert.Empty(p.Cache);
        Assert.Equal(7, p.SeenCountWhenCreated);
        Assert.Equal(-1, player.SeenCountWhenCreated);
    }

    [Fact]
    public void Per_object_materials_are_copied_and_shared_ones_shared()
    {
        var shared = new Material((Shader?)null) { Name = "shared" };
        var template = SceneObject.CreateTemplate("Quad");
        var own = template.AddComponent<MeshRenderer>();
        own.SharedMaterial = new Material((Shader?)null) { Name = "own" };
        // Going through Material is what sets this renderer apart from the Sharing one below,
        // which only assigns SharedMaterial; the copies are expected to get materials of their own
        // here.
        own.Material!.SetFloat("_Alpha", 0.5f);
        var sharing = SceneObject.CreateTemplate("Sharing");
        sharing.Transform.SetParent(template.Transform, false);
        sharing.AddComponent<MeshRenderer>().SharedMaterial = shared;

        var a = SceneObject.Copy(template);
        var b = SceneObject.Copy(template);

        var ma = a.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var mb = b.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(ma, mb);
        Assert.NotSame(own.SharedMaterial, ma);
        Assert.Equal(0.5f, ma.GetFloat("_Alpha"));
        // Changing one copy and reading the other proves that the two copies are separate from
        // each other, not just from the template.
        ma.SetFloat("_Alpha", 1f);
        Assert.Equal(0.5f, mb.GetFloat("_Alpha"));
        Assert.Same(shared, a.Transform.Find("Sharing")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void A_copy_under_a_parent_takes_the_template_placement_as_local()
    {
        var node = new SceneObject("node");
        node.Transform.Position = new Vector3(10, 0, 0);
        node.Transform.LocalScale = new Vector3(2, 2, 2);
        var template = SceneObject.CreateTemplate("T");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        template.Transform.LocalScale = new Vector3(3, 3, 3);

        var copy = SceneObject.Copy(template, node.Transform);

        Assert.Same(node.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), copy.Transform.LocalScale);
        // The parent's position plus its scale times the local position: 10 + 2 * 1 = 12. Had the
        // template's placement been kept as world placement, the local position would be (1 - 10)
        // / 2 = -4.5.
        Assert.Equal(new Vector3(12, 0, 0), copy.Transform.Position);
    }

    [Fact]
    public void Templates_never_run_their_components()
    {
        var template = SceneObject.CreateTemplate("T");
        var counter = template.AddComponent<Counter>();
        // The same three frames that leave the template's counter at 0 must later bring the copy's
        // to 3, so the zero can't come from frames that do nothing.
        Frames(3);
        Assert.Equal(0, counter.Updates);
        var copy = SceneObject.Copy(template).GetComponent<Counter>()!;
        Frames(3);
        Assert.Equal(3, copy.Updates);
        // Copies are named with a (Clone) suffix, so a search for T could only hit the template,
        // which must stay hidden from it.
        Assert.Null(SceneObject.Find("T"));
    }

    /// <summary>
    /// Has no behaviour; it gives Player.InsideComponent a component on the child to refer to.
    /// </summary>
    private sealed class Other : Component { }

    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }
}
