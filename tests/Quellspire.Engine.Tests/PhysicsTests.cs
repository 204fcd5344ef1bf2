/*
 * Checks the physics world step by step: resting contacts, forces, constraints, kinematic bodies,
 * trigger events, overlap tests and raycasts. The helpers build a box or ball and optionally give
 * it a body. Fixed then advances whole physics steps, and ContactProbe records which events
 * reached an object and in which step. Tests create the world first and place their shapes before
 * stepping, since contacts are found only during a step. Expected numbers mostly follow from the
 * 0.02 s step, so 50 steps are one second.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Records trigger and collision events with the fixed step they came in.</summary>
public sealed class ContactProbe : Component
{
    /// <summary>
    /// Filled in delivery order; the step number lets a test find gaps, or compare what the two
    /// sides of a contact heard.
    /// </summary>
    public readonly List<(string kind, string other, int step)> events = new();
    /// <summary>
    /// Rounded because fixedTime is a float: a quotient such as 2.9999998 would be cut to 2 by a
    /// plain cast.
    /// </summary>
    private int Step => (int)MathF.Round(Time.fixedTime / Clock.DefaultFixedDeltaTime);
    public override void OnTriggerEnter(Collider other) => events.Add(("Enter", other.name, Step));
    public override void OnTriggerStay(Collider other) => events.Add(("Stay", other.name, Step));
    public override void OnTriggerExit(Collider other) => events.Add(("Exit", other.name, Step));
    public override void OnCollisionEnter(Collider other) => events.Add(("Collision", other.name, Step));
    /// <summary>
    /// Evaluated anew each time it is enumerated, so a read after further steps includes the new
    /// events.
    /// </summary>
    public IEnumerable<string> Kinds => events.Select(e => e.kind);
}

public class PhysicsTests
{
    private const float Dt = Clock.DefaultFixedDeltaTime;

    private static Harness NewWorld()
    {
        var h = Harness.Empty();
        return h;
    }

    /// <summary>Exactly n fixed steps (one per tick).</summary>
    private static void Fixed(Harness h, int n = 1)
    {
        // A tick as long as one fixed step runs one step, which lets tests count in steps rather
        // than frames.
        for (int i = 0; i < n; i++) h.Runtime.Tick(Dt);
    }

    /// <summary>
    /// The size is in local units and the scale multiplies it: size 1 with scale (2, 1, 1) is a box
    /// 2 wide. Without a Rigidbody the result is a static solid, or a trigger volume if asked for.
    /// </summary>
    private static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false, Vector3? euler = null, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        if (euler is { } e) go.transform.eulerAngles = e;
        if (scale is { } s) go.transform.localScale = s;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    private static GameObject Ball(string name, Vector3 pos, float radius, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Turns a placed collider into a moving body. Gravity stays on unless switched off, so tests
    /// about forces or triggers pass false to keep other motion out.
    /// </summary>
    private static Rigidbody Body(GameObject go, bool gravity = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        return rb;
    }

    /// <summary>
    /// The floor's centre lies half its thickness below zero, so its top is at y = 0 in each case.
    /// Ball radius and half box height are both 0.25, which gives one resting height for both
    /// shapes. At 60 units per second a body covers 1.2 units in a step, twelve times the thin
    /// floor's thickness.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f, 1f, false)]
    [InlineData("box", 0f, 1f, false)]
    [InlineData("sphere", -60f, 0.1f, false)] // fast onto a thin floor: must not pass through
    [InlineData("box", -60f, 0.1f, false)]
    [InlineData("sphere", 0f, 1f, true)]      // a kinematic body is as solid as a static box
    public void Falling_body_comes_to_rest_on_a_floor(string shape, float startVy, float thickness, bool kinematicFloor)
    {
        var h = NewWorld();
        var floor = Box("Floor", new Vector3(0, -thickness / 2, 0), new Vector3(10, thickness, 10));
        var floorProbe = floor.AddComponent<ContactProbe>();
        Rigidbody? floorBody = null;
        if (kinematicFloor) { floorBody = Body(floor); floorBody.isKinematic = true; }
        var go = shape == "sphere" ? Ball("Body", new Vector3(0, 3, 0), 0.25f) : Box("Body", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var probe = go.AddComponent<ContactProbe>();
        var rb = Body(go);
        rb.velocity = new Vector3(0.5f, startVy, 0);

        // 150 steps are 3 seconds, enough to fall, bounce and be stopped by friction.
        Fixed(h, 150);

        // The band around 0.25 leaves room for a slight sink into the floor.
        Assert.InRange(go.transform.position.Y, 0.23f, 0.26f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
        Assert.InRange(go.transform.position.X, 0.01f, 1.5f); // slid a little, then friction stopped it
        // One event per new contact (a bounce or two may add one each), none while resting.
        Assert.InRange(probe.events.Count, 1, 4);
        Assert.All(probe.events, e => Assert.Equal(("Collision", "Floor"), (e.kind, e.other)));
        // Both sides of a contact must hear of it in the same steps.
        Assert.Equal(probe.events.Select(e => e.step), floorProbe.events.Select(e => e.step));
        int count = probe.events.Count;
        Fixed(h, 50);
        // Another second at rest must add no event, so a resting contact may not be dropped and
        // found anew.
        Assert.Equal(count, probe.events.Count);
        // Compared exactly: the impact must not move the floor, not even when it is a kinematic
        // body.
        Assert.Equal(new Vector3(0, -thickness / 2, 0), floor.transform.position);
        if (floorBody != null) Assert.Equal(Vector3.Zero, floorBody.velocity);
    }

    /// <summary>
    /// Sets up a resting ball and crate together with trigger overlaps, so the solid and the
    /// trigger paths both have work to do while allocation is measured.
    /// </summary>
    [Fact]
    public void Steady_contacts_step_without_allocating()
    {
        var h = NewWorld();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Box("Gate", new Vector3(3, 0, 0), Vector3.One, trigger: true, euler: new Vector3(0, 20, 0)).AddComponent<ContactProbe>();
        Ball("Resting", new Vector3(3, 0.3f, 0), 0.25f).AddComponent<Rigidbody>();
        Box("Crate", new Vector3(-2, 1, 0), new Vector3(0.5f, 0.5f, 0.5f)).AddComponent<Rigidbody>();
        Ball("Orb", new Vector3(3.2f, 0, 0), 0.2f, trigger: true);
        Fixed(h, 100); // settle; the probe's event list has grown past its first capacities
        var probe = h.Get("Gate").GetComponent<ContactProbe>()!;
        // Reserved up front, so growth of the probe's own list is not counted as allocation by the
        // physics step.
        probe.events.Capacity = 10_000;
        // Calls the physics step directly, which keeps the rest of the frame out of the
        // measurement.
        var (bytes, _) = Allocation.OfSteadyLoop(() => { for (int i = 0; i < 200; i++) h.Runtime.Physics.Step(Dt); });
        // Guards against an empty success: a world without contacts would allocate nothing either.
        Assert.True(probe.events.Count > 400, "the trigger contacts must still be live");
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Both balls get the same push and spin, and only one is constrained. In 50 steps, or 1 s, the
    /// held ball moves from x = 5 to 6 and from z = 0 to 2, while its height and rotation stay
    /// exactly the same. The free ball falls more than 4 units and turns, which shows that gravity
    /// and torque were acting.
    /// </summary>
    [Fact]
    public void Constraints_freeze_the_named_axes_only()
    {
        var h = NewWorld();
        var free = Body(Ball("Free", new Vector3(-5, 0, 0), 0.5f));
        var held = Body(Ball("Held", new Vector3(5, 0, 0), 0.5f));
        held.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        foreach (var rb in new[] { free, held })
        {
            rb.velocity = new Vector3(1, 0, 2);
            rb.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        }
        Fixed(h, 50);

        Assert.Equal(0f, held.transform.position.Y);
        Assert.Equal(6f, held.transform.position.X, 2);
        Assert.Equal(2f, held.transform.position.Z, 2);
        Assert.Equal(Quaternion.Identity, held.transform.rotation);
        Assert.True(free.transform.position.Y < -4f);
        Assert.True(MathX.Angle(free.transform.rotation, Quaternion.Identity) > 10f);

        held.constraints = RigidbodyConstraints.FreezeAll;
        // At 3 units per second the ball would travel 0.6 along each axis in 10 steps, far beyond
        // the tolerance of 0.02. FreezeAll must also clear the velocity itself.
        held.velocity = new Vector3(3, 3, 3);
        Fixed(h, 10);
        Assert.Equal(new Vector3(6, 0, 2), held.transform.position, new Vec3Tolerance(0.02f));
        Assert.Equal(Vector3.Zero, held.velocity);
    }

    /// <summary>
    /// Neither a set velocity, an impulse nor gravity may move a kinematic body. MovePosition and
    /// MoveRotation only store a target: the transform is unchanged right after the calls and
    /// reaches the target in the next step.
    /// </summary>
    [Fact]
    public void Kinematic_body_is_not_integrated_but_moves_when_told()
    {
        var h = NewWorld();
        var rb = Body(Box("K", new Vector3(1, 2, 3), Vector3.One));
        rb.isKinematic = true;
        rb.velocity = new Vector3(4, 0, 0);
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        Fixed(h, 25);
        Assert.Equal(new Vector3(1, 2, 3), rb.transform.position);

        rb.MovePosition(new Vector3(0, 5, 0));
        rb.MoveRotation(MathX.Euler(0, 90, 0));
        Assert.Equal(new Vector3(1, 2, 3), rb.transform.position); // applied at the next fixed step
        Fixed(h);
        Assert.Equal(new Vector3(0, 5, 0), rb.transform.position);
        Assert.True(MathX.Angle(rb.transform.rotation, MathX.Euler(0, 90, 0)) < 0.01f);
    }

    /// <summary>
    /// A quarter turn about y carries local +z to world +x, so both the push and the spin must
    /// appear on x. At speed 10 one step moves the body 0.2, hence the bound of 0.19.
    /// </summary>
    [Fact]
    public void Relative_force_and_torque_follow_the_body_rotation()
    {
        var h = NewWorld();
        var rb = Body(Ball("B", Vector3.Zero, 0.5f), gravity: false);
        rb.transform.eulerAngles = new Vector3(0, 90, 0); // forward is world +x
        rb.AddRelativeForce(new Vector3(0, 0, 10), ForceMode.VelocityChange);
        rb.AddRelativeTorque(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        Fixed(h);
        Assert.Equal(new Vector3(10, 0, 0), rb.velocity, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(2, 0, 0), rb.angularVelocity, new Vec3Tolerance(0.01f));
        Assert.True(rb.transform.position.X > 0.19f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_once(ForceMode mode, float expected)
    {
        var h = NewWorld();
        var rb = Body(Ball("B", Vector3.Zero, 0.5f), gravity: false);
        // Set before the force, because Force and Impulse are divided by the mass while the other
        // two modes ignore it.
        rb.mass = 2f;
        rb.AddForce(new Vector3(0, 0, 10), mode);
        Fixed(h);
        Assert.Equal(expected, rb.velocity.Z, 4);
        // Three more steps without a new call must leave the velocity alone; a force kept from the
        // first step would go on adding to it.
        Fixed(h, 3);
        Assert.Equal(expected, rb.velocity.Z, 4); // acts on one step only
    }

    /// <summary>
    /// The refused mass leaves the earlier 3 in place, and the NaN force is dropped before it can
    /// spread into velocity and position. Two bad inputs give two warnings, each naming the body's
    /// object.
    /// </summary>
    [Fact]
    public void Invalid_body_input_is_refused_with_one_warning()
    {
        var h = NewWorld();
        var rb = Body(Ball("B", Vector3.Zero, 0.5f), gravity: false);
        rb.mass = 3f;
        rb.mass = -1f;
        rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.VelocityChange);
        Fixed(h);
        Assert.Equal(3f, rb.mass);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(2, h.Logged.Count(e => e.level == LogLevel.Warning && e.message.Contains("Rigidbody(B)")));
    }

    /// <summary>
    /// Moves the ball 0.1 per step, from x = -3 to 4, either by a body's velocity or by writing the
    /// transform. Both ways must give the same event sequence on both sides: one Enter, a Stay in
    /// each step between, one Exit.
    /// </summary>
    [Theory]
    [InlineData(true)]  // a sphere body flying through
    [InlineData(false)] // a bare collider moved by its transform: no body needed
    public void Sphere_through_box_trigger_enters_stays_every_step_and_exits(bool withBody)
    {
        var h = NewWorld();
        var gate = Box("Gate", Vector3.Zero, Vector3.One, trigger: true, euler: new Vector3(0, 30, 0));
        var gateProbe = gate.AddComponent<ContactProbe>();
        var ball = Ball("Ball", new Vector3(-3, 0, 0), 0.25f);
        var ballProbe = ball.AddComponent<ContactProbe>();
        if (withBody) Body(ball, gravity: false).velocity = new Vector3(5, 0, 0);

        for (int i = 0; i < 70; i++)
        {
            // Written before the step, so that step already tests the new position.
            if (!withBody) ball.transform.position += new Vector3(5 * Dt, 0, 0);
            Fixed(h);
        }

        foreach (var probe in new[] { gateProbe, ballProbe })
        {
            var kinds = probe.Kinds.ToList();
            Assert.Equal("Enter", kinds[0]);
            Assert.Equal("Exit", kinds[^1]);
            Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("Stay", k));
            // One event per fixed step from enter to exit, no gaps.
            var steps = probe.events.Select(e => e.step).ToList();
            // Consecutive numbers rule out both a missed step and two events in one step.
            Assert.Equal(Enumerable.Range(steps[0], steps.Count), steps);
        }
        Assert.All(gateProbe.events, e => Assert.Equal("Ball", e.other));
        Assert.All(ballProbe.events, e => Assert.Equal("Gate", e.other));
        // Along x the turned gate's face is 0.577 from its centre, so the ball (r 0.25) meets it at 0.866.
        int enterStep = gateProbe.events[0].step, exitStep = gateProbe.events[^1].step;
        // The range is about one step wide, so it admits only step 22, where the ball is at -0.8.
        // The exit range below likewise admits only step 39, at 0.9.
        Assert.InRange(-3 + 5 * Dt * enterStep, -0.87f, -0.76f);
        Assert.InRange(-3 + 5 * Dt * exitStep, 0.86f, 0.97f);
        // The exit must also remove the pair from the world's own bookkeeping.
        Assert.Equal(0, h.Runtime.Physics.contactCount);
    }

    /// <summary>
    /// The ways a contact can end without the shapes moving apart. They differ in when the removal
    /// takes effect and in whether the removed side can still receive events.
    /// </summary>
    public enum Removal { DestroyTrigger, DeactivateTrigger, DisableTriggerCollider, DestroyBall }

    /// <summary>
    /// Three steps give Enter, Stay, Stay before the removal. A destroyed object overlaps for one
    /// more step, so both sides get a third Stay: the survivor has 3 stays and an Exit, the removed
    /// side 4 events. Deactivation acts at once, leaving 2 stays and 3 events. A disabled collider
    /// also ends after 2 stays, but its object hears the Exit as its 4th event.
    /// </summary>
    [Theory]
    [InlineData(Removal.DestroyTrigger, 3, 4)]        // deferred destroy: one more step overlaps first
    [InlineData(Removal.DeactivateTrigger, 2, 3)]
    [InlineData(Removal.DisableTriggerCollider, 2, 4)] // the gate's object stays active and hears the exit
    [InlineData(Removal.DestroyBall, 3, 4)]
    public void Removing_a_volume_ends_its_contacts_with_one_exit(Removal how, int stays, int removedSideEvents)
    {
        var h = NewWorld();
        var gate = Box("Gate", Vector3.Zero, Vector3.One, trigger: true);
        var gateProbe = gate.AddComponent<ContactProbe>();
        var ball = Ball("Ball", Vector3.Zero, 0.25f);
        var ballProbe = ball.AddComponent<ContactProbe>();
        Fixed(h, 3);
        Assert.Equal(["Enter", "Stay", "Stay"], ballProbe.Kinds);

        switch (how)
        {
            case Removal.DestroyTrigger: h.Runtime.Destroy(gate); break;
            case Removal.DeactivateTrigger: gate.SetActive(false); break;
            case Removal.DisableTriggerCollider: gate.GetComponent<BoxCollider>()!.enabled = false; break;
            case Removal.DestroyBall: h.Runtime.Destroy(ball); break;
        }
        Fixed(h, 3);

        // The probe on the object left untouched; it must hear the whole sequence, with one Exit
        // however the other side went away.
        var survivor = how == Removal.DestroyBall ? gateProbe : ballProbe;
        var removedSide = how == Removal.DestroyBall ? ballProbe : gateProbe;
        Assert.Equal(["Enter", .. Enumerable.Repeat("Stay", stays), "Exit"], survivor.Kinds);
        // Components of an object that is going away hear nothing more.
        Assert.Equal(removedSideEvents, removedSide.events.Count);
        Assert.Equal(0, h.Runtime.Physics.contactCount);

        // Only these two removals can be undone. The restored overlap must open with a fresh
        // Enter, not carry on with a Stay.
        if (how is Removal.DeactivateTrigger or Removal.DisableTriggerCollider)
        {
            if (how == Removal.DeactivateTrigger) gate.SetActive(true);
            else gate.GetComponent<BoxCollider>()!.enabled = true;
            Fixed(h);
            Assert.Equal("Enter", ballProbe.events[^1].kind);
        }
    }

    /// <summary>
    /// The collider sits on the child and the Rigidbody on the parent, so an event must reach the
    /// probes on both objects. The gate's own probe is disabled and must record nothing.
    /// </summary>
    [Fact]
    public void Trigger_events_reach_the_parent_that_carries_the_body_and_skip_disabled_components()
    {
        var h = NewWorld();
        var gate = Box("Gate", Vector3.Zero, Vector3.One, trigger: true);
        var off = gate.AddComponent<ContactProbe>();
        off.enabled = false;
        var coin = new GameObject("Coin");
        coin.transform.position = new Vector3(0, 3, 0);
        var coinProbe = coin.AddComponent<ContactProbe>();
        Body(coin, gravity: false);
        var child = Ball("CoinShape", Vector3.Zero, 0.2f);
        // Keeps the local pose, so the shape sits at the coin's centre and follows when the coin
        // is moved to the gate.
        child.transform.SetParent(coin.transform, false);
        var childProbe = child.AddComponent<ContactProbe>();

        coin.transform.position = Vector3.Zero;
        Fixed(h);

        // The expected step is taken from the event itself; the comparison is about kind, name and
        // there being just one event.
        Assert.Equal([("Enter", "Gate", childProbe.events[0].step)], childProbe.events);
        Assert.Equal(childProbe.events, coinProbe.events);
        Assert.Empty(off.events);
    }

    /// <summary>
    /// At x = 0.95 the centre is 0.95 × 0.707 = 0.67 from the gate's middle along its short axis.
    /// The gate reaches 0.5 there and the ball 0.1, so a gap remains; the small box, turned
    /// relative to the gate, reaches 0.14, still too little. At 0.7 the ball's distance is 0.49,
    /// within 0.6. In the last case 1.06 lies within 1 + 0.1 along the long axis, which fails if
    /// the scale is ignored.
    /// </summary>
    [Theory]
    // Box 2×1×1 turned 45° about y: its corners reach x = ±1.06 but its faces are nearer along the diagonals.
    [InlineData("box", 0.95f, 0f, 0f, false)]   // inside the world bounds, outside the turned box (SAT)
    [InlineData("box", 0.55f, 0f, 0f, true)]
    [InlineData("box", 0.3f, 0.55f, -0.3f, true)] // over the top face
    [InlineData("sphere", 0.95f, 0f, 0f, false)]
    [InlineData("sphere", 0.7f, 0f, 0f, true)]
    [InlineData("sphere", 0.75f, 0f, -0.75f, true)] // along the long (scaled) axis, 1.06 from the centre
    public void Overlap_tests_honour_rotation_and_scale(string probeShape, float x, float y, float z, bool overlaps)
    {
        var h = NewWorld();
        var gate = Box("Gate", Vector3.Zero, new Vector3(1, 1, 1), trigger: true, euler: new Vector3(0, 45, 0), scale: new Vector3(2, 1, 1));
        var gateProbe = gate.AddComponent<ContactProbe>();
        var p = new Vector3(x, y, z);
        if (probeShape == "box") Box("Probe", p, new Vector3(0.2f, 0.2f, 0.2f));
        else Ball("Probe", p, 0.1f);
        Fixed(h);
        Assert.Equal(overlaps, gateProbe.events.Any(e => e.kind == "Enter"));
    }

    /// <summary>
    /// The radii add up to 1, so centres 1.05 apart give nothing and 0.95 apart give an Enter. Both
    /// are triggers without a body, and the pair must still be reported.
    /// </summary>
    [Fact]
    public void Sphere_sphere_triggers_overlap_by_radius_sum()
    {
        var h = NewWorld();
        var a = Ball("A", Vector3.Zero, 0.5f, trigger: true);
        var probe = a.AddComponent<ContactProbe>();
        var b = Ball("B", new Vector3(1.05f, 0, 0), 0.5f, trigger: true);
        Fixed(h);
        Assert.Empty(probe.events);
        b.transform.position = new Vector3(0.95f, 0, 0);
        Fixed(h);
        Assert.Equal(["Enter"], probe.Kinds);
    }

    /// <summary>
    /// Boxes are added with the far one first, so the order of the results can't simply be the
    /// order of creation. Aside covers x from 2.5 to 3.5 and must be missed.
    /// </summary>
    [Fact]
    public void Raycasts_report_hits_nearest_first_on_scaled_and_rotated_boxes()
    {
        var h = NewWorld();
        Box("Far", new Vector3(0, 0, 10), Vector3.One);
        // 4 wide in x before the quarter turn: it spans z 3..7 after it.
        Box("Near", new Vector3(0, 0, 5), Vector3.One, euler: new Vector3(0, 90, 0), scale: new Vector3(4, 1, 1));
        Box("Aside", new Vector3(3, 0, 5), Vector3.One);
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 2)); // direction need not be unit

        var all = h.Runtime.Physics.RaycastAll(ray);
        Assert.Equal(["Near", "Far"], all.Select(x => x.collider.name));
        // Distances are in world units, whatever the direction's length: the near face at z = 3
        // gives 3, not 1.5.
        Assert.Equal(3f, all[0].distance, 3);
        Assert.Equal(9.5f, all[1].distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), all[0].normal, new Vec3Tolerance(1e-4f));
        Assert.True(h.Runtime.Physics.Raycast(ray, out var hit));
        Assert.Equal("Near", hit.collider.name);
        // The limit ends just short of the near face at 3, so even the closest box is out of
        // reach.
        Assert.False(h.Runtime.Physics.Raycast(ray, out _, maxDistance: 2.9f));

        // A tilted box under a stretched parent is sheared: the normal must still stand square on the face.
        var parent = new GameObject("Stretch");
        parent.transform.localScale = new Vector3(3, 1, 1);
        var tilted = Box("Tilted", new Vector3(0, -5, 0), Vector3.One, euler: new Vector3(0, 0, 30));
        // Keeping the local pose is what shears the box: the parent's stretch then acts across the
        // 30 degree tilt.
        tilted.transform.SetParent(parent.transform, false);
        Assert.True(tilted.GetComponent<Collider>()!.Raycast(new Ray(Vector3.Zero, MathX.Down), 100, out var th));
        // Tested against the face's own edges. Stretching the box's up axis like a point would
        // give (-1.5, 0.87), whose dot product with the stretched right edge (2.6, 0.5) is about
        // -3.5 instead of 0.
        Assert.Equal(0f, Vector3.Dot(th.normal, Vector3.Normalize(tilted.transform.TransformVector(MathX.Right))), 4);
        Assert.Equal(0f, Vector3.Dot(th.normal, tilted.transform.TransformVector(MathX.Forward)), 4);
        // The two zero products would also hold for the opposite normal; this picks the one facing
        // back up the ray.
        Assert.True(th.normal.Y > 0.5f);
    }

    /// <summary>
    /// The ray starts at the room's centre, and the room is not reported on the way out either:
    /// Target must be the only hit, in the single and in the full query.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    public void A_ray_starting_inside_a_volume_passes_out_of_it(string shape)
    {
        var h = NewWorld();
        if (shape == "box") Box("Room", Vector3.Zero, new Vector3(4, 4, 4), euler: new Vector3(10, 20, 0));
        else Ball("Room", Vector3.Zero, 2f);
        Box("Target", new Vector3(0, 0, 6), Vector3.One);
        Assert.True(h.Runtime.Physics.Raycast(new Ray(Vector3.Zero, MathX.Forward), out var hit));
        Assert.Equal("Target", hit.collider.name);
        Assert.Single(h.Runtime.Physics.RaycastAll(new Ray(Vector3.Zero, MathX.Forward)));
    }

    /// <summary>
    /// A zero vector can't be normalized, so both queries must answer with "no hit" instead of NaN
    /// distances, and log one warning each.
    /// </summary>
    [Fact]
    public void A_ray_without_direction_hits_nothing_and_says_so()
    {
        var h = NewWorld();
        Box("Ahead", new Vector3(0, 0, 5), Vector3.One);
        Assert.False(h.Runtime.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
        Assert.Empty(h.Runtime.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.Zero)));
        Assert.Equal(2, h.Logged.Count(e => e.level == LogLevel.Warning && e.message.Contains("raycast")));
    }
}

/// <summary>Component-wise vector comparison within a tolerance.</summary>
public sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The limit is inclusive and applies to each axis separately. A NaN component makes its
    /// comparison false, so such a vector never counts as equal.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;
    /// <summary>
    /// Equal values must have equal hashes, and closeness can link a chain of vectors that are far
    /// apart at its ends, so one constant for all is what fits this Equals.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
