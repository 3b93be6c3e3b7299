/*
 * Compares what the engine keeps in store, such as world matrices, active flags, collider boxes
 * and touching pairs, with the same values worked out afresh by slow and simple code in the tests.
 * A case builds a small scene, reads the values once so that they are stored, changes something,
 * and compares again. CachedWorldTests covers transforms, active state and single colliders.
 * ContactSweepTests moves crowds of colliders and checks that each frame's log of begun contacts
 * equals that of a plain pass over the pairs, including the order. Random scenes use constant
 * seeds, so a failing frame can be repeated.
 */
using System.Numerics;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Platform;

/// <summary>World values and collider shapes are cached; every change above or on an object must reach them.</summary>
public class CachedWorldTests
{
    // The world values composed afresh from the local ones, as the transform defines them.
    private static Matrix3x2 FreshMatrix(Transform t)
    {
        // Scale, then turn, then shift, with the parent's matrix on the right, since
        // System.Numerics multiplies row vectors. The order of operations matters down to the
        // rounding, because the results are compared without tolerance.
        var m = Matrix3x2.CreateScale(t.localScale.X, t.localScale.Y)
                * Matrix3x2.CreateRotation(t.localRotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(t.localPosition.X, t.localPosition.Y);
        return t.parent == null ? m : m * FreshMatrix(t.parent);
    }

    private static Vector3 FreshPosition(Transform t)
    {
        // The parent's matrix moves x and y only. Height is simply added up along the parents and
        // takes no part in scaling or turning.
        if (t.parent == null) return t.localPosition;
        var p = Vector2.Transform(new Vector2(t.localPosition.X, t.localPosition.Y), FreshMatrix(t.parent));
        return new Vector3(p, t.localPosition.Z + FreshPosition(t.parent).Z);
    }

    private static float FreshRotation(Transform t) => t.parent == null ? t.localRotation : t.localRotation + FreshRotation(t.parent);

    private static Vector3 FreshScale(Transform t) => t.parent == null ? t.localScale : t.localScale * FreshScale(t.parent);

    /// <summary>
    /// Exact equality on purpose: a stored value has to be the very number that a fresh calculation
    /// gives, not one close to it.
    /// </summary>
    private static void AssertCurrent(Transform t)
    {
        Assert.Equal(FreshMatrix(t), t.LocalToWorld);
        Assert.Equal(FreshPosition(t), t.position);
        Assert.Equal(FreshRotation(t), t.rotation);
        Assert.Equal(FreshScale(t), t.lossyScale);
    }

    /// <summary>
    /// The names have to match the case labels of the switch in the test below. A name without a
    /// case would change nothing and pass.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "root moves", "root turns", "root is scaled", "middle moves", "middle turns", "middle is scaled",
        "middle goes under the other root", "middle goes under the other root, local values kept", "middle becomes a root",
        "child goes under the other root", "other root moves after taking the middle", "child is set to a world place",
        "root is set to a world turn", "middle is translated", "child is placed, the root turns, the child is placed again",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChildWorldValuesFollowEveryChangeOfItselfOrAnAncestor(string change)
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        // Uneven scales combined with turns make the order of the matrix product visible, and the
        // heights differ from zero so that their sum is tested too.
        var root = new GameObject(s, "Root").transform;
        root.localPosition = new Vector3(1, 2, 0.5f);
        root.localRotation = 30;
        root.localScale = new Vector3(2, 1.5f, 1);
        var middle = new GameObject(s, "Middle", root).transform;
        middle.localPosition = new Vector3(0.3f, -1, 0.25f);
        middle.localRotation = -45;
        var child = new GameObject(s, "Child", middle).transform;
        child.localPosition = new Vector3(1, 1, 0);
        child.localScale = new Vector3(0.5f, 0.5f, 1);
        var other = new GameObject(s, "Other").transform;
        other.localPosition = new Vector3(-4, 3, 0);
        other.localRotation = 90;
        other.localScale = new Vector3(3, 3, 1);
        AssertCurrent(child);   // the values are cached from here on

        switch (change)
        {
            case "root moves": root.localPosition = new Vector3(-2, 5, 1); break;
            case "root turns": root.localRotation = 170; break;
            case "root is scaled": root.localScale = new Vector3(0.25f, 4, 1); break;
            case "middle moves": middle.localPosition = new Vector3(7, 7, 0); break;
            case "middle turns": middle.localRotation = 12.5f; break;
            // The negative x mirrors the object, so the stored values must keep the sign of the
            // scale.
            case "middle is scaled": middle.localScale = new Vector3(-1, 2, 1); break;
            case "middle goes under the other root": middle.SetParent(other); break;
            case "middle goes under the other root, local values kept": middle.SetParent(other, worldPositionStays: false); break;
            case "middle becomes a root": middle.SetParent(null, worldPositionStays: false); break;
            case "child goes under the other root": child.SetParent(other, worldPositionStays: false); break;
            case "other root moves after taking the middle":
                middle.SetParent(other);
                // Reads the values under the new parent first, so they are stored again before
                // that parent moves. Without this the move would meet values that are already out
                // of date.
                AssertCurrent(child);
                other.localPosition = new Vector3(10, -10, 0);
                break;
            case "child is set to a world place": child.position = new Vector3(3, -3, 2); break;
            case "root is set to a world turn": root.rotation = -60; break;
            case "middle is translated": middle.Translate(new Vector3(0, 2, 0)); break;
            // Placing in world space needs the inverse of the parent's matrix. The second
            // placement must not use the inverse from before the root turned.
            case "child is placed, the root turns, the child is placed again":
                child.position = new Vector3(3, -3, 2);
                root.localRotation = -20;
                child.position = new Vector3(3, -3, 2);
                // Going through an inverse and back loses some precision, hence four decimals
                // here, while the stored values are still compared exactly afterwards.
                Assert.Equal(3f, child.position.X, 4);
                Assert.Equal(-3f, child.position.Y, 4);
                break;
        }

        AssertCurrent(child);
        AssertCurrent(middle);
        AssertCurrent(other);
    }

