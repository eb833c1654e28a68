using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bowling.Engine;

/// <summary>The runtime's rigid-body world: steps the simulation, keeps transforms in step and reports contacts.</summary>
public sealed class PhysicsWorld
{
    private enum ContactEvent : byte { Enter, Stay, Exit, TriggerEnter, TriggerExit }

    private static readonly string[] CallbackNames =
        { "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerExit" };

    /// <summary>Two touching (or, for triggers, overlapping) colliders; the library keys contacts by shape pair too.</summary>
    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        // Objects beyond the colliders' own that hear about the contact (their bodies' objects).
        public GameObject? BodyObjectA, BodyObjectB;
        public readonly Collision ForA = new(), ForB = new();
        public ArbiterKey Key;
        public long Stamp;
        public bool IsTrigger;
    }

    private readonly struct PendingEvent(ContactEvent kind, ContactPair pair)
    {
        public readonly ContactEvent Kind = kind;
        public readonly ContactPair Pair = pair;
    }

    /// <summary>Records trigger overlaps during the step and keeps them out of the contact solver.</summary>
    private sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (owner.triggerShapes == 0) return true;
            if (!owner.shapeOwners.TryGetValue(shapeA.ShapeId, out var a) || !owner.shapeOwners.TryGetValue(shapeB.ShapeId, out var b)) return true;
            if (!a.IsTrigger && !b.IsTrigger) return true;
            owner.NoteTriggerOverlap(shapeA, a, shapeB, b);
            return false;
        }
    }

    private readonly World world;
    private readonly List<PhysicsBody> movingBodies = new();
    private readonly Dictionary<GameObject, PhysicsBody> staticBodies = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private int triggerShapes;
    private readonly List<Collider> pendingColliders = new();
    private readonly List<PhysicsBody> dirtyBodies = new();

    private readonly Dictionary<ArbiterKey, ContactPair> pairs = new();
    private readonly List<ContactPair> livePairs = new();
    private readonly List<ContactPair> endedPairs = new();
    private readonly Stack<ContactPair> pairPool = new();
    private readonly List<PendingEvent> events = new();
    private readonly HashSet<ArbiterKey> begunThisStep = new();
    private long stamp;
    private bool dispatching;

    private readonly Action<Arbiter> onBeginCollide, onEndCollide;
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private bool rayIncludesTriggers;

    internal readonly List<PhysicsBody.Part> PartScratch = new();

    /// <summary>True while the world writes poses back to transforms, so bodies ignore their own echo.</summary>
    internal bool Syncing;

    internal PhysicsWorld(GameRuntime runtime)
    {
        _ = runtime;
        world = new World
        {
            // Two substeps (1/240 s) of six solver iterations: a ten-pin deck settles within a tenth of a
            // millimetre and falls asleep, and a 7 kg ball at 8 m/s into the pocket scatters it cleanly.
            // One substep also holds the deck but rests it less firmly; four cost more for no visible gain.
            SubstepCount = 2,
            SolverIterations = (6, 2),
            AllowDeactivation = true,
            // The default solver's contact order differs between processes even on one thread, so the
            // same seed rolled different games; the repeatable order costs a few per cent.
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        world.NarrowPhaseFilter = new TriggerFilter(this);
        if (!PairTable.Shrink(world.DynamicTree))
            Log.Warning("The physics library's pair table has changed shape; it keeps its own size.");
        onBeginCollide = MixMaterials;
        onEndCollide = NoteEndedContact;
        rayFilter = AcceptRayTarget;
    }

    /// <summary>Gravity in m/s².</summary>
    public Vector3 Gravity
    {
        get => PhysicsMath.ToN(world.Gravity);
        set => world.Gravity = PhysicsMath.ToJ(value);
    }

    /// <summary>Library substeps per fixed step.</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Contact solver iterations per substep.</summary>
    public int SolverIterations
    {
        get => world.SolverIterations.solver;
        set => world.SolverIterations = (Math.Max(1, value), world.SolverIterations.relaxation);
    }

    /// <summary>Slots and entries of the library's table of potential pairs.</summary>
    internal (int TotalSize, int Count) PairTableInfo => world.DynamicTree.HashSetInfo;

    /// <summary>Bodies in the world that move (dynamic or kinematic), asleep or not.</summary>
    public int MovingBodyCount => movingBodies.Count;

    /// <summary>The nearest collider along a ray; triggers are skipped unless <paramref name="includeTriggers"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (length < 1e-9f || !(maxDistance > 0f)) return false;
        Flush();
        var dir = direction / length;
        rayIncludesTriggers = includeTriggers;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!world.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), limit, rayFilter, null,
                out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape.ShapeId, out var collider)) return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = PhysicsMath.ToN(normal),
            Distance = lambda,
            Collider = collider,
        };
        return true;
    }

    private bool AcceptRayTarget(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && shapeOwners.TryGetValue(shape.ShapeId, out var c) && (rayIncludesTriggers || !c.IsTrigger);

    /// <summary>One fixed step: forces, the simulation, poses back to transforms, then contact callbacks.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        Flush();
        int count = movingBodies.Count;
        for (int i = 0; i < count; i++) movingBodies[i].Owner!.PreStep(dt);

        stamp++;
        begunThisStep.Clear();
        // Single-threaded so a replay with the same inputs gives the same result.
        world.Step(dt, false);

        Syncing = true;
        try
        {
            for (int i = 0; i < movingBodies.Count; i++) movingBodies[i].Owner!.PostStep(dt);
        }
        finally { Syncing = false; }

        CollectContacts();
        Dispatch();
    }

    // ---- Bodies and colliders joining and leaving ----

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (c.IsTrigger) triggerShapes++;
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c.IsTrigger) triggerShapes--;
        pendingColliders.Remove(c);
        var body = c.Body;
        if (body == null) return;
        body.Remove(c);
        if (body.IsStatic && body.Colliders.Count == 0) RemoveStaticBody(body);
    }

    /// <summary>A collider whose trigger flag changed keeps the trigger count right.</summary>
    internal void OnTriggerFlagChanged(Collider c, bool isTrigger)
    {
        if (c.Registered) triggerShapes += isTrigger ? 1 : -1;
    }

    private void Attach(Collider c)
    {
        var rb = c.GameObject.GetComponentInParent<Rigidbody>();
        if (rb != null)
        {
            // The body may not have woken yet (built in the same block); it claims its colliders when it does.
            if (rb.Body == null) { if (!pendingColliders.Contains(c)) pendingColliders.Add(c); }
            else rb.Body.Add(c);
            return;
        }
        if (!staticBodies.TryGetValue(c.GameObject, out var body))
        {
            body = new PhysicsBody(this, world, null, c.Transform);
            Subscribe(body);
            staticBodies.Add(c.GameObject, body);
        }
        body.Add(c);
    }

    private void Subscribe(PhysicsBody body)
    {
        body.J.BeginCollide += onBeginCollide;
        body.J.EndCollide += onEndCollide;
    }

    private void RemoveStaticBody(PhysicsBody body)
    {
        staticBodies.Remove(body.Pivot.GameObject);
        body.Detach();
        world.Remove(body.J);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        var body = new PhysicsBody(this, world, rb, rb.Transform);
        Subscribe(body);
        rb.Body = body;
        movingBodies.Add(body);
        rb.ConfigureBody();
        // Colliders already in the world below this object now belong to it (they were static or
        // belonged to a body further up).
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (!c.Registered || c.Body == body || c.GameObject.GetComponentInParent<Rigidbody>() != rb) continue;
            var old = c.Body;
            if (old != null)
            {
                old.Remove(c);
                if (old.IsStatic && old.Colliders.Count == 0) RemoveStaticBody(old);
            }
            pendingColliders.Remove(c);
            body.Add(c);
        }
        body.MarkDirty();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.Body = null;
        // Colliders left enabled find a new home on the next step: static, or a body further up.
        for (int i = 0; i < body.Colliders.Count; i++)
            if (body.Colliders[i].Registered) pendingColliders.Add(body.Colliders[i]);
        body.Detach();
        movingBodies.Remove(body);
        dirtyBodies.Remove(body);
        world.Remove(body.J);
    }

    internal void QueueRebuild(PhysicsBody body) => dirtyBodies.Add(body);

    internal void RegisterShape(RigidBodyShape shape, Collider c) => shapeOwners[shape.ShapeId] = c;
    internal void UnregisterShape(RigidBodyShape shape) => shapeOwners.Remove(shape.ShapeId);

    /// <summary>Places waiting colliders and rebuilds changed bodies before anything reads the world.</summary>
    internal void Flush()
    {
        if (pendingColliders.Count > 0)
        {
            for (int i = pendingColliders.Count - 1; i >= 0; i--)
            {
                var c = pendingColliders[i];
                if (!c.Registered || c.IsDestroyed || c.Body != null) { pendingColliders.RemoveAt(i); continue; }
                var rb = c.GameObject.GetComponentInParent<Rigidbody>();
                if (rb != null && rb.Body == null) continue;
                pendingColliders.RemoveAt(i);
                Attach(c);
            }
        }
        for (int i = 0; i < dirtyBodies.Count; i++) dirtyBodies[i].Rebuild();
        dirtyBodies.Clear();
    }

    // ---- Contacts ----

    /// <summary>Per-collider material mix for a new contact pair (the library would use the bodies' values).</summary>
    private void MixMaterials(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        begunThisStep.Add(data.Key);
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var a) || !shapeOwners.TryGetValue(data.Key.Key2, out var b)) return;
        // Before the contact has a point, a surface that varies is read under the other side's body.
        float fa = a.FrictionAt == null ? a.Friction : a.FrictionFor(BodyPosition(b));
        float fb = b.FrictionAt == null ? b.Friction : b.FrictionFor(BodyPosition(a));
        data.Friction = 0.5f * (fa + fb);
        data.Restitution = MathF.Max(a.Bounciness, b.Bounciness);
    }

    private static Vector3 BodyPosition(Collider c) => c.Body != null ? PhysicsMath.ToN(c.Body.J.Position) : c.Transform.Position;

    /// <summary>A surface whose grip varies gives the pair the friction found where they now touch.</summary>
    private static void FollowSurface(ContactPair pair, ref ContactData data)
    {
        if (pair.A.FrictionAt == null && pair.B.FrictionAt == null) return;
        var at = pair.ForA.Point;
        data.Friction = 0.5f * (pair.A.FrictionFor(at) + pair.B.FrictionFor(at));
    }

    /// <summary>
    /// A contact that began and ended inside one step (a fast ball clipping a pin) is gone before the
    /// step's contacts are read; it still counts as a touch.
    /// </summary>
    private void NoteEndedContact(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (pairs.ContainsKey(key) || !begunThisStep.Contains(key)) return;
        if (!shapeOwners.TryGetValue(key.Key1, out var a) || !shapeOwners.TryGetValue(key.Key2, out var b)) return;
        var pair = OpenPair(key, a, b, isTrigger: false);
        Measure(pair, arbiter, ref data);
        events.Add(new PendingEvent(ContactEvent.Enter, pair));
    }

    private void NoteTriggerOverlap(RigidBodyShape shapeA, Collider a, RigidBodyShape shapeB, Collider b)
    {
        var key = shapeA.ShapeId < shapeB.ShapeId ? new ArbiterKey(shapeA.ShapeId, shapeB.ShapeId) : new ArbiterKey(shapeB.ShapeId, shapeA.ShapeId);
        if (pairs.TryGetValue(key, out var pair))
        {
            pair.Stamp = stamp;
            return;
        }
        if (shapeA.ShapeId > shapeB.ShapeId) (a, b) = (b, a);
        pair = OpenPair(key, a, b, isTrigger: true);
        var at = a.Transform.Position;
        pair.ForA.Point = pair.ForB.Point = at;
        events.Add(new PendingEvent(ContactEvent.TriggerEnter, pair));
    }

    private ContactPair OpenPair(ArbiterKey key, Collider a, Collider b, bool isTrigger)
    {
        var pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        pair.A = a;
        pair.B = b;
        pair.Key = key;
        pair.Stamp = stamp;
        pair.IsTrigger = isTrigger;
        var rbA = a.AttachedRigidbody;
        var rbB = b.AttachedRigidbody;
        pair.BodyObjectA = rbA != null && rbA.GameObject != a.GameObject ? rbA.GameObject : null;
        pair.BodyObjectB = rbB != null && rbB.GameObject != b.GameObject ? rbB.GameObject : null;
        Describe(pair.ForA, b, rbB);
        Describe(pair.ForB, a, rbA);
        pairs.Add(key, pair);
        livePairs.Add(pair);
        return pair;
    }

    private static void Describe(Collision collision, Collider other, Rigidbody? otherBody)
    {
        collision.Collider = other;
        collision.Rigidbody = otherBody;
        // Game code tells contacts apart by the thing it hit: the body's object, not one of its parts.
        collision.GameObject = otherBody != null ? otherBody.GameObject : other.GameObject;
        collision.Impulse = 0f;
        collision.RelativeVelocity = Vector3.Zero;
    }

    private void CollectContacts()
    {
        for (int i = 0; i < movingBodies.Count; i++)
        {
            var body = movingBodies[i];
            if (!body.J.IsActive) continue;
            foreach (var arbiter in body.J.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                // Valid contacts, or ones the solver used this step before they broke.
                if ((data.UsageMask & 0xFFu) == 0) continue;
                var key = data.Key;
                if (pairs.TryGetValue(key, out var pair))
                {
                    if (pair.Stamp == stamp) continue;
                    pair.Stamp = stamp;
                    Measure(pair, arbiter, ref data);
                    FollowSurface(pair, ref data);
                    events.Add(new PendingEvent(ContactEvent.Stay, pair));
                    continue;
                }
                if (!shapeOwners.TryGetValue(key.Key1, out var a) || !shapeOwners.TryGetValue(key.Key2, out var b)) continue;
                pair = OpenPair(key, a, b, isTrigger: false);
                Measure(pair, arbiter, ref data);
                FollowSurface(pair, ref data);
                events.Add(new PendingEvent(ContactEvent.Enter, pair));
            }
        }

        for (int i = livePairs.Count - 1; i >= 0; i--)
        {
            var pair = livePairs[i];
            if (pair.Stamp == stamp || StillTouchingAsleep(pair)) continue;
            events.Add(new PendingEvent(pair.IsTrigger ? ContactEvent.TriggerExit : ContactEvent.Exit, pair));
            pairs.Remove(pair.Key);
            livePairs[i] = livePairs[^1];
            livePairs.RemoveAt(livePairs.Count - 1);
            endedPairs.Add(pair);
        }
    }

    /// <summary>A pair not seen this step lasts while both sides rest (asleep or static) and are still in the world.</summary>
    private bool StillTouchingAsleep(ContactPair pair)
    {
        var a = pair.A.Body;
        var b = pair.B.Body;
        if (!pair.A.Registered || !pair.B.Registered || a == null || b == null) return false;
        if (a.J.IsActive && !a.IsStatic) return false;
        if (b.J.IsActive && !b.IsStatic) return false;
        if (pair.IsTrigger) return true;
        return world.GetArbiter(pair.Key.Key1, pair.Key.Key2, out _);
    }

    private void Measure(ContactPair pair, Arbiter arbiter, ref ContactData data)
    {
        // Contacts valid now, else those the solver used in the step (a contact that just broke).
        uint mask = data.UsageMask & 0xFu;
        if (mask == 0) mask = (data.UsageMask >> 4) & 0xFu;
        float impulse = 0f;
        JVector offset = default, normal = default;
        bool found = false;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var contact = ref ContactAt(ref data, k);
            impulse += contact.Impulse;
            if (found) continue;
            found = true;
            offset = contact.RelativePosition1;
            normal = contact.Normal;
        }
        var body1 = arbiter.Body1;
        var point = PhysicsMath.ToN(body1.Position) + PhysicsMath.ToN(offset);
        // The normal pushes the arbiter's second body along it, so it points from the first towards the second.
        var n = PhysicsMath.ToN(normal);
        bool aIsFirst = pair.A.Shape != null && pair.A.Shape.RigidBody == body1;
        var normalForA = aIsFirst ? -n : n;
        var relative = PointVelocity(pair.A.Body, point) - PointVelocity(pair.B.Body, point);
        float total = MathF.Abs(impulse) * world.SubstepCount;

        pair.ForA.Point = pair.ForB.Point = point;
        pair.ForA.Normal = normalForA;
        pair.ForB.Normal = -normalForA;
        pair.ForA.RelativeVelocity = relative;
        pair.ForB.RelativeVelocity = -relative;
        pair.ForA.Impulse = pair.ForB.Impulse = total;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int index)
    {
        switch (index)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private static Vector3 PointVelocity(PhysicsBody? body, Vector3 point)
    {
        if (body == null || body.IsStatic) return Vector3.Zero;
        var centre = PhysicsMath.ToN(body.J.Position);
        return body.PreVelocity + Vector3.Cross(body.PreAngularVelocity, point - centre);
    }

    private void Dispatch()
    {
        if (events.Count == 0 && endedPairs.Count == 0) return;
        if (dispatching) return;
        dispatching = true;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var pair = e.Pair;
                Deliver(pair.A.GameObject, pair.BodyObjectA, e.Kind, pair.ForA, pair.B);
                Deliver(pair.B.GameObject, pair.BodyObjectB, e.Kind, pair.ForB, pair.A);
            }
        }
        finally
        {
            dispatching = false;
            events.Clear();
            for (int i = 0; i < endedPairs.Count; i++)
            {
                var pair = endedPairs[i];
                pair.A = pair.B = null!;
                pair.BodyObjectA = pair.BodyObjectB = null;
                pair.ForA.Collider = pair.ForB.Collider = null!;
                pair.ForA.GameObject = pair.ForB.GameObject = null!;
                pair.ForA.Rigidbody = pair.ForB.Rigidbody = null;
                pairPool.Push(pair);
            }
            endedPairs.Clear();
        }
    }

    private static void Deliver(GameObject own, GameObject? bodyObject, ContactEvent kind, Collision collision, Collider other)
    {
        DeliverTo(own, kind, collision, other);
        if (bodyObject != null) DeliverTo(bodyObject, kind, collision, other);
    }

    private static void DeliverTo(GameObject target, ContactEvent kind, Collision collision, Collider other)
    {
        if (target.IsDestroyed) return;
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.EnabledState || b.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case ContactEvent.Enter: b.OnCollisionEnter(collision); break;
                    case ContactEvent.Stay: b.OnCollisionStay(collision); break;
                    case ContactEvent.Exit: b.OnCollisionExit(collision); break;
                    case ContactEvent.TriggerEnter: b.OnTriggerEnter(other); break;
                    case ContactEvent.TriggerExit: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception($"{b.GetType().Name}.{CallbackNames[(int)kind]} on \"{target.Name}\"", e);
            }
        }
    }
}
