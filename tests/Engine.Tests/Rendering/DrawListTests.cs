/*
 * Checks which draw commands a frame yields, in what order and with what geometry. A test opens a
 * host from the RenderFixture, adds sprites, masks or screen drawers, and calls Frame to get the
 * DrawList; after changing something it calls Frame again and checks the new list. Order gives the
 * names in draw order, with a mask as a + entry where it begins and a - entry where it ends.
 * Helpers that add objects take no host, so the host has to be opened first.
 */
using System.Numerics;
using Engine.Rendering;
using static Engine.Tests.Rendering.RenderFixture;

namespace Engine.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so no
    /// test sees content made by another.
    /// </summary>
    private readonly RenderFixture content = new();

    public void Dispose() => content.Dispose();

    private static void AssertNear(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Draws_sort_by_layer_then_order_then_depth_farther_first_then_creation()
    {
        using var host = content.Host();
        var s = Solid(10, 10);
        AddSprite("front", s, "Foreground");
        // Order 5 is the highest here, yet this sprite comes first: the layer is compared before
        // the order.
        AddSprite("back", s, "Background", order: 5);
        AddSprite("far", s, position: new Vector3(0, 0, 1));
        AddSprite("near", s, position: new Vector3(0, 0, -1));
        AddSprite("near twin", s, position: new Vector3(0, 0, -1));
        // Its depth of 5 would make it the farthest sprite of the Default layer, but order 2 puts
        // it after those of order 0, because depth only decides between equal orders.
        AddSprite("ordered", s, order: 2, position: new Vector3(0, 0, 5));
        AddSprite("below", s, order: -3);

        var list = Frame(host);
        Assert.Equal(new[] { "back", "below", "far", "near", "near twin", "ordered", "front" }, Order(list));
        // No screen drawer is registered, so the world part is the whole list.
        Assert.Equal(list.Count, list.WorldCount);
        Assert.Equal(2, list[list.Count - 1].SortingLayer);
    }

    [Fact]
    public void Only_enabled_active_visible_renderers_draw_and_changes_show_next_frame()
    {
        using var host = content.Host();
        var s = Solid(10, 10);
        var a = AddSprite("a", s);
        var b = AddSprite("b", s);
        var c = AddSprite("c", s);
        Assert.Equal(new[] { "a", "b", "c" }, Order(Frame(host)));

        a.Enabled = false;
        b.SceneObject.SetActive(false);
        // Full transparency removes the command from the list altogether, just as disabling the
        // renderer or deactivating its object does.
        c.color = c.color.WithAlpha(0f);
        Assert.Empty(Order(Frame(host)));

        a.Enabled = true;
        b.SceneObject.SetActive(true);
        c.color = Color.White;
        c.sortingLayerName = "Background";
        // Only c changed its key, so it moves to the front; a and b fall back to their creation
        // order although they were switched off for a frame.
        Assert.Equal(new[] { "c", "a", "b" }, Order(Frame(host)));

        host.World.Destroy(a.SceneObject);
        Assert.Equal(new[] { "c", "b" }, Order(Frame(host)));
    }

    [Fact]
    public void An_unknown_sorting_layer_draws_in_Default_and_warns_once()
    {
        using var host = content.Host();
        var s = Solid(10, 10);
        AddSprite("lost", s, "Foregruond");
        AddSprite("back", s, "Background");
        AddSprite("front", s, "Foreground");
        // The result is dropped on purpose: two frames have to be drawn before the single warning
        // below proves that the second one did not warn again.
        Frame(host);
        Assert.Equal(new[] { "back", "lost", "front" }, Order(Frame(host)));
        var warnings = host.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("Foregruond", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains("lost", warnings[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Sprite_corners_follow_pivot_pixels_per_unit_flips_and_the_transform()
    {
        using var host = content.Host();
        // 200 × 100 pixels = 2 × 1 units, pivot at the top centre.
        var sprite = Solid(200, 100, new Vector2(0.5f, 0f));
        var r = AddSprite("s", sprite, position: new Vector3(1, 2, 3));
        var list = Frame(host);
        // Corners run top-left, bottom-left, bottom-right, top-right. With the pivot at (1, 2) in
        // the middle of the top edge, x spans 1 ± 1 and y goes from 2 down to 1.
        AssertNear(new Vector2(0, 2), list[0].Corner(list, 0), "top-left");
        AssertNear(new Vector2(0, 1), list[0].Corner(list, 1), "bottom-left");
        AssertNear(new Vector2(2, 1), list[0].Corner(list, 2), "bottom-right");
        AssertNear(new Vector2(2, 2), list[0].Corner(list, 3), "top-right");
        Assert.Equal(3f, list[0].Depth);
        Assert.Equal(new Vector4(0, 0, 1, 1), list[0].Uv);

        // Turned a quarter anticlockwise and doubled: the sprite's bottom now points along +x.
        r.Transform.LocalRotation = MathUtil.FromZDegrees(90);
        r.Transform.LocalScale = new Vector3(2, 2, 1);
        list = Frame(host);
        // The top-left corner lies at (-1, 0) from the pivot; doubled it is (-2, 0), turned it is
        // (0, -2), and moved by (1, 2) it is (1, 0).
        AssertNear(new Vector2(1, 0), list[0].Corner(list, 0), "turned top-left");
        AssertNear(new Vector2(3, 0), list[0].Corner(list, 1), "turned bottom-left");
        AssertNear(new Vector2(3, 4), list[0].Corner(list, 2), "turned bottom-right");
        AssertNear(new Vector2(1, 4), list[0].Corner(list, 3), "turned top-right");

        // Mirrored about the pivot: the texel corners swap sides.
        r.Transform.LocalRotation = Quaternion.Identity;
        r.Transform.LocalScale = Vector3.One;
        r.flipX = true;
        r.flipY = true;
        list = Frame(host);
        // Corner numbers stay with the texels, not with the place on screen. The top-left texel
        // goes from (-1, 0) to (1, 0) about the pivot, which is (2, 2) in the world, and the
        // sprite now extends upwards from y 2 to 3.
        AssertNear(new Vector2(2, 2), list[0].Corner(list, 0), "flipped top-left texel");
        AssertNear(new Vector2(0, 3), list[0].Corner(list, 2), "flipped bottom-right texel");
        var (min, max) = r.Bounds;
        AssertNear(new Vector2(0, 2), min, "bounds min");
        AssertNear(new Vector2(2, 3), max, "bounds max");
    }

    [Fact]
    public void Sprites_outside_the_view_are_left_out_unless_culling_is_off()
    {
        using var host = content.Host();
        var s = Solid(100, 100);
        // 800 × 600 at orthographic size 5: the view spans x ±6.67, y ±5.
        AddSprite("edge", s, position: new Vector3(7.1f, 0, 0));
        // The sprites are one unit wide, so this one starts at x 6.7, just past the view's edge at
        // 6.67, while "edge" starts at 6.6 and still shows. "above" starts at y 5.1, over the top
        // edge at 5.
        AddSprite("gone", s, position: new Vector3(7.2f, 0, 0));
        AddSprite("above", s, position: new Vector3(0, 5.6f, 0));
        Assert.Equal(new[] { "edge" }, Order(Frame(host)));

        host.World.GetSystem<RenderSystem>()!.Culling = false;
        Assert.Equal(3, Frame(host).Count);
    }

    [Fact]
    public void The_view_keeps_the_minimum_width_visible_and_carries_the_camera_colour()
    {
        using var host = content.Host();
        var cam = host.World.FindFirst<Camera>()!;
        cam.minimumVisibleWidth = 16f;
        cam.backgroundColor = Color.Red;
        // On a square screen size 5 would show only 10 units across, less than the 16 asked for.
        // The half width therefore grows to 8, and the half height follows the screen's shape.
        host.ScreenSize = new Vector2(400, 400);
        var view = Frame(host).View;
        Assert.True(view.HasCamera);
        Assert.Equal(8f, view.HalfWidth, 4);
        Assert.Equal(8f, view.HalfHeight, 4);
        Assert.Equal(Color.Red, view.ClearColor);
        AssertNear(new Vector2(200, 200), view.WorldToScreen(Vector2.Zero), "centre");
        // World y points up and screen y down, so the view's top-right corner lands at y 0.
        AssertNear(new Vector2(400, 0), view.WorldToScreen(new Vector2(8, 8)), "top-right");

        // Four times as wide as high: a half height of 5 already shows a half width of 20, so the
        // minimum width no longer changes anything.
        host.ScreenSize = new Vector2(1600, 400);
        view = Frame(host).View;
        Assert.Equal(5f, view.HalfHeight, 4);
        Assert.Equal(20f, view.HalfWidth, 4);
    }

    /// <summary>A 100 × 100 mask whose left half is opaque and right half transparent.</summary>
    private static Sprite HalfMask()
    {
        // The right half is never written, so the helper relies on a new texture being
        // transparent.
        var t = new Texture2D(100, 100);
        for (int y = 0; y < 100; y++)
        {
            for (int x = 0; x < 50; x++)
                t.SetPixel(x, y, new Color32(255, 255, 255, 255));
        }
        return new Sprite(t);
    }

    private static SpriteMask AddMask(string name, Sprite sprite)
    {
        var o = new SceneObject(name);
        var m = o.AddComponent<SpriteMask>();
        m.sprite = sprite;
        return m;
    }

    [Fact]
    public void A_mask_hides_outside_sprites_where_it_is_opaque_and_shows_inside_sprites_only_there()
    {
        using var host = content.Host();
        var s = Solid(300, 100);
        var outside = AddSprite("outside", s, "Foreground");
        outside.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        var inside = AddSprite("inside", s, "Background");
        inside.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        AddSprite("plain", s);
        // The mask is one unit wide and centred on the origin, so it is opaque for x from -0.5 to
        // 0 and clear from 0 to 0.5. The sprites are three units wide, which leaves x 1.2 inside
        // them but beyond the mask.
        AddMask("hat mask", HalfMask());

        var list = Frame(host);
        // Without a custom range the mask begins before the first sprite and ends after the last,
        // whatever their layers.
        Assert.Equal(new[] { "+hat mask", "inside", "plain", "outside", "-hat mask" }, Order(list));
        int o = list.IndexOf(outside), i = list.IndexOf(inside), p = list.IndexOf(Find(list, "plain"));
        var opaquePart = new Vector2(-0.25f, 0);
        var clearPart = new Vector2(0.25f, 0);
        var beyond = new Vector2(1.2f, 0);
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, list[o].MaskInteraction);
        Assert.Equal(1, list.MaskCoverageAt(o, opaquePart));
        Assert.False(list.PassesMask(o, opaquePart));
        Assert.True(list.PassesMask(o, clearPart));
        Assert.True(list.PassesMask(o, beyond));
        Assert.True(list.PassesMask(i, opaquePart));
        Assert.False(list.PassesMask(i, clearPart));
        Assert.False(list.PassesMask(i, beyond));
        // A sprite with no mask interaction passes both under the mask and away from it.
        Assert.True(list.PassesMask(p, opaquePart) && list.PassesMask(p, beyond));

        // Switching interactions at run time (a ball leaving the hat) takes effect next frame.
        outside.maskInteraction = SpriteMaskInteraction.None;
        list = Frame(host);
        Assert.True(list.PassesMask(list.IndexOf(outside), opaquePart));
    }

    [Fact]
    public void A_mask_with_a_custom_range_affects_only_renderers_after_its_back_and_up_to_its_front()
    {
        using var host = content.Host();
        var s = Solid(100, 100);
        var atBack = AddSprite("at back", s, order: 1);
        var inRange = AddSprite("in range", s, order: 3);
        var atFront = AddSprite("at front", s, order: 5);
        var beyond = AddSprite("beyond", s, "Foreground");
        // Visible only inside a mask, each of them fails wherever no mask is in force, so
        // PassesMask at the centre tells whether the range reaches it.
        foreach (var r in new[] { atBack, inRange, atFront, beyond })
            r.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        var mask = AddMask("mask", Solid(100, 100));
        mask.isCustomRangeActive = true;
        mask.backSortingLayerName = "Default";
        // The back bound is exclusive and the front bound inclusive: with 1 and 5, the sprite of
        // order 1 stays outside the range and the one of order 5 is inside.
        mask.backSortingOrder = 1;
        mask.frontSortingLayerName = "Default";
        mask.frontSortingOrder = 5;

        var list = Frame(host);
        Assert.Equal(new[] { "at back", "+mask", "in range", "at front", "-mask", "beyond" }, Order(list));
        var centre = Vector2.Zero;
        Assert.False(list.PassesMask(list.IndexOf(atBack), centre));
        Assert.True(list.PassesMask(list.IndexOf(inRange), centre));
        Assert.True(list.PassesMask(list.IndexOf(atFront), centre));
        Assert.False(list.PassesMask(list.IndexOf(beyond), centre));

        // Same commands next frame, but the mask's front moves back: its pop now comes before "at front".
        mask.frontSortingOrder = 3;
        Assert.Equal(new[] { "at back", "+mask", "in range", "-mask", "at front", "beyond" }, Order(Frame(host)));

        mask.Enabled = false;
        Assert.DoesNotContain("+mask", Order(Frame(host)));
    }

    [Fact]
    public void The_order_stays_exact_from_frame_to_frame_as_keys_change_a_little_or_completely()
    {
        using var host = content.Host();
        var s = Solid(10, 10);
        string[] layers = { "Background", "Default", "Foreground", "UI" };
        // The fixed seed makes a failure repeatable. There are at most 4 × 4 × 3 = 48 different
        // keys for 300 sprites, so many ties are certain and the creation order is put to the test
        // as well.
        var random = new Random(7);
        var renderers = new List<SpriteRenderer>();
        for (int i = 0; i < 300; i++)
        {
            // X stays within ±4, well inside the view, so that culling takes no sprite away; it
            // plays no part in the order.
            var r = AddSprite("s" + i, s, layers[random.Next(4)], random.Next(4), new Vector3(random.Next(-4, 5), 0, random.Next(3)));
            // The place in this list stands for the creation order, so the list must not be
            // reordered. Expected looks it up with IndexOf because a position counted after the
            // Enabled filter would shift.
            renderers.Add(r);
        }

        // Creation order is the last tie-break: the index in `renderers`.
        List<string> Expected() => renderers.Where(r => r.Enabled)
            .Select((r, i) => (r, i: renderers.IndexOf(r)))
            .OrderBy(x => x.r.SortingLayerIndex).ThenBy(x => x.r.sortingOrder).ThenByDescending(x => x.r.Transform.Position.Z).ThenBy(x => x.i)
            .Select(x => x.r.SceneObject.Name).ToList();

        Check();
        // The second call draws a frame in which nothing has changed, which must keep the same
        // order.
        Check();

        // A few moves: orders and depths of some renderers.
        renderers[10].sortingOrder = -2;
        // Depths were drawn from 0 to 2, so -5 makes this sprite the nearest among those of its
        // layer and order.
        renderers[200].Transform.Position = new Vector3(0, 0, -5);
        renderers[299].sortingLayerName = "Background";
        Check();

        // Same count, other commands: one leaves, another comes back, so emission order changes.
        renderers[3].Enabled = false;
        Check();
        renderers[3].Enabled = true;
        // Sprite 3 returns as sprite 150 leaves, so both frames hold 299 commands but not the same
        // ones. An order remembered by count alone would fail here.
        renderers[150].Enabled = false;
        Check();

        // Everything turned round at once.
        renderers[150].Enabled = true;
        foreach (var r in renderers)
        {
            // Negating order and depth and mirroring the layer reverses the sort for sprites with
            // different keys, while ties still follow creation.
            r.sortingOrder = -r.sortingOrder;
            r.Transform.Position = new Vector3(r.Transform.Position.X, 0, -r.Transform.Position.Z);
            // The layers array must list the names in the world's own layer order, since the
            // renderer's layer index is used to pick from it.
            r.sortingLayerName = layers[3 - r.SortingLayerIndex];
        }
        Check();
        Check();

        // The window reads places through the list's order; Commands moves the commands into it: both agree.
        void Check()
        {
            var list = Frame(host);
            var expected = Expected();
            // ToList reads the places at once, before Order(list) runs; the last assertion reads
            // them again to show that they still hold afterwards.
            var byPlace = Enumerable.Range(0, list.Count).Select(i => list[i].Source!.SceneObject.Name).ToList();
            Assert.Equal(expected, byPlace);
            Assert.Equal(expected, Order(list));
            Assert.Equal(expected, Enumerable.Range(0, list.Count).Select(i => list[i].Source!.SceneObject.Name));
        }
    }

    [Fact]
    public void Screen_drawers_add_after_the_world_in_their_order()
    {
        using var host = content.Host();
        // Made front first, so the world part is reordered before the screen part is added.
        AddSprite("world front", Solid(10, 10), "Foreground");
        AddSprite("world", Solid(10, 10));
        var rs = host.World.GetSystem<RenderSystem>()!;
        // Registered in the opposite order to their numbers, so the result shows sorting by
        // ScreenOrder and not by registration.
        var top = new Drawer(10, "top");
        var bottom = new Drawer(1, "bottom");
        rs.AddScreenDrawer(top);
        rs.AddScreenDrawer(bottom);
        var list = Frame(host);
        Assert.Equal(2, list.WorldCount);
        Assert.Equal(4, list.Count);
        Assert.Equal("world", list[0].Source!.SceneObject.Name);
        Assert.Equal("world front", list[1].Source!.SceneObject.Name);
        Assert.Equal(DrawSpace.Screen, list[2].Space);
        // The drawer uses its ScreenOrder as the quad's x, so the x of a corner tells which drawer
        // made it: 1 for the bottom one, 10 for the top one.
        Assert.Equal(new Vector2(1, 0), list[2].Corner(list, 0));
        Assert.Equal(new Vector2(10, 0), list[3].Corner(list, 0));
        // Corner 1 is the bottom-left one here too, and its y is 20 because screen y grows
        // downwards.
        Assert.Equal(new Vector2(10, 20), list[3].Corner(list, 1));
        Assert.Equal(DrawSpace.Screen, list.Commands[3].Space);
        Assert.Equal("world front", list.Commands[1].Source!.SceneObject.Name);
    }

    /// <summary>
    /// Returns the first sprite of that name. Commands from other sources are passed over, and a
    /// missing name throws, so a test stops there instead of going on with null.
    /// </summary>
    private static SpriteRenderer Find(DrawList list, string name)
    {
        foreach (var c in list.Commands)
        {
            if (c.Source is SpriteRenderer r && r.SceneObject.Name == name)
                return r;
        }
        throw new InvalidOperationException(name);
    }

    private sealed class Drawer : IScreenDrawer
    {
        private readonly string label;

        public Drawer(int order, string label)
        {
            ScreenOrder = order;
            this.label = label;
        }

        public int ScreenOrder { get; }

        public void DrawScreen(DrawList list)
        {
            _ = label;
            list.AddScreenQuad(new Vector2(ScreenOrder, 0), new Vector2(5, 20), null, new Vector4(0, 0, 1, 1), Color.Blue);
        }
    }
}