    // A parent that only shifts (no scale, no turn) composes its children's world values by a shorter way; they must
    // equal the full product, and a parent that starts or stops only shifting must take its children along.
    public static TheoryData<string> ShiftOnlyChanges => new()
    {
        "nothing", "layer moves", "layer is scaled", "layer is turned", "layer is scaled and set back", "unit is placed in the world",
        "unit turns", "layer goes under a scaled root", "unit scaled to nothing", "unit scaled to infinity",
    };

    [Theory]
    [MemberData(nameof(ShiftOnlyChanges))]
    public void ChildrenOfALayerThatOnlyShiftsHaveTheFullProduct(string change)
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        // The layer has scale one and no turn, so its children qualify for the shorter way until a
        // case changes that.
        var layer = new GameObject(s, "Layer").transform;
        layer.localPosition = new Vector3(0.75f, -3.1f, 0);
        var unit = new GameObject(s, "Unit", layer).transform;
        unit.localPosition = new Vector3(1.3f, 7.7f, 0.5f);
        unit.localScale = new Vector3(0.37f, 0.37f, 1);
        var overlay = new GameObject(s, "Overlay", unit).transform;
        // Undoes the unit's scale, so the icon below has a world scale of about one although it
        // hangs under two scaled parents.
        overlay.localScale = new Vector3(1 / 0.37f, 1 / 0.37f, 1);
        var icon = new GameObject(s, "Icon", overlay).transform;
        icon.localPosition = new Vector3(-0.2f, 0.45f, 0);
        var scaled = new GameObject(s, "Scaled").transform;
        scaled.localScale = new Vector3(2, 3, 1);
        AssertCurrent(icon);

        switch (change)
        {
            case "nothing": break;
            case "layer moves": layer.localPosition = new Vector3(-1.9f, 0.3f, 0); break;
            case "layer is scaled": layer.localScale = new Vector3(1.5f, 1, 1); break;
            case "layer is turned": layer.localRotation = 90; break;
            case "layer is scaled and set back":
                layer.localScale = new Vector3(1.5f, 1, 1);
                // Checked while the layer is scaled as well, so that its children store values
                // made by the full product before the layer returns to shifting only.
                AssertCurrent(icon);
                layer.localScale = Vector3.One;
                break;
            case "unit is placed in the world": unit.position = new Vector3(2.1f, -0.6f, 0); break;
            case "unit turns": unit.localRotation = 33; break;
            case "layer goes under a scaled root": layer.SetParent(scaled, worldPositionStays: false); break;
            case "unit scaled to nothing": unit.localScale = Vector3.Zero; break;
            // Infinity times zero is not a number in floating point, so a term that the shorter
            // way leaves out can make its result differ from the full product.
            case "unit scaled to infinity": unit.localScale = new Vector3(float.PositiveInfinity, 1, 1); break;
        }

