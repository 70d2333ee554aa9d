/*
 * Draws a scene in fixed steps: background, board items, letterbox bars, then interface canvases,
 * each step covering the one before. Gather walks the scene's objects once and fills two buffers
 * kept between frames, which DrawWorld and DrawInterface then read, so it has to run before
 * either. Interface trees are walked recursively, passing transform and opacity from parent to
 * child, and a group may go through a layer when the canvas supports it. HitTest is independent of
 * those buffers and searches the same trees in reverse drawing order. Because an instance reuses
 * its buffers, two renders on it must not overlap.
 */
using System.Numerics;
using Vorn.Platform.Scenes;

namespace Vorn.Platform.Drawing;

/// <summary>
/// Draws the scene through a canvas: first the board's pictures and labels through the camera, sorted by order,
/// with lifted objects grown a little and casting a shadow; then every interface canvas, tree order.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>
    /// Grows by doubling and is kept from frame to frame. Entries at or beyond itemCount are
    /// leftovers from earlier frames and must not be read.
    /// </summary>
    private WorldItem[] items = new WorldItem[128];
    private int itemCount;
    private UiCanvas?[] canvases = new UiCanvas?[8];
    private int canvasCount;
    // A cached comparison: sorting through an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<WorldItem> ByOrder = Compare;

    private struct WorldItem
    {
        public Component Component;
        public int Order;
        /// <summary>
        /// The owning object's Order, used to break ties: the span sort is not stable, so without
        /// it items of equal order could swap places between frames.
        /// </summary>
        public int Sequence;
    }

    private static int Compare(WorldItem x, WorldItem y)
    {
        // Lower orders are drawn first. Items (order 1, sequence 9) and (order 2, sequence 3) keep
        // that sequence; with equal orders, sequence 3 comes before 9.
        var c = x.Order.CompareTo(y.Order);
        return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
    }

    public void Render(ICanvas canvas, Scene scene, CanvasLayout layout)
    {
        // Scale first, then offset. A 1440 by 1280 window gives scale 1 and offset (360, 0), so
        // logical (0, 0) lands at pixel (360, 0) and (720, 1280) at (1080, 1280).
        var screen = Matrix3x2.CreateScale(layout.Scale, layout.Scale) * Matrix3x2.CreateTranslation(layout.Offset.X, layout.Offset.Y);
        var camera = scene.MainCamera;
        canvas.SetTransform(screen);
        canvas.FillRect(0f, 0f, CanvasLayout.LogicalWidth, CanvasLayout.LogicalHeight, camera?.Background ?? Rgba.Black);
        Gather(scene);
        // Without a live camera the board is skipped, but the bars and the interface are still
        // drawn.
        if (camera is not null && camera.IsAlive)
        {
            DrawWorld(canvas, camera, screen);
        }

        DrawLetterbox(canvas, layout, camera?.Letterbox ?? Rgba.Black);
        DrawInterface(canvas, screen, layout);
    }

    /// <summary>
    /// Draws the board's pictures and labels alone (no interface canvas, no background), logical units mapped by
    /// <paramref name="toTarget"/>: for a picture of the board made apart from the window's frame.
    /// </summary>
    public void RenderWorld(ICanvas canvas, Scene scene, in Matrix3x2 toTarget)
    {
        // This also refills the canvas list, which goes unused here; the next Render gathers
        // again.
        Gather(scene);
        if (scene.MainCamera is { IsAlive: true } camera)
        {
            DrawWorld(canvas, camera, toTarget);
        }
    }

    // The band outside the logical canvas is one fill, drawn after the board so that nothing of it shows there.
    private static void DrawLetterbox(ICanvas canvas, CanvasLayout layout, Rgba fill)
    {
        // The layout's scale is the smaller of the two ratios, so one offset is zero up to
        // rounding and the bars lie either at the sides or at top and bottom.
        var (x, y) = (layout.Offset.X, layout.Offset.Y);
        if (x <= 0f && y <= 0f)
        {
            return;
        }

        // The bars are measured in window pixels, so the logical mapping has to be dropped first.
        canvas.SetTransform(Matrix3x2.Identity);
        var (w, h) = (layout.WindowWidth, layout.WindowHeight);
        if (x > 0f)
        {
            canvas.FillRect(0f, 0f, x, h, fill);
            canvas.FillRect(w - x, 0f, x, h, fill);
        }

        if (y > 0f)
        {
            canvas.FillRect(0f, 0f, w, y, fill);
            canvas.FillRect(0f, h - y, w, y, fill);
        }
    }

    private void Gather(Scene scene)
    {
        itemCount = 0;
        canvasCount = 0;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            // Inactive objects still pass here; DrawWorld and DrawInterface check activity
            // themselves.
            if (o.IsDestroyed)
            {
                continue;
            }

            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case SpriteRenderer sr when sr.Enabled && sr.Sprite is not null:
                        Add(sr, sr.SortingOrder, o.Order);
                        break;
                    // A canvas counts just on an object without a parent; one nested deeper is not
                    // a root of its own.
                    case UiCanvas uc when o.Parent is null:
                        if (canvasCount == canvases.Length)
                        {
                            Array.Resize(ref canvases, canvasCount * 2);
                        }

                        canvases[canvasCount++] = uc;
                        break;
                    // A label with a canvas on its own object or an ancestor belongs to the
                    // interface, so it is kept out of the board's list.
                    case TextLabel tl when tl.Enabled && !UnderCanvas(o):
                        Add(tl, tl.SortingOrder, o.Order);
                        break;
                }
            }
        }

        // Sorts the filled part alone, leaving stale entries out of the order.
        items.AsSpan(0, itemCount).Sort(ByOrder);
    }

    private static bool UnderCanvas(GameObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiCanvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void Add(Component c, int order, int sequence)
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, itemCount * 2);
        }

        items[itemCount++] = new WorldItem { Component = c, Order = order, Sequence = sequence };
    }

    /// <summary>The map from an object's local picture units (y down) to the logical canvas, and its lift.</summary>
    public static Matrix3x2 WorldToLogical(GameObject obj, Camera camera, out float lift)
    {
        // World y points up while picture and logical y point down, so y is flipped on the way in
        // and again on the way out: M12 and M21 change sign, M22 keeps its own. With 100 units per
        // world unit, the camera at (0, 0) and its logical centre at (360, 640), an object at (1,
        // 2) lands at (460, 440).
        var m = obj.WorldMatrix;
        var c = camera.GameObject.Position;
        var ppu = camera.UnitsPerWorldUnit;
        // Lift is how far the object stands at negative z: z of -0.5 gives 0.5, and zero or
        // positive z gives 0.
        lift = MathF.Max(0f, -m.M43);
        return new Matrix3x2(
            ppu * m.M11,
            -ppu * m.M12,
            -ppu * m.M21,
            ppu * m.M22,
            camera.LogicalCenter.X + ppu * (m.M41 - c.X),
            camera.LogicalCenter.Y - ppu * (m.M42 - c.Y));
    }

    private void DrawWorld(ICanvas canvas, Camera camera, in Matrix3x2 screen)
    {
        for (var i = 0; i < itemCount; i++)
        {
            var comp = items[i].Component;
            var obj = comp.GameObject;
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            var flat = WorldToLogical(obj, camera, out var lift);
            // The growth is applied before the placing, so the object swells around its own origin
            // and does not drift. A LiftScale of 0.1 and a lift of 0.5 give 1.05.
            var grown = lift > 0f ? Matrix3x2.CreateScale(1f + camera.LiftScale * lift, 1f + camera.LiftScale * lift) * flat : flat;
            if (comp is SpriteRenderer sr)
            {
                if (sr.CastShadow && lift > 0.01f)
                {
                    // The shadow takes the ungrown map and is drawn before the picture, which then
                    // covers it. Its shift is in logical units: a lift of 0.5 moves it 5 right and
                    // 11 down, with opacity 85 of 255; the opacity stops rising at 110.
                    var shadowAt = flat * Matrix3x2.CreateTranslation(lift * 10f, lift * 22f) * screen;
                    canvas.SetTransform(shadowAt);
                    sr.Sprite!.DrawShadow(canvas, sr.Size.X, sr.Size.Y, new Rgba(0, 0, 0, (byte)Math.Clamp(40f + lift * 90f, 0f, 110f)));
                }

                canvas.SetTransform(grown * screen);
                sr.Sprite!.Draw(canvas, sr.Size.X, sr.Size.Y, sr.Color);
            }
            else if (comp is TextLabel tl)
            {
                canvas.SetTransform(grown * screen);
                tl.Draw(canvas, tl.Alpha);
            }
        }
    }

    private void DrawInterface(ICanvas canvas, in Matrix3x2 screen, CanvasLayout layout)
    {
        // Few canvases: a plain insertion sort by order.
        for (var i = 1; i < canvasCount; i++)
        {
            var x = canvases[i]!;
            var j = i - 1;
            // The strict comparison leaves canvases of equal order as gathered, so the later one
            // is drawn on top. HitTest relies on the same rule.
            while (j >= 0 && canvases[j]!.SortOrder > x.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = x;
        }

        for (var i = 0; i < canvasCount; i++)
        {
            var root = canvases[i]!.GameObject;
            if (root.ActiveSelf)
            {
                var hidesButtons = canvases[i]!.HidesButtons;
                var children = root.Children;
                for (var k = 0; k < children.Count; k++)
                {
                    // Drawing starts at the root's children with an identity map, so the root's
                    // own transform and elements play no part.
                    DrawTree(canvas, children[k], Matrix3x2.Identity, 1f, screen, hidesButtons, layout);
                }
            }
        }
    }

    private static void DrawTree(ICanvas canvas, GameObject o, in Matrix3x2 parent, float parentAlpha, in Matrix3x2 screen, bool hidesButtons, CanvasLayout layout)
    {
        // Returning here drops the whole subtree, so a hidden button takes its caption and icons
        // with it.
        if (!o.ActiveSelf || o.IsDestroyed || (hidesButtons && o.GetComponent<Button>() is not null))
        {
            return;
        }

        var s = o.LocalScale;
        var turn = o.LocalEulerAngles.Z;
        var local = Matrix3x2.CreateScale(s.X, s.Y)
            * Matrix3x2.CreateRotation(float.DegreesToRadians(turn))
            * Matrix3x2.CreateTranslation(o.LocalPosition.X, o.LocalPosition.Y)
            * parent;
        var alpha = parentAlpha;
        UiElement? group = null;
        var comps = o.Components;
        for (var k = 0; k < comps.Count; k++)
        {
            if (comps[k] is UiElement el)
            {
                // Opacity multiplies down the tree, and disabled elements count too: 0.5 inside
                // 0.5 draws at 0.25. If several elements ask to be one picture, the last becomes
                // the group.
                alpha *= el.Alpha;
                group = el.DrawsAsOnePicture ? el : group;
            }
        }

        if (alpha <= 0.001f || group is { Revealed: <= 0f })
        {
            return;
        }

        // A group at rest, fully opaque and revealed, is drawn directly unless it asks to stay one
        // picture, as does any group on a canvas without layers.
        if (group is not null && (alpha < 1f || s.X != 1f || s.Y != 1f || turn != 0f || group.Revealed < 1f || group.StaysOnePicture) && canvas is ILayerCanvas layers)
        {
            // The picture is drawn in window pixels at the group's size at rest, from its own centre, with its own
            // opacity: fading, growing or moving the group leaves the picture as it is.
            var pixels = (Matrix3x2.CreateTranslation(o.LocalPosition.X, o.LocalPosition.Y) * parent * screen).AverageScale;
            // The lower bound keeps 1 / pixels finite below. BeginLayer refuses while another
            // layer is open, so a nested group falls through to plain drawing inside the outer
            // picture.
            if (pixels > 1e-4f && layers.BeginLayer(group))
            {
                DrawNode(canvas, o, Matrix3x2.Identity, 1f, Matrix3x2.CreateScale(pixels, pixels), hidesButtons, layout);
                // The placement first undoes the pixel scale, then applies the group's current
                // scale, turn and position. Opacity is given here, not to DrawNode, so overlapping
                // parts fade as one and no fade is applied twice.
                layers.EndLayer(Matrix3x2.CreateScale(1f / pixels, 1f / pixels) * local * screen, alpha, group.Revealed, group.RevealFrom, group.StaysOnePicture);
                return;
            }
        }

        DrawNode(canvas, o, local, alpha, screen, hidesButtons, layout);
    }

    // An object's own elements, then its children, under its map to the canvas and its combined opacity.
    private static void DrawNode(ICanvas canvas, GameObject o, in Matrix3x2 local, float alpha, in Matrix3x2 screen, bool hidesButtons, CanvasLayout layout)
    {
        var comps = o.Components;
        canvas.SetTransform(local * screen);
        for (var k = 0; k < comps.Count; k++)
        {
            if (comps[k] is UiElement { Enabled: true } el)
            {
                // The size check guards the divisions below. A 720 by 1280 box in a 1440 by 1280
                // window is scaled by (2, 1) and centred at pixel (720, 640), ignoring its place
                // in the tree.
                if (el.CoversWindow && el.Size.X > 0f && el.Size.Y > 0f)
                {
                    // Its box stretched over the whole window.
                    canvas.SetTransform(Matrix3x2.CreateScale(layout.WindowWidth / el.Size.X, layout.WindowHeight / el.Size.Y)
                        * Matrix3x2.CreateTranslation(layout.WindowWidth * 0.5f, layout.WindowHeight * 0.5f));
                    el.Draw(canvas, alpha);
                    // The object's next element expects the ordinary transform again.
                    canvas.SetTransform(local * screen);
                    continue;
                }

                el.Draw(canvas, alpha);
            }
        }

        var children = o.Children;
        for (var k = 0; k < children.Count; k++)
        {
            DrawTree(canvas, children[k], local, alpha, screen, hidesButtons, layout);
        }
    }

    /// <summary>The interface element under a logical point that takes the pointer: the topmost shown button or blocker.</summary>
    public static UiElement? HitTest(Scene scene, Vector2 logical)
    {
        UiElement? hit = null;
        var bestCanvas = int.MinValue;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var uc = objects[i].GetComponent<UiCanvas>();
            // Skipping strictly lower orders lets a later canvas of equal order replace an earlier
            // hit, matching what is drawn on top.
            if (uc is null || objects[i].Parent is not null || !objects[i].ActiveSelf || uc.SortOrder < bestCanvas)
            {
                continue;
            }

            var found = HitTree(objects[i], logical);
            if (found is not null)
            {
                hit = found;
                bestCanvas = uc.SortOrder;
            }
        }

        return hit;
    }

    // Last drawn wins: children after parents, later siblings after earlier ones.
    private static UiElement? HitTree(GameObject o, Vector2 logical)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return null;
        }

        // Children are searched before the object itself, last sibling first, so the first hit
        // found is the one drawn last.
        for (var k = o.ChildCount - 1; k >= 0; k--)
        {
            var found = HitTree(o.GetChild(k), logical);
            if (found is not null)
            {
                return found;
            }
        }

        var comps = o.Components;
        for (var k = comps.Count - 1; k >= 0; k--)
        {
            // Button turns BlocksPointer on when constructed, and Interactable is not asked here,
            // so a disabled button still takes the pointer from what lies beneath it.
            if (comps[k] is UiElement { Enabled: true } el && el.BlocksPointer && el.IsShown && el.Contains(logical))
            {
                return el;
            }
        }

        return null;
    }
}
