/*
 * Checks the engine's ray casts, collider shapes, rigid bodies and trigger reports through the
 * static Physics calls. A test places GameObjects, then either casts rays at once or lets time
 * pass, and compares distances, positions and recorded names with figures worked out from the
 * geometry. Time passes in one of two ways: frames run by the HostHarness, or direct calls of
 * Physics.Simulate after automatic simulation is switched off. Box and Floor build the common
 * shapes, and Recorder collects trigger reports. xUnit makes a new instance for each test case, so
 * the constructor and Dispose bracket a single case.
 */
using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when
    /// TestLayers.Define is called.
    /// </summary>
    readonly HostHarness _h = new();

    public PhysicsTests() => TestLayers.Define();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Size and scale multiply, and both default to one. A plain box therefore reaches half a unit
    /// from its centre on each axis: placed at z = 5, it meets a ray from the origin at 4.5, the
    /// figure many tests below build on.
    /// </summary>
    static GameObject Box(string name, Vector3 pos, int layer, Vector3? size = null, Quaternion? rot = null, Vector3? scale = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        go.transform.rotation = rot ?? Quaternion.Identity;
        go.transform.localScale = scale ?? Vector3.One;
        go.AddComponent<BoxCollider>(b => b.size = size ?? Vector3.One);
        return go;
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        Assert.Equal(TestLayers.Mineral, Layers.NameToLayer("Mineral"));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        // An unknown name must add no bit to the mask. Shifting by the -1 that NameToLayer returns
        // for it would not do: C# keeps the low five bits of the shift count, so 1 << -1 sets bit
        // 31.
        Assert.Equal((1 << TestLayers.Scene) | (1 << TestLayers.Mineral), Layers.GetMask("Scene", "Mineral", "NoSuchLayer"));
        Assert.Equal("Food", Layers.LayerToName(TestLayers.Food));
    }

    public enum ShapeChange { MoveSelf, MoveParent, ScaleParent, TurnParent, Size, Center, Radius }

    /// <summary>
    /// Every expected distance is the near face after the change. Moves: 7.5 - 0.5 and 5 + 2.5 -
    /// 0.5 both give 7. Parent scale 0.6 shrinks the offset to 3 and the half depth to 0.3, giving
    /// 2.7. Depth 3 gives 5 - 1.5 = 3.5, a centre shifted by 2 gives 7 - 0.5 = 6.5, and radius 2.5
    /// gives 5 - 2.5 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(ShapeChange.MoveSelf, 7f)]
    [InlineData(ShapeChange.MoveParent, 7f)]
    [InlineData(ShapeChange.ScaleParent, 2.7f)]
    [InlineData(ShapeChange.TurnParent, 4.5f)]
    [InlineData(ShapeChange.Size, 3.5f)]
    [InlineData(ShapeChange.Center, 6.5f)]
    [InlineData(ShapeChange.Radius, 2.5f)]
    public void A_ray_meets_a_collider_where_it_is_now_after_it_or_an_object_above_it_changed(ShapeChange change, float distance)
    {
        var parent = new GameObject("Holder");
        var go = new GameObject("Rock") { layer = TestLayers.Scene };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(0, 0, 5);
        BoxCollider? box = null;
        SphereCollider? sphere = null;
        if (change == ShapeChange.Radius) sphere = go.AddComponent<SphereCollider>(c => c.radius = 0.5f);
        else box = go.AddComponent<BoxCollider>(c => c.size = Vector3.One);
        // Puts the box at (5, 0, 10), off the ray, so this case starts with a miss and only the
        // turn brings the box into the way.
        if (change == ShapeChange.TurnParent) parent.transform.position = new Vector3(5, 0, 5);
        // Asked once before the change, so a kept shape would answer from the old place.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var before, 100f) || change == ShapeChange.TurnParent);
        // The cast above is the left operand of the ||, so it runs for TurnParent as well,
        // although its result is not required there. Swapping the operands would skip it and leave
        // that case without a query before the change.
        if (change != ShapeChange.TurnParent) Assert.Equal(4.5f, before.distance, 4);

        switch (change)
        {
            case ShapeChange.MoveSelf: go.transform.localPosition = new Vector3(0, 0, 7.5f); break;
            case ShapeChange.MoveParent: parent.transform.position = new Vector3(0, 0, 2.5f); break;
            case ShapeChange.ScaleParent: parent.transform.localScale = new Vector3(1, 1, 0.6f); break;
            // A yaw of -90 degrees carries the child's local offset (0, 0, 5) to (-5, 0, 0). Added
            // to the parent at (5, 0, 5) this gives (0, 0, 5), with the near face at 4.5.
            case ShapeChange.TurnParent: parent.transform.rotation = Rotations.FromEuler(0, -90f, 0); break;
            case ShapeChange.Size: box!.size = new Vector3(1, 1, 3); break;
            case ShapeChange.Center: box!.center = new Vector3(0, 0, 2); break;
            case ShapeChange.Radius: sphere!.radius = 2.5f; break;
        }
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var after, 100f));
        Assert.Equal(distance, after.distance, 3);
    }

    [Fact]
    public void Ray_reports_the_nearest_hit_on_the_asked_layers()
    {
        Box("Near", new Vector3(0, 0, 5), TestLayers.Scene);
        Box("Far", new Vector3(0, 0, 10), TestLayers.Mineral);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Near", hit.collider.name);
        Assert.Equal(4.5f, hit.distance, 4);
        // Point and normal are compared exactly, unlike the distance, which is rounded to four
        // decimals. The normal points back towards the ray's origin.
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);

        // The mask leaves out the Scene layer, so the nearer box does not block the ray and the
        // far face at 10 - 0.5 is reported.
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, 100f, Layers.GetMask("Mineral")));
        Assert.Equal("Far", hit.transform.gameObject.name);
        Assert.Equal(9.5f, hit.distance, 4);

        // The length limit is held against the hit at 9.5, so a ray of 9 falls just short of a box
        // that the mask does allow.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 9f, Layers.GetMask("Mineral")));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f));
    }

    [Theory]
    // A box turned 45° about Y: its corner points at the ray, sqrt(2)/2 from its centre.
    [InlineData(45f, 1f, 10f - 0.70710678f)]
    // Scaled 4 times along its local Z, unturned: the face is 2 from the centre.
    [InlineData(0f, 4f, 8f)]
    // Turned 90° and scaled along local Z: the ray meets the unscaled local X face.
    [InlineData(90f, 4f, 9.5f)]
    public void Rays_follow_rotation_and_scale(float yaw, float zScale, float expected)
    {
        // Scale has to act along the box's own axes before the turn. In the third case that leaves
        // the half width of 0.5 facing the ray and gives 9.5; scaling along world Z after the turn
        // would give 10 - 2 = 8.
        Box("Turned", new Vector3(0, 0, 10), Layers.Default, rot: Rotations.FromEuler(0, yaw, 0), scale: new Vector3(1, 1, zScale));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(expected, hit.distance, 3);
    }

    [Fact]
    public void Rays_follow_the_parent_and_miss_disabled_or_inactive_colliders()
    {
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(0, 0, 20);
        var child = Box("Child", Vector3.Zero, TestLayers.Mineral);
        // Keeping the local position of zero makes the child jump to its parent at z = 20, so the
        // face is at 19.5. With worldPositionStays true it would stay around the origin of the
        // ray.
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(19.5f, hit.distance, 4);

        child.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        child.GetComponent<BoxCollider>()!.enabled = true;
        // Switching off the parent must hide the child's collider although the child's own flags
        // are untouched, and switching the parent on again must be enough to bring it back. No
        // frame runs in between, so queries have to see both changes at once.
        parent.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        parent.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
    }

    [Fact]
    public void Spheres_planes_triggers_and_rays_from_inside()
    {
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 0, 10);
        // A sphere stays a sphere under uneven scale and takes the largest axis: radius 1 times 2
        // gives 2, so the ray along Z meets it at 10 - 2 = 8. Using the Z scale would give 9.
        ball.transform.localScale = new Vector3(2, 1, 1);
        ball.AddComponent<SphereCollider>(s => s.radius = 1f);
        var floor = new GameObject("Floor") { layer = TestLayers.Scene };
        floor.transform.position = new Vector3(0, -3, 0);
        floor.AddComponent<PlaneCollider>();
        var zone = Box("Zone", new Vector3(0, 0, 3), Layers.Default);
        zone.GetComponent<BoxCollider>()!.isTrigger = true;

        // The zone's face at 2.5 is nearer than the ball, but a query without a trigger argument
        // passes through triggers. The floor at y = -3 runs parallel to this ray and cannot be
        // met.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Ball", hit.collider.name);
        Assert.Equal(8f, hit.distance, 3);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("Zone", hit.collider.name);

        // The direction has length 2, yet the distance is in world units: from y = 10 down to -3
        // is 13. Counting in lengths of the given direction would report 6.5.
        Assert.True(Physics.Raycast(new Vector3(5, 10, 5), new Vector3(0, -2, 0), out hit, 100f, Layers.GetMask("Scene")));
        Assert.Equal(13f, hit.distance, 4);
        Assert.Equal(Vector3.UnitY, hit.normal);

        // From inside the sphere the ray leaves it unseen.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, 100f, ~Layers.GetMask("Scene")));
    }

    [Fact]
    public void Copies_of_an_inactive_template_collide_once_shown_and_the_template_never_does()
    {
        var template = Box("Ore", new Vector3(0, 0, 5), TestLayers.Mineral);
        template.AddComponent<Rigidbody>(r => r.useGravity = false);
        template.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));

        // The copy takes over the template's inactive state, so nothing can be hit until it is
        // switched on. Both stand at the same place, which is why the test compares references
        // with Assert.Same: a hit on the template would have the same distance.
        var copy = EngineObject.Instantiate(template);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        copy.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(copy, hit.gameObject);
        // The copy must report its own Rigidbody, not the one it was cloned from.
        Assert.Same(copy.GetComponent<Rigidbody>(), hit.rigidbody);

        EngineObject.Destroy(copy);
        // The removal is checked after one frame; the test asks nothing about the time between
        // Destroy and that frame.
        _h.Frame();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
    }

    /// <summary>
    /// The height y is the surface of a plane but the centre of a box, whose top lies at y + 0.5.
    /// Callers have to allow for this, as the drop test does with its top variable.
    /// </summary>
    static GameObject Floor(float y, bool plane)
    {
        var floor = new GameObject("Floor") { layer = TestLayers.Scene };
        floor.transform.position = new Vector3(0, y, 0);
        if (plane) floor.AddComponent<PlaneCollider>();
        else floor.AddComponent<BoxCollider>(b => b.size = new Vector3(200, 1, 200));
        return floor;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_dropped_with_a_huge_force_rests_on_the_floor(bool plane)
    {
        Floor(0f, plane);
        var top = plane ? 0f : 0.5f;
        var ore = Box("Ore", new Vector3(1, 6, 2), TestLayers.Mineral);
        var rb = ore.AddComponent<Rigidbody>();
        _h.Frame();
        // Big enough to tunnel. With a mass of 1 and a step of 0.02 s this adds 600 units per
        // second, or 12 units in a step, twice the starting height. A body tested only at the end
        // of its step would be past the one unit thick box without ever touching it.
        rb.AddForce(new Vector3(0, -30000, 0));
        _h.RunSeconds(2);
        // The centre rests half a box above the surface: 0.5 on the plane and 1 on the box floor.
        // X must keep its value, so the hard landing may not push the body sideways.
        Assert.Equal(top + 0.5f, ore.transform.position.Y, 2);
        Assert.Equal(1f, ore.transform.position.X, 3);
        Assert.True(rb.velocity.Length() < 0.01f, $"still moving at {rb.velocity}");
        Assert.True(rb.isTouching);
    }

    /// <summary>
    /// The box is level here, and an impulse is what takes the ball over its edge.
    /// </summary>
    [Fact]
    public void A_body_lands_on_a_small_box_and_slides_off_a_tilted_one()
    {
        Floor(-10f, plane: true);
        Box("Step", new Vector3(0, 0, 0), TestLayers.Scene, size: new Vector3(2, 1, 2));
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 5, 0);
        ball.AddComponent<SphereCollider>(s => s.radius = 0.25f);
        var rb = ball.AddComponent<Rigidbody>();
        _h.RunSeconds(2);
        // The step's top is at 0.5 and the ball's radius is 0.25, so the centre rests at 0.75.
        Assert.Equal(0.75f, ball.transform.position.Y, 2);

        // Off the edge it falls to the floor below.
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        _h.RunSeconds(3);
        // The floor is a plane, so it catches the ball however far the impulse carried it: -10 +
        // 0.25 = -9.75.
        Assert.Equal(-9.75f, ball.transform.position.Y, 2);
    }

    [Fact]
    public void Manual_stepping_with_automatic_simulation_off()
    {
        Physics.autoSimulation = false;
        var go = new GameObject("Falling");
        var rb = go.AddComponent<Rigidbody>(r => { r.useGravity = false; r.mass = 2f; });
        rb.AddForce(new Vector3(10, 0, 0));
        // Frames must not step the bodies now, and they must not use up the force either: it stays
        // queued, with velocity still zero, until the first Simulate.
        _h.Frames(20);
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.Equal(Vector3.Zero, rb.velocity);

        Physics.Simulate(0.1f);
        // A force acts over one step: Δv = F / m · dt.
        Assert.Equal(0.5f, rb.velocity.X, 5);
        // The new velocity already moves the body within the same step: 0.5 · 0.1 = 0.05. Moving
        // first and then changing the velocity would leave it at 0.
        Assert.Equal(0.05f, go.transform.position.X, 5);
        Physics.Simulate(0.1f);
        // The force was spent in the first step. If it stayed on, the velocity would now be 1.
        Assert.Equal(0.5f, rb.velocity.X, 5);

        rb.AddForce(new Vector3(-2, 0, 0), ForceMode.Impulse);
        Physics.Simulate(0.1f);
        // An impulse is divided by the mass but not multiplied by the step time: -2 / 2 = -1, and
        // 0.5 - 1 = -0.5.
        Assert.Equal(-0.5f, rb.velocity.X, 5);
    }

    [Fact]
    public void Kinematic_bodies_stay_put_and_others_rest_on_them()
    {
        var lift = Box("Lift", Vector3.Zero, TestLayers.Scene, size: new Vector3(4, 1, 4));
        lift.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var crate = Box("Crate", new Vector3(0, 3, 0), Layers.Default);
        crate.AddComponent<Rigidbody>();
        _h.RunSeconds(2);
        // Compared exactly: neither gravity nor the landing crate may shift the kinematic body at
        // all. The crate then rests at 0.5 + 0.5 = 1.
        Assert.Equal(Vector3.Zero, lift.transform.position);
        Assert.Equal(1f, crate.transform.position.Y, 2);
    }

    /// <summary>
    /// Keeps one entry per report, in order and with repeats, so that tests can tell a single enter
    /// from one reported again in later frames.
    /// </summary>
    sealed class Recorder : Component, ITriggerReceiver
    {
        public readonly List<string> seen = new();

        public void OnTriggerEnter(Collider other) => seen.Add(other.name);
    }

    [Fact]
    public void Trigger_enter_fires_once_on_both_sides()
    {
        var end = Box("End", new Vector3(0, 0, 5), TestLayers.End, size: new Vector3(2, 2, 2));
        end.GetComponent<BoxCollider>()!.isTrigger = true;
        var endRec = end.AddComponent<Recorder>();
        var car = Box("Car", Vector3.Zero, TestLayers.Tramcar);
        var carRec = car.AddComponent<Recorder>();

        _h.Frames(5);
        Assert.Empty(carRec.seen);
        // The zone spans z = 4 to 6 and the car's front is 0.5 ahead of its centre, so the overlap
        // begins near z = 3.5. The car ends at about 6 and is still inside, so some 25 frames of
        // overlap must yield a single entry. Neither object has a Rigidbody.
        for (var i = 0; i < 60; i++)
        {
            car.transform.position += new Vector3(0, 0, 0.1f);
            _h.Frame();
        }
        Assert.Equal(new[] { "End" }, carRec.seen);
        Assert.Equal(new[] { "Car" }, endRec.seen);

        // Out and in again: a second enter.
        car.transform.position = new Vector3(0, 0, 20);
        // The frames between the two jumps let the engine see the pair apart. Without them the car
        // would be inside at both looks and no second enter would be due.
        _h.Frames(2);
        car.transform.position = new Vector3(0, 0, 5);
        _h.Frames(2);
        Assert.Equal(2, carRec.seen.Count);
    }

    // A trigger turned 45 degrees reaches out to x = 1.414 with its edge: pieces just in or just past it.
    [Theory]
    [InlineData("box", 1.49f, true)]
    [InlineData("box", 1.54f, false)]
    [InlineData("sphere", 1.89f, true)]
    [InlineData("sphere", 1.94f, false)]
    [InlineData("scaled box", 1.70f, true)]
    [InlineData("plane", -30f, true)]
    public void A_turned_trigger_reports_exactly_the_pieces_that_reach_into_it(string kind, float x, bool enters)
    {
        // Half the diagonal of the 2 by 2 base is 1.414. The small box reaches back 0.1, so 1.49
        // gives 1.39, inside, and 1.54 gives 1.44, outside. The sphere reaches back 0.5: 1.89
        // gives 1.39 and 1.94 gives 1.44. Loose bounds around either shape would get the near
        // misses wrong.
        var zone = Box("Zone", Vector3.Zero, Layers.Default, size: new Vector3(2, 2, 2), rot: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var rec = zone.AddComponent<Recorder>();
        var piece = new GameObject("Piece");
        piece.transform.position = new Vector3(x, 0, 0);
        switch (kind)
        {
            case "box": piece.AddComponent<BoxCollider>(b => b.size = new Vector3(0.2f)); break;
            case "sphere": piece.AddComponent<SphereCollider>(); break;
            case "scaled box":
                // The scale widens the half width from 0.1 to 0.3, so the piece reaches from 1.70
                // to 1.40, just inside. Unscaled it would end at 1.60 and miss.
                piece.transform.localScale = new Vector3(3f, 1f, 1f);
                piece.AddComponent<BoxCollider>(b => b.size = new Vector3(0.2f));
                break;
            // A plane has no edge, so its position at x = -30 does not matter: it still cuts
            // through the zone at y = 0.
            case "plane": piece.AddComponent<PlaneCollider>(); break;
        }
        _h.Frames(3);
        Assert.Equal(enters ? ["Piece"] : Array.Empty<string>(), rec.seen);
    }

    [Fact]
    public void A_falling_body_enters_a_trigger_and_manual_steps_report_it()
    {
        Physics.autoSimulation = false;
        var zone = Box("Zone", new Vector3(0, 0, 0), Layers.Default, size: new Vector3(4, 1, 4));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var rec = zone.AddComponent<Recorder>();
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        // Stops at the first report, or after 100 steps (2 seconds) so that a missing report fails
        // the assertion instead of looping for ever. No frame runs, so the report has to come from
        // Simulate itself.
        for (var i = 0; i < 100 && rec.seen.Count == 0; i++) Physics.Simulate(0.02f);
        Assert.Equal(new[] { "Ball" }, rec.seen);
        // It fell through the trigger: triggers do not hold bodies up.
        for (var i = 0; i < 50; i++) Physics.Simulate(0.02f);
        Assert.True(ball.transform.position.Y < -2f);
        // Falling out at the bottom adds no entry, and the steps spent inside did not repeat the
        // first one.
        Assert.Single(rec.seen);
    }

    // Pairs where neither side moves are not looked at again: whatever else changes a pair must still be seen.
    [Theory]
    [InlineData("the solid grows into it")]
    [InlineData("the trigger grows over it")]
    [InlineData("the solid leaves and comes back by being switched off and on")]
    [InlineData("a solid becomes a trigger and back")]
    [InlineData("the trigger's parent moves it away and back")]
    public void A_still_pair_enters_again_when_something_other_than_a_move_changes_it(string change)
    {
        var parent = new GameObject("Rig");
        var zone = Box("Zone", Vector3.Zero, Layers.Default, size: new Vector3(2, 2, 2));
        zone.transform.SetParent(parent.transform);
        var trigger = zone.GetComponent<BoxCollider>()!;
        trigger.isTrigger = true;
        var rec = zone.AddComponent<Recorder>();
        // The piece's near edge is at 1.6 - 0.1 = 1.5, half a unit outside the zone's face at x =
        // 1.
        var piece = Box("Piece", new Vector3(1.6f, 0, 0), Layers.Default, size: new Vector3(0.2f, 0.2f, 0.2f));
        var solid = piece.GetComponent<BoxCollider>()!;
        _h.Frames(3);
        var startsInside = change is "the solid leaves and comes back by being switched off and on" or "a solid becomes a trigger and back" or "the trigger's parent moves it away and back";
        if (startsInside)
        {
            // These cases need an enter on record first, so the piece is moved in and left to
            // stand still before the change.
            piece.transform.position = new Vector3(0.5f, 0, 0);
            _h.Frames(3);
            Assert.Equal(["Piece"], rec.seen);
        }
        else
        {
            Assert.Empty(rec.seen);
        }

        switch (change)
        {
            // A half width of 1 brings the near edge to 0.6, inside the zone. The next case
            // instead moves the zone's face out to 2, past the piece's edge at 1.5. Neither writes
            // to a transform.
            case "the solid grows into it": solid.size = new Vector3(2f, 0.2f, 0.2f); break;
            case "the trigger grows over it": trigger.size = new Vector3(4f, 2f, 2f); break;
            case "the solid leaves and comes back by being switched off and on":
                solid.enabled = false;
                // The pair has to be looked at while it is apart; switching off and on within one
                // frame would leave nothing to notice.
                _h.Frames(2);
                solid.enabled = true;
                break;
            case "a solid becomes a trigger and back":
                solid.isTrigger = true;
                _h.Frames(2);
                // The whole change there and back may add just one entry to the first.
                solid.isTrigger = false;
                break;
            case "the trigger's parent moves it away and back":
                // Only the parent's transform is written. The zone's local position stays the same
                // while its world position moves 50 up, so watching the zone's own values would
                // miss this.
                parent.transform.position = new Vector3(0, 50, 0);
                _h.Frames(2);
                parent.transform.position = Vector3.Zero;
                break;
        }
        _h.Frames(3);
        Assert.Equal(startsInside ? ["Piece", "Piece"] : ["Piece"], rec.seen);
        // And nothing more while all stands still.
        _h.Frames(20);
        Assert.Equal(startsInside ? 2 : 1, rec.seen.Count);
    }
}