        AssertCurrent(unit);
        AssertCurrent(overlay);
        AssertCurrent(icon);
        AssertCurrent(layer);
    }

    /// <summary>
    /// Comparing bits tells 0 from -0, which count as equal as floats, and lets two values that are
    /// not numbers match, which the == operator never does.
    /// </summary>
    private static uint[] Bits(Matrix3x2 m) =>
        new[] { m.M11, m.M12, m.M21, m.M22, m.M31, m.M32 }.Select(BitConverter.SingleToUInt32Bits).ToArray();

    // The kept first rows of the local and world matrices must give the product's very bits (signs of zero and
    // values that are not numbers included) through moves, turns of the unit and of its parent, and a parent whose
    // first rows change only in the sign of a zero.
    public static TheoryData<string> BitChanges => new()
    {
        "moves to minus zero", "moves to infinity", "moves to not a number", "turns half round", "mirrored",
        "scaled to nothing", "turned by not a number", "parent turns and turns back", "parent mirrored to minus zero",
        "parent scaled to infinity", "parent goes under a turned root",
    };

    [Theory]
    [MemberData(nameof(BitChanges))]
    public void KeptRowsGiveTheProductBitForBit(string change)
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        var root = new GameObject(s, "Root").transform;
        root.localRotation = 60;
        var parent = new GameObject(s, "Parent").transform;
        parent.localPosition = new Vector3(0.5f, -2, 0);
        var unit = new GameObject(s, "Unit", parent).transform;
        unit.localPosition = new Vector3(1.25f, 3.5f, 0);
        unit.localScale = new Vector3(0.4f, 0.4f, 1);
        var icon = new GameObject(s, "Icon", unit).transform;
        icon.localPosition = new Vector3(-0.3f, 0.6f, 0);
        // Read once so that there are kept rows to go wrong before the first change.
        _ = icon.LocalToWorld;
        // Three rounds let the cases that depend on the step change at round 1 and go back at
        // round 2, so returning to an earlier state is tested too.
        for (int step = 0; step < 3; step++)
        {
            // A move before each case changes the position while scale and turn stay as they were,
            // which is when kept rows would be used again.
            unit.localPosition += new Vector3(-0.75f, 0.25f, 0);
            switch (change)
            {
                case "moves to minus zero": unit.localPosition = new Vector3(-0f, -0f, 0); break;
                case "moves to infinity": unit.localPosition = new Vector3(float.PositiveInfinity, step, 0); break;
                case "moves to not a number": unit.localPosition = new Vector3(float.NaN, 1, 0); break;
                // Gives 0, 180 and 360 degrees. In floating point the sine of a half or full turn
                // is not exactly zero, so the rows differ slightly from those of no turn.
                case "turns half round": unit.localRotation = 180 * step; break;
                case "mirrored": unit.localScale = new Vector3(-0.4f, 0.4f, 1); unit.localPosition = new Vector3(-0f, step, 0); break;
                case "scaled to nothing": unit.localScale = new Vector3(0, -0f, 1); break;
                case "turned by not a number": unit.localRotation = float.NaN; break;
                // Turned only in round 1, so the children need new rows twice: once for the turn
                // and once for the way back.
                case "parent turns and turns back": parent.localRotation = step == 1 ? 90 : 0; break;
                // The parent is turned by 180 in all rounds and mirrored in round 1 only, which
                // flips signs, those of zeros included.
                case "parent mirrored to minus zero": parent.localScale = new Vector3(step == 1 ? -1 : 1, 1, 1); parent.localRotation = 180; break;
                case "parent scaled to infinity": parent.localScale = new Vector3(float.PositiveInfinity, 1, 1); break;
                // The parent goes from no parent to the turned root and back, so both a new and a
                // lost ancestor have to reach the unit and the icon.
                case "parent goes under a turned root": parent.SetParent(step == 1 ? root : null, worldPositionStays: false); break;
            }
            // The icon is checked beside the unit because it depends on rows kept at two levels
            // above it.
            foreach (var t in new[] { unit, icon })
            {
                Assert.Equal(Bits(FreshMatrix(t)), Bits(t.LocalToWorld));
                var p = t.position;
                var fresh = FreshPosition(t);
                Assert.Equal(BitConverter.SingleToUInt32Bits(fresh.X), BitConverter.SingleToUInt32Bits(p.X));
                Assert.Equal(BitConverter.SingleToUInt32Bits(fresh.Y), BitConverter.SingleToUInt32Bits(p.Y));
            }
        }
    }

    // Active in the tree: its own flag and every ancestor's, walked afresh.
    private static bool FreshActive(GameObject go)
    {
        // One inactive ancestor is enough to make the object inactive, whatever its own flag says.
        for (var t = go.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return !go.IsDestroyed;
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryFlagAndParentChange()
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        var root = new GameObject(s, "Root");
        var middle = new GameObject(s, "Middle", root.transform);
        var child = new GameObject(s, "Child", middle.transform);
        var hidden = new GameObject(s, "Hidden");
        hidden.SetActive(false);
        var all = new[] { root, middle, child, hidden };
        // Looks at all four objects after each step, so an object that should have stayed as it
        // was is noticed as well. The name tells which one failed.
        void Check() { foreach (var go in all) Assert.True(FreshActive(go) == go.activeInHierarchy, go.name); }

        // The steps build on each other and cannot be reordered. For example, the root comes back
        // while the child is still off by its own flag, and later the middle goes under an object
        // that is hidden.
        var steps = new Action[]
        {
            () => root.SetActive(false),
            () => child.SetActive(false),
            () => root.SetActive(true),
            () => child.SetActive(true),
            () => middle.transform.SetParent(hidden.transform),
            () => hidden.SetActive(true),
            () => middle.SetActive(false),
            () => middle.transform.SetParent(null),
            () => middle.SetActive(true),
            () => child.transform.SetParent(hidden.transform, false),
            () => hidden.SetActive(false),
            () => s.Destroy(hidden),
        };
        Check();
        foreach (var step in steps) { step(); Check(); }
        // Destruction is completed by a frame, so the state is checked once before and once after
        // it.
        host.Step();
        Check();
        Assert.False(child.activeInHierarchy);   // went with the destroyed object
    }

    [Fact]
    public void ColliderBoundsFollowTheirObjectTheParentAndTheirOwnShape()
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        var parent = new GameObject(s, "Parent").transform;
        var boxObject = new GameObject(s, "Box", parent);
        var box = boxObject.AddComponent(new BoxCollider2D { size = new Vector2(2, 1) });
        var circle = new GameObject(s, "Circle", parent).AddComponent(new CircleCollider2D { radius = 0.5f });
        // A size of (2, 1) around the origin reaches 1 to each side and 0.5 up and down.
        Assert.Equal(new Bounds(new(-1, -0.5f), new(1, 0.5f)), box.bounds);

        parent.localPosition = new Vector3(10, 0, 0);
        Assert.Equal(new Bounds(new(9, -0.5f), new(11, 0.5f)), box.bounds);
        Assert.Equal(new Bounds(new(9.5f, -0.5f), new(10.5f, 0.5f)), circle.bounds);

        // Centre 10 with half the width 1 * 2 = 2 gives 8 to 12, and the circle's radius becomes
        // 0.5 * 2 = 1.
        parent.localScale = new Vector3(2, 2, 1);
        Assert.Equal(new Bounds(new(8, -1), new(12, 1)), box.bounds);
        Assert.Equal(1f, circle.WorldRadius);

        // The offset is scaled with the parent: centre 10 + 1 * 2 = 12, half the width 0.5 * 2 =
        // 1, so 11 to 13. No transform changes here, only the shape.
        box.size = new Vector2(1, 1);
        box.offset = new Vector2(1, 0);
        Assert.Equal(new Bounds(new(11, -1), new(13, 1)), box.bounds);
        circle.radius = 2;
        Assert.Equal(new Bounds(new(6, -4), new(14, 4)), circle.bounds);

        // A quarter turn carries the offset (1, 0) to (0, 1), which doubled by the parent puts the
        // centre at (10, 2).
        boxObject.transform.localRotation = 90;
        var turned = box.bounds;
        Assert.Equal(10f, turned.center.X, 4);
        Assert.Equal(2f, turned.center.Y, 4);

        // With the local values kept and no parent, only the turned offset is left, so the centre
        // is (0, 1).
        boxObject.transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(0f, box.bounds.center.X, 4);
        Assert.Equal(1f, box.bounds.center.Y, 4);
        Span<Vector2> corners = stackalloc Vector2[4];
        box.GetCorners(corners);
        // The first corner is the lower left one of the unturned box: (-0.5, -0.5) plus the offset
        // (1, 0) is (0.5, -0.5), and the quarter turn makes that (0.5, 0.5).
        Assert.Equal(new Vector2(0.5f, 0.5f), new Vector2(MathF.Round(corners[0].X, 4), MathF.Round(corners[0].Y, 4)));
    }

    private sealed class Counter : Component
    {
        public int Hits;
        protected override void OnTriggerEnter2D(Collider2D other) => Hits++;
    }

    /// <summary>
    /// A parent with a scale of zero cannot be inverted, so no local x and y would lead to the
    /// wanted place. They stay as they are, while the height, which is not scaled, is still set: 10
    /// - (2 + 0.5) = 7.5.
    /// </summary>
    [Fact]
    public void AWorldPlaceUnderAParentScaledToNothingKeepsTheLocalPlaneAndSetsTheHeight()
    {
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        var root = new GameObject(s, "Root").transform;
        root.localPosition = new Vector3(0, 0, 2);
        var parent = new GameObject(s, "Parent", root).transform;
        parent.localPosition = new Vector3(1, 1, 0.5f);
        var unit = new GameObject(s, "Unit", parent).transform;
        unit.localPosition = new Vector3(3, 4, 0);
        // Stores the world values while the parent is still invertible, so the later change of
        // scale has to replace them.
        _ = unit.position;
        parent.localScale = new Vector3(0, 1, 1);
        unit.position = new Vector3(7, 7, 10);
        Assert.Equal(new Vector3(3, 4, 7.5f), unit.localPosition);
        parent.localScale = Vector3.One;                 // invertible again: the inverse is worked out anew
        unit.position = new Vector3(7, 7, 10);
        // The parent stands at (1, 1), so the local place is 7 - 1 = 6 on both axes.
        Assert.Equal(new Vector3(6, 6, 7.5f), unit.localPosition);
        Assert.Equal(new Vector3(7, 7, 10), unit.position);
    }

    /// <summary>
    /// Two colliders on one object, set off to opposite sides, each meet a target of their own. If
    /// only one were told of a move, one of the two counters would stay behind.
    /// </summary>
    [Fact]
    public void EveryColliderOfAMovedTransformFollowsIt()
    {
        Transform unit = null!;
        BoxCollider2D first = null!;
        Counter left = null!, right = null!;
        using var host = new HeadlessHost(s =>
        {
            s.Physics.SetLayersMeet(1, 2, true);
            unit = new GameObject(s, "Unit") { Layer = 1 }.transform;
            first = unit.gameObject.AddComponent(new BoxCollider2D { size = new(1, 1), offset = new(-1, 0) });
            unit.gameObject.AddComponent(new CircleCollider2D { radius = 0.5f, offset = new(1, 0) });
            foreach (var (x, name) in new[] { (-3f, "Left"), (3f, "Right") })
            {
                var t = new GameObject(s, name) { Layer = 2 };
                t.transform.localPosition = new Vector3(x, 5, 0);
                t.AddComponent(new BoxCollider2D { size = new(1, 1) });
                var counter = t.AddComponent<Counter>();
                if (x < 0) left = counter; else right = counter;
            }
        });
        host.Step(2);
        unit.position = new Vector3(-2, 5, 0);           // the box (at -3) meets Left, the circle (at -1) nothing
        host.Step();
        unit.position = new Vector3(2, 5, 0);            // the circle (at 3) meets Right
        host.Step();
        Assert.Equal((1, 1), (left.Hits, right.Hits));
        host.Scene.DestroyComponent(first);
        // Moves well away first. A contact is reported only when it begins, so the circle has to
        // leave Right before it can be counted there again.
        unit.position = new Vector3(-2, 0, 0);
        host.Step();
        unit.position = new Vector3(2, 5, 0);            // the circle alone still follows its transform
        host.Step();
        Assert.Equal((1, 2), (left.Hits, right.Hits));
    }

    /// <summary>
    /// The shot's own transform is never touched; its place and size change only through the
    /// holder.
    /// </summary>
    [Fact]
    public void ContactsSeeAColliderWhoseParentMovedOrGrew()
    {
        Transform holder = null!;
        CircleCollider2D shot = null!;
        Counter target = null!;
        using var host = new HeadlessHost(s =>
        {
            s.Physics.SetLayersMeet(1, 2, true);
            holder = new GameObject(s, "Holder").transform;
            holder.localPosition = new Vector3(-5, 0, 0);
            shot = new GameObject(s, "Shot", holder) { Layer = 1 }.AddComponent(new CircleCollider2D { radius = 0.4f });
            var t = new GameObject(s, "Target") { Layer = 2 };
            t.transform.localPosition = new Vector3(2, 0, 0);
            t.AddComponent(new BoxCollider2D { size = new(1, 1) });
            target = t.AddComponent<Counter>();
        });
        host.Step(2);
        Assert.Equal(0, target.Hits);
        holder.localPosition = new Vector3(2, 0, 0);     // only the parent moves
        host.Step();
        Assert.Equal(1, target.Hits);
        holder.localPosition = new Vector3(4, 0, 0);     // apart again: 1.1 from the box's edge
        host.Step();
        holder.localScale = new Vector3(4, 4, 1);        // the radius grows to 1.6 and reaches the box
        host.Step();
        // At x 4 the grown circle reaches left to 4 - 1.6 = 2.4, past the box's edge at 2.5, so a
        // second contact begins.
        Assert.Equal(2, target.Hits);
    }
}

