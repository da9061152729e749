using System.Numerics;
using Engine;
using Engine.Ui;
using ZorderManager;

namespace Effects.Tests;

/// <summary>The z-order tree's numbering, and the screen drawn by the orders it writes.</summary>
public class ZOrderTests : EffectsTest
{
    static ZOrderNode Node(SceneObject parent, string name, int local = 0)
    {
        var o = RectLayout.Create(name, parent).Owner;
        var n = o.AddComponent<ZOrderNode>();
        n.localZorder = local;
        return n;
    }

    static int Order(ZOrderNode n) => n.GetComponent<UiCanvas>()!.SortingOrder;

    (ZOrderNode Root, ZOrderNode A, ZOrderNode A1, ZOrderNode B) Tree()
    {
        var canvas = Canvas();
        var root = Node(canvas, "root");
        root.SetRoot(100, 200);
        var a = Node(root.Owner, "A");
        var a1 = Node(a.Owner, "A1");
        var b = Node(root.Owner, "B");
        a.SetLocalZOrder(2);
        a1.SetLocalZOrder(0);
        b.SetLocalZOrder(1);
        return (root, a, a1, b);
    }

    [Fact]
    public void Subtrees_take_the_orders_after_their_node_and_a_pin_moves_only_its_own_subtree()
    {
        var (root, a, a1, b) = Tree();
        Assert.Equal((100, 101, 102, 103), (Order(root), Order(b), Order(a), Order(a1)));
        b.SetGlobalZOrder(500);
        Assert.Equal((101, 102, 500), (Order(a), Order(a1), Order(b)));
        Assert.True(b.isSetGlobal());
        b.clearGlobalZorder();
        Assert.Equal((101, 102, 103), (Order(b), Order(a), Order(a1)));
        // every numbered object has an overriding canvas and a raycaster of its own
        Assert.True(a1.GetComponent<UiCanvas>()!.OverrideSorting);
        Assert.NotNull(a1.GetComponent<UiRaycaster>());
    }

    [Fact]
    public void A_pinned_node_without_a_root_takes_its_order_directly_and_gives_each_ancestor_a_node()
    {
        var canvas = Canvas();
        var lone = Node(Box(canvas, "plain", 0, 0, 10, 10).Owner, "lone");
        lone.SetGlobalZOrder(42);
        Assert.Equal(42, Order(lone));
        var plain = canvas.FindChild("plain")!.GetComponent<ZOrderNode>();
        Assert.NotNull(plain);
        Assert.Same(plain, lone.getParent());
        Assert.Same(canvas.GetComponent<ZOrderNode>(), plain.getParent()); // up to the top of the hierarchy
        Assert.NotNull(plain.getParent());
    }

    [Fact]
    public void Joining_adds_a_node_to_each_ancestor_up_to_the_root_and_numbers_them_in_the_tree()
    {
        var canvas = Canvas();
        var root = Node(canvas, "root");
        root.SetRoot(10, 99);
        var plain = RectLayout.Create("plain", root.Owner).Owner; // no node of its own
        var c = Node(plain, "C");
        var d = Node(root.Owner, "D");
        c.SetLocalZOrder(5);
        d.SetLocalZOrder(3);
        var p = plain.GetComponent<ZOrderNode>()!;
        Assert.NotNull(p);
        Assert.Same(p, c.getParent());
        Assert.Same(root, p.getParent());
        Assert.Null(canvas.GetComponent<ZOrderNode>()); // the climb stops at the root
        // the added node has local z 0: it comes first, its child right after it, then D
        Assert.Equal((11, 12, 13), (Order(p), Order(c), Order(d)));

        var e = Node(root.Owner, "E");
        e.SetLocalZOrder(3);
        EngineObject.DestroyNow(d.Owner);
        Assert.Equal(new[] { p, e }, root.getChilds());
        Assert.Equal((11, 12, 13), (Order(p), Order(c), Order(e)));
        p.SetToCurMaxLocalZorder(); // ties with the largest sibling value (E's 3), not one above it
        Assert.Equal(3, p.getZorder());
        Assert.Equal(new[] { 11, 12, 13 }, new[] { Order(p), Order(c), Order(e) }.Order()); // still one range, C right after P
        Assert.Equal(Order(p) + 1, Order(c));
    }

    [Fact]
    public void The_editor_value_is_checked_every_frame_and_the_screen_draws_by_the_orders()
    {
        var canvas = Canvas();
        var root = Node(canvas, "root");
        root.SetRoot(0, 50);
        // two overlapping cards: the later one is drawn on top until its value puts it below
        var red = Node(root.Owner, "red");
        Box(red.Owner.Parent!, "x", 0, 0, 0, 0); // an unrelated sibling object
        var blue = Node(root.Owner, "blue");
        foreach (var (n, col) in new[] { (red, new Rgba(1, 0, 0)), (blue, new Rgba(0, 0, 1)) })
        {
            var r = RectLayout.Of(n.Owner); r.SizeDelta = new Vector2(80, 80);
            n.Owner.AddComponent<UiImage>().Color = col;
        }
        red.localZorder = 1; blue.localZorder = 2;
        World.Step(1);
        Assert.Equal((1, 2), (Order(red), Order(blue)));
        Assert.True(Near(UiScreen.RenderFrame().GetPixel(200, 150), new Rgba(0, 0, 1)));
        red.localZorder = 3;
        World.Step(1);
        Assert.Equal((2, 1), (Order(red), Order(blue)));
        Assert.True(Near(UiScreen.RenderFrame().GetPixel(200, 150), new Rgba(1, 0, 0)));

        // a sprite renderer in the tree sorts between the canvases by the order it is given
        var spriteNode = Node(root.Owner, "sprite");
        var tex = new Texture(4, 4); tex.Fill(new Rgba(0, 1, 0)); tex.Apply();
        var sr = spriteNode.Owner.AddComponent<SpriteRenderPart>();
        sr.Sprite = new Sprite(tex, new RectF(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 0.05f); // 80x80 units
        spriteNode.localZorder = 2; // between blue (1) and red (3): numbered 2, red moves to 3
        World.Step(1);
        Assert.Equal((1, 2, 3), (Order(blue), sr.SortingOrder, Order(red)));
        Assert.True(Near(UiScreen.RenderFrame().GetPixel(200, 150), new Rgba(1, 0, 0)));
        red.localZorder = 0; // now under both
        World.Step(1);
        Assert.True(Near(UiScreen.RenderFrame().GetPixel(200, 150), new Rgba(0, 1, 0)));
    }

    [Fact]
    public void The_holder_component_keeps_its_values_for_the_scripts()
    {
        Run("""
            local o = Engine.SceneObject.New("holder")
            h = Engine.UI.UiBuild.Add(o, "BaseSortingOrderValue")
            h.value = 7 h.is_init = true h.init_value = 3
            """);
        Assert.Equal("7 true 3", Eval("h.value .. ' ' .. tostring(h.is_init) .. ' ' .. h.init_value"));
    }
}