/// <summary>Contacts between two layers are found by a sweep; what is reported, and in which order, must be a plain pass's.</summary>
public class ContactSweepTests
{
    /// <summary>
    /// Writes down who was told about whom. With one on both objects, a contact leaves two entries,
    /// and their order in the log is part of what is tested.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<(string Self, string Other)> Log = null!;
        protected override void OnTriggerEnter2D(Collider2D other) => Log.Add((name, other.name));
    }

    [Fact]
    public void BegunContactsOfAFrameComeInTheOrderOfAPlainPassOverThePairs()
    {
        var log = new List<(string, string)>();
        using var host = new HeadlessHost(s =>
        {
            s.Physics.SetLayersMeet(1, 2, true);
            // Created right to left, so sorting by left edge reverses them.
            foreach (var (name, layer, x) in new[] { ("A1", 1, 0.6f), ("A2", 1, 0f), ("B1", 2, 0.4f), ("B2", 2, 0.2f), ("B3", 2, -0.8f) })
            {
                var go = new GameObject(s, name) { Layer = layer };
                go.transform.localPosition = new Vector3(x, 0, 0);
                // With a width of 1.2, two boxes touch up to a distance of 1.2 between centres. A1
                // and B3 are 1.4 apart and so the only pair missing from the expected list.
                go.AddComponent(new BoxCollider2D { size = new Vector2(1.2f, 1) });
                go.AddComponent(new Recorder { Log = log });
            }
        });
        host.Step();
        // The order is that of creation: the colliders of layer 1 outside, those of layer 2
        // inside, and for each pair the layer 1 side is told first.
        Assert.Equal(new[]
        {
            ("A1", "B1"), ("B1", "A1"), ("A1", "B2"), ("B2", "A1"),
            ("A2", "B1"), ("B1", "A2"), ("A2", "B2"), ("B2", "A2"), ("A2", "B3"), ("B3", "A2"),
        }, log);
    }

    [Fact]
    public void ASweptCrowdReportsExactlyWhatAPlainPassFinds()
    {
        var log = new List<(string, string)>();
        var many = new List<Collider2D>();
        var few = new List<Collider2D>();
        var random = new Random(7);
        using var host = new HeadlessHost(s =>
        {
            s.Physics.SetLayersMeet(3, 5, true);
            for (int i = 0; i < 90; i++)
            {
                // One in six goes to the small layer, which makes 75 against 15.
                bool crowd = i % 6 != 0;
                var go = new GameObject(s, (crowd ? "E" : "S") + i) { Layer = crowd ? 3 : 5 };
                go.transform.localPosition = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 10 - 5, 0);
                go.transform.localRotation = random.NextSingle() * 360;
                Collider2D c = i % 4 == 0
                    ? go.AddComponent(new CircleCollider2D { radius = 0.2f + random.NextSingle() })
                    : go.AddComponent(new BoxCollider2D { size = new Vector2(0.3f + random.NextSingle(), 0.3f + random.NextSingle()) });
                // Number 13 falls in the crowd and 18 in the small layer, so both sides have a
                // beam. Neither is a multiple of 4, which the cast to a box relies on.
                if (i is 13 or 18) ((BoxCollider2D)c).size = new Vector2(12, 0.2f);   // beams across the whole field
                go.AddComponent(new Recorder { Log = log });
                (crowd ? many : few).Add(c);
            }
        });
        // The pairs that touched in the previous frame. Only a pair missing here counts as begun
        // and is expected in the log.
        var touching = new HashSet<(Collider2D, Collider2D)>();
        for (int frame = 0; frame < 40; frame++)
        {
            foreach (var c in many.Concat(few))
                c.transform.localPosition += new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 0);
            // The position stays broken for all later frames too, because adding to a value that
            // is not a number gives the same again.
            if (frame == 20) many[3].transform.localPosition = new Vector3(float.NaN, 0, 0);   // one broken position on the way
            var expected = new List<(string, string)>();
            var now = new HashSet<(Collider2D, Collider2D)>();
            foreach (var a in many)
                foreach (var b in few)
                {
                    // Boxes apart on either axis rule a pair out (a box that is not a number rules nothing out), then the shapes decide.
                    Bounds ba = a.bounds, bb = b.bounds;
                    if (ba.Max.X < bb.Min.X || bb.Max.X < ba.Min.X || ba.Max.Y < bb.Min.Y || bb.Max.Y < ba.Min.Y) continue;
                    if (!Physics2D.Overlap(a, b)) continue;
                    now.Add((a, b));
                    if (!touching.Contains((a, b))) { expected.Add((a.name, b.name)); expected.Add((b.name, a.name)); }
                }
            touching = now;
            // Cleared after the expected list is made and directly before the step, so it holds
            // the contacts of this one frame.
            log.Clear();
            host.Step();
            Assert.Equal(expected, log);
        }
    }

    // Large layers: the larger is put in bands of height, and a layer that meets two others is banded once a frame for
    // both; against a small layer it is scanned block by block. Beams across every band, crowds on one height, boxes
    // far outside and broken positions (not a number, infinite) must find exactly the pairs a plain pass finds, in its
    // order, layer pair by layer pair.
    [Fact]
    public void LargeLayersInBandsReportExactlyWhatAPlainPassFinds()
    {
        var log = new List<(string, string)>();
        var layers = new Dictionary<int, List<Collider2D>> { [3] = new(), [5] = new(), [6] = new(), [7] = new() };
        var random = new Random(23);
        using var host = new HeadlessHost(s =>
        {
            s.Physics.SetLayersMeet(3, 5, true);
            s.Physics.SetLayersMeet(3, 6, true);
            s.Physics.SetLayersMeet(3, 7, true);
            // The counts are chosen by size: one large layer meets two others that are large and
            // one of only twelve.
            foreach (var (layer, count) in new[] { (3, 560), (5, 290), (6, 270), (7, 12) })
                for (int i = 0; i < count; i++)
                {
                    var go = new GameObject(s, $"L{layer}-{i}") { Layer = layer };
                    go.transform.localPosition = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 12 - 6, 0);
                    // Only a third of the colliders are turned, so both upright and slanted boxes
                    // are among the pairs.
                    go.transform.localRotation = i % 3 == 0 ? random.NextSingle() * 360 : 0;
                    Collider2D c = i % 5 == 0
                        ? go.AddComponent(new CircleCollider2D { radius = 0.1f + random.NextSingle() * 0.4f })
                        : go.AddComponent(new BoxCollider2D { size = new Vector2(0.2f + random.NextSingle() * 0.5f, 0.2f + random.NextSingle() * 0.5f) });
                    // The numbers 7, 43 and 11 are not multiples of 5, so they are boxes and the
                    // casts hold. Layer 7 has numbers 0 to 11 and so gets beams as well.
                    if (i is 7 or 43) ((BoxCollider2D)c).size = new Vector2(0.2f, 14);   // beams through every band
                    if (i == 11) ((BoxCollider2D)c).size = new Vector2(12, 0.2f);
                    go.AddComponent(new Recorder { Log = log });
                    layers[layer].Add(c);
                }
        });
        var touching = new HashSet<(Collider2D, Collider2D)>();
        for (int frame = 0; frame < 30; frame++)
        {
            foreach (var c in layers.Values.SelectMany(l => l))
                c.transform.localPosition += new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 0);
            // Puts 200 colliders on one height, and at frame 8 a whole layer, so that a split by
            // height separates hardly anything. The random moves then spread them out again.
            if (frame == 5) foreach (var c in layers[3].Take(200)) c.transform.localPosition = new Vector3(c.transform.localPosition.X, 1, 0);
            if (frame == 8) foreach (var c in layers[5]) c.transform.localPosition = new Vector3(c.transform.localPosition.X, -2, 0);
            // From here on one broken or extreme position is added every few frames. Those that
            // are infinite or not a number stay so, and later frames have to cope with all of them
            // together.
            if (frame == 12) layers[3][9].transform.localPosition = new Vector3(0, float.NaN, 0);
            if (frame == 14) layers[5][2].transform.localPosition = new Vector3(1, float.PositiveInfinity, 0);
            if (frame == 16) layers[6][3].transform.localPosition = new Vector3(float.NaN, 0, 0);
            if (frame == 18) layers[3][20].transform.localPosition = new Vector3(0, 500, 0);
            if (frame == 20) layers[3][21].transform.localPosition = new Vector3(0, float.NegativeInfinity, 0);
            var expected = new List<(string, string)>();
            var now = new HashSet<(Collider2D, Collider2D)>();
            // Layer pairs are expected in this order, with layer 3 as the first side each time, so
            // a sweep that swaps the sides inside must still report them this way round.
            foreach (int other in new[] { 5, 6, 7 })
                foreach (var a in layers[3])
                    foreach (var b in layers[other])
                    {
                        Bounds ba = a.bounds, bb = b.bounds;
                        if (ba.Max.X < bb.Min.X || bb.Max.X < ba.Min.X || ba.Max.Y < bb.Min.Y || bb.Max.Y < ba.Min.Y) continue;
                        if (!Physics2D.Overlap(a, b)) continue;
                        now.Add((a, b));
                        if (!touching.Contains((a, b))) { expected.Add((a.name, b.name)); expected.Add((b.name, a.name)); }
                    }
            touching = now;
            log.Clear();
            host.Step();
            // The lists can be long, so the message gives only the frame and the number of
            // contacts, half the entries because both sides write one.
            Assert.True(expected.SequenceEqual(log), $"frame {frame}: expected {expected.Count / 2} contacts, got {log.Count / 2}");
        }
    }

    // The contact phase keeps each collider's state and box in a table of its own, told of every change; whatever
    // is done to colliders, their objects and their parents between two frames, it must report what a plain pass
    // over the colliders themselves finds.
    [Fact]
    public void ContactsFollowEveryChangeToCollidersTheirObjectsAndParents()
    {
        var log = new List<(string, string)>();
        var random = new Random(11);
        using var host = new HeadlessHost(_ => { });
        var s = host.Scene;
        s.Physics.SetLayersMeet(1, 2, true);
        // Two shared parents: moving or scaling one changes many colliders at once without
        // touching their own transforms.
        var holders = new[] { new GameObject(s, "H0").transform, new GameObject(s, "H1").transform };
        // Pooled objects are parked and taken again instead of being made anew, so a collider can
        // leave the contacts and come back as the same object.
        var pool = s.Pool(new Template("Pooled", (sc, parent) =>
        {
            var go = new GameObject(sc, "Pooled", parent) { Layer = 1 };
            go.AddComponent(new CircleCollider2D { radius = 0.4f });
            go.AddComponent(new Recorder { Log = log });
            return go;
        }));
        var objects = new List<GameObject>();
        int made = 0;
        // New objects start at their holder's origin, so many of them overlap from the beginning.
        // The running number keeps their names apart in the log.
        GameObject Make()
        {
            var go = new GameObject(s, "O" + made++, holders[random.Next(2)]) { Layer = 1 + random.Next(2) };
            if (random.Next(2) == 0) go.AddComponent(new CircleCollider2D { radius = 0.3f + random.NextSingle() });
            else go.AddComponent(new BoxCollider2D { size = new Vector2(0.3f + random.NextSingle(), 0.3f + random.NextSingle()) });
            go.AddComponent(new Recorder { Log = log });
            return go;
        }
        for (int i = 0; i < 24; i++) objects.Add(Make());
        // One entry for each kind of change that can alter a contact: place, size, parent,
        // switches, layer, shape, and the making or removing of colliders and objects. The layer
        // change can also choose 3, which meets nothing here, so contacts end that way too.
        var changes = new Action<GameObject>[]
        {
            go => go.transform.localPosition = new Vector3(random.NextSingle() * 6 - 3, random.NextSingle() * 6 - 3, 0),
            go => holders[random.Next(2)].localPosition = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, 0),
            go => holders[random.Next(2)].localScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 1),
            go => go.transform.localRotation = random.NextSingle() * 360,
            go => go.transform.SetParent(random.Next(3) == 0 ? null : holders[random.Next(2)]),
            go => { foreach (var c in go.Components) if (c is Collider2D col) col.enabled = !col.enabled; },
            go => go.SetActive(!go.activeSelf),
            go => go.Layer = 1 + random.Next(3),
            go => { if (go.GetComponent<BoxCollider2D>() is { } b) b.size *= 1.5f; else if (go.GetComponent<CircleCollider2D>() is { } c) c.radius *= 1.5f; },
            go => { if (go.GetComponent<Collider2D>() is { } c) c.offset = new Vector2(random.NextSingle() - 0.5f, 0); },
            go => go.AddComponent(new CircleCollider2D { radius = 0.5f }),        // a second collider on the same object
            go => { if (go.GetComponent<Collider2D>() is { } c) s.DestroyComponent(c); },
            go => { s.Destroy(go); objects.Add(Make()); },
            go => objects.Add(pool.Take(new Vector3(random.NextSingle() * 4 - 2, 0, 0), holders[random.Next(2)])),
            go => { if (go.Name == "Pooled") s.Release(go); },
        };
        var touching = new HashSet<(Collider2D, Collider2D)>();
        for (int frame = 0; frame < 300; frame++)
        {
            // Makes one to four changes between two frames, so that changes can also cancel or
            // overlay each other before the contact phase sees them.
            for (int k = random.Next(4); k >= 0; k--)
            {
                // Gathered anew for each change, since the one before may have destroyed, parked
                // or added objects. Destroying adds a replacement and only pooled objects are
                // released, so there is always one to choose.
                var live = objects.Where(o => !o.IsDestroyRequested && !o.IsDestroyed && !o.IsParked).ToList();
                changes[random.Next(changes.Length)](live[random.Next(live.Count)]);
            }
            // Parked objects stay in the list because they may be taken again. Taking one adds it
            // once more, which is why the pass below counts distinct objects.
            objects.RemoveAll(o => o.IsDestroyed);
            // The plain pass: every live collider of layer 1 against every one of layer 2, each in creation order. Their
            // shapes are read after the frame (nothing moves in it), so that reading them cannot bring the table up to date.
            var all = objects.Distinct().SelectMany(o => o.Components.OfType<Collider2D>())
                .Where(c => c.isActiveAndEnabled && !c.gameObject.IsDestroyRequested).OrderBy(c => c.CreationIndex).ToList();
            log.Clear();
            host.Step();
            var expected = new List<(string, string)>();
            var now = new HashSet<(Collider2D, Collider2D)>();
            foreach (var a in all.Where(c => c.gameObject.Layer == 1))
                foreach (var b in all.Where(c => c.gameObject.Layer == 2))
                {
                    Bounds ba = a.bounds, bb = b.bounds;
                    if (ba.Max.X < bb.Min.X || bb.Max.X < ba.Min.X || ba.Max.Y < bb.Min.Y || bb.Max.Y < ba.Min.Y) continue;
                    if (a.gameObject == b.gameObject || !Physics2D.Overlap(a, b)) continue;
                    now.Add((a, b));
                    // The side on layer 1 comes first, and an object's entry is expected once for
                    // each Recorder on it that is enabled.
                    if (!touching.Contains((a, b)))
                        foreach (var (self, other) in new[] { (a, b), (b, a) })
                            foreach (var r in self.gameObject.Components.OfType<Recorder>()) if (r.enabled) expected.Add((self.name, other.name));
                }
            // Replaced as a whole, so a pair that came apart, or whose collider was switched off,
            // counts as new when it touches again. One switched off and on between two frames is
            // not new.
            touching = now;
            Assert.True(expected.SequenceEqual(log), $"frame {frame}: expected {string.Join(" ", expected)}, got {string.Join(" ", log)}");
        }
    }
}
