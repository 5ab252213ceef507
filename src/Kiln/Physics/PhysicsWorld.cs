namespace Kiln;

/// <summary>
/// One physics scene: the colliders in a broad-phase tree, the bodies, the touching pairs and their events. There are
/// two, the 3D one behind <see cref="Physics"/> and the flat one behind <see cref="Physics2D"/> (its pieces lie in
/// the XY plane at z = 0); they never see each other.
///
/// <para>A step (<see cref="Step"/>, once per fixed-rate step after the FixedUpdate calls) does, in this order:</para>
/// <list type="number">
/// <item>bodies move: dynamic ones by gravity, forces and drag; kinematic ones to their MovePosition target</item>
/// <item>every collider takes its transform's placement (the sync)</item>
/// <item>pairs are found: a trigger pair needs a body or a character controller on one side and reports overlap;
/// a collision pair needs a dynamic body on one side, no trigger, and reports touching within the contact offset.
/// Layers whose collision is switched off in the matrix make no pairs. Colliders of the same body make no pairs.</item>
/// <item>collisions are resolved: dynamic bodies are pushed out of what they touch and lose the velocity into it</item>
/// <item>events, each group in the order its pairs first touched: trigger exits, trigger enters, trigger stays,
/// then collision exits, enters, stays. Each pair reports to the first collider's scene object, then the other's
/// (and to a body's scene object when it is not the collider's). A pair ends (exit) when it stops touching, or
/// when one of its colliders was disabled or destroyed since the last step: the other side still hears the exit.</item>
/// </list>
/// The receivers are the scene object's awake script behaviours while the object is active, enabled or not, so a
/// disabled behaviour can wake itself in answer to a touch.
/// </summary>
internal sealed class PhysicsWorld
{
    internal static readonly PhysicsWorld world3D = new(false);
    internal static readonly PhysicsWorld world2D = new(true);

    internal readonly bool flat;
    internal readonly AabbTree tree = new();
    internal ColliderCore?[] slots = new ColliderCore?[64];
    private readonly Stack<int> freeSlots = new();
    private int slotCount;
    internal readonly List<BodyCore> bodies = new();
    private readonly Dictionary<long, Pair> pairs = new();
    private readonly List<Pair> pairOrder = new();
    private readonly List<ColliderCore> candidates = new();
    private int stamp;
    internal readonly uint[] ignoreMatrix = new uint[32];

    private PhysicsWorld(bool flat) => this.flat = flat;

    internal sealed class Pair
    {
        public ColliderCore a = null!;
        public ColliderCore b = null!;
        public bool trigger;
        public int seen;
        public bool entered;
        public bool ended;
        public Vector3 relativeVelocity;
        public readonly List<Contact> contacts = new();

        /// <summary>How many contact points a side hears of: none once the pair has ended.</summary>
        public int heardContacts => ended ? 0 : contacts.Count;

        /// <summary>A contact's normal as one side sees it: from the other collider toward its own.</summary>
        public static Vector3 NormalSeenBy(bool sideA, in Contact c) => sideA ? c.normal : -c.normal;

        /// <summary>The pair keeps a's velocity minus b's; each side hears the other's relative to itself.</summary>
        public Vector3 RelativeVelocitySeenBy(bool sideA) => sideA ? -relativeVelocity : relativeVelocity;
    }

    /// <summary>A contact as seen from pair side a: the normal points from b toward a.</summary>
    internal struct Contact
    {
        public Vector3 point;
        public Vector3 normal;
        public float separation;
    }

    internal void Reset()
    {
        for (var i = 0; i < slotCount; i++) slots[i] = null;
        slotCount = 0;
        freeSlots.Clear();
        tree.Clear();
        bodies.Clear();
        pairs.Clear();
        pairOrder.Clear();
        Array.Clear(ignoreMatrix);
    }

    internal bool LayersCollide(int l1, int l2) => (ignoreMatrix[l1] & (1u << l2)) == 0;

    /// <summary>Physics.GetIgnoreLayerCollision and its 2D twin: whether contacts between the two layers are ignored.</summary>
    internal bool IgnoresLayers(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 ? !LayersCollide(layer1, layer2) : throw new ArgumentOutOfRangeException(nameof(layer1), "layer numbers must be between 0 and 31");

    internal void IgnoreLayers(int l1, int l2, bool ignore)
    {
        if ((uint)l1 > 31 || (uint)l2 > 31) throw new ArgumentOutOfRangeException(nameof(l1), "layer numbers must be between 0 and 31");
        if (ignore)
        {
            ignoreMatrix[l1] |= 1u << l2;
            ignoreMatrix[l2] |= 1u << l1;
        }
        else
        {
            ignoreMatrix[l1] &= ~(1u << l2);
            ignoreMatrix[l2] &= ~(1u << l1);
        }
    }

    // Membership --------------------------------------------------------------------------------------------

    internal void Add(ColliderCore c)
    {
        if (c.inWorld) return;
        c.Sync(true);
        var slot = freeSlots.Count > 0 ? freeSlots.Pop() : slotCount++;
        if (slot >= slots.Length) Array.Resize(ref slots, slots.Length * 2);
        slots[slot] = c;
        c.slot = slot;
        c.proxy = tree.Add(c.min, c.max, slot);
    }

    internal void Remove(ColliderCore c)
    {
        if (!c.inWorld) return;
        tree.Remove(c.proxy);
        slots[c.slot] = null;
        freeSlots.Push(c.slot);
        c.slot = -1;
        c.proxy = -1;
        // Its pairs end at the next step, so the other side still hears the exit.
        foreach (var p in pairOrder)
        {
            if (p.a == c || p.b == c) p.ended = true;
        }
    }

    /// <summary>Takes a collider's current placement and size (after its transform or its fields changed).</summary>
    internal void Refresh(ColliderCore c)
    {
        if (!c.inWorld) return;
        c.Sync(true);
        tree.Move(c.proxy, c.min, c.max);
    }

    /// <summary>Every collider whose transform moved takes its new placement.</summary>
    internal void SyncAll()
    {
        for (var i = 0; i < slotCount; i++)
        {
            var c = slots[i];
            if (c is not null && c.Sync(false)) tree.Move(c.proxy, c.min, c.max);
        }
    }

    // Step ----------------------------------------------------------------------------------------------------

    internal Vector3 gravity = new(0f, -9.81f, 0f);

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        stamp++;
        MoveBodies(dt);
        SyncAll();
        FindPairs();
        Resolve();
        Dispatch();
    }

    private void MoveBodies(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.owner.transform;
            if (b.isKinematic)
            {
                if (!b.hasMoveTarget)
                {
                    b.velocity = Vector3.zero;
                    continue;
                }

                b.velocity = (b.moveTarget - t.position) / dt;
                t.position = b.moveTarget;
                b.hasMoveTarget = false;
                continue;
            }

            var v = b.velocity;
            if (b.useGravity) v += gravity * (b.gravityScale * dt);
            if (b.mass > 0f) v += b.force * (dt / b.mass);
            b.force = Vector3.zero;
            if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);
            if (flat) v.z = 0f;
            b.velocity = v;
            if (b.hasMoveTarget)
            {
                t.position = b.moveTarget;
                b.hasMoveTarget = false;
            }
            else if (v.sqrMagnitude > 0f)
            {
                t.position += v * dt;
            }
        }
    }

    private static bool Active(ColliderCore c) => c.isController || c.body is { inWorld: true, detectCollisions: true };

    private struct GatherCandidates : IBoxVisitor
    {
        public PhysicsWorld world;

        public bool Visit(int item)
        {
            var c = world.slots[item];
            if (c is not null) world.candidates.Add(c);
            return true;
        }
    }

    private void FindPairs()
    {
        var offset = Physics.defaultContactOffset;
        var pad = new Vector3(offset, offset, offset);
        for (var i = 0; i < slotCount; i++)
        {
            var x = slots[i];
            if (x is null || !Active(x)) continue;
            candidates.Clear();
            var g = new GatherCandidates { world = this };
            tree.Query(x.min - pad, x.max + pad, ref g);
            foreach (var y in candidates)
            {
                if (y == x || !y.inWorld) continue;
                if (Active(y) && y.id < x.id) continue; // the other side makes this pair
                if (x.body is not null && x.body == y.body) continue;
                if (!LayersCollide(x.layer, y.layer)) continue;
                var trigger = x.isTrigger || y.isTrigger;
                if (!trigger)
                {
                    if (x.isController || y.isController) continue; // controllers report through their hits
                    var xd = x.body is { isDynamic: true };
                    var yd = y.body is { isDynamic: true, inWorld: true, detectCollisions: true };
                    if (!xd && !yd) continue;
                }

                Touch(x, y, trigger, trigger ? 0f : offset);
            }
        }
    }

    private void Touch(ColliderCore x, ColliderCore y, bool trigger, float within)
    {
        // Side a is the collider with the lower id, so a pair keeps its sides whichever found it.
        var a = x.id < y.id ? x : y;
        var b = a == x ? y : x;
        var key = ((long)a.id << 32) | (uint)b.id;
        pairs.TryGetValue(key, out var pair);
        var touching = false;
        var contacts = pair?.contacts;
        contacts?.Clear();
        for (var i = 0; i < a.shapeCount; i++)
        {
            a.shapes[i].GetBounds(out var amin, out var amax);
            for (var j = 0; j < b.shapeCount; j++)
            {
                b.shapes[j].GetBounds(out var bmin, out var bmax);
                if (amin.x > bmax.x + within || amax.x < bmin.x - within || amin.y > bmax.y + within || amax.y < bmin.y - within ||
                    amin.z > bmax.z + within || amax.z < bmin.z - within) continue;
                // Triangles are always the second piece: their normal then faces the other solid.
                float sep;
                Vector3 n, pt;
                if (a.shapes[i].kind == ShapeKind.Triangle)
                {
                    sep = Gjk.Separation(b.shapes[j], a.shapes[i], out n, out pt);
                    n = -n;
                }
                else
                {
                    sep = Gjk.Separation(a.shapes[i], b.shapes[j], out n, out pt);
                }

                if (sep > within) continue;
                touching = true;
                if (trigger) break;
                if (pair is null)
                {
                    pair = new Pair { a = a, b = b, trigger = false };
                    contacts = pair.contacts;
                }

                contacts!.Add(new Contact { point = pt, normal = n, separation = sep });
            }

            if (touching && trigger) break;
        }

        if (!touching) return;
        if (pair is null) pair = new Pair { a = a, b = b, trigger = trigger };
        if (!pairs.ContainsKey(key))
        {
            pairs[key] = pair;
            pairOrder.Add(pair);
        }

        pair.trigger = trigger;
        pair.seen = stamp;
        pair.relativeVelocity = VelocityOf(a) - VelocityOf(b);
    }

    private static Vector3 VelocityOf(ColliderCore c) => c.body?.velocity ?? Vector3.zero;

    private void Resolve()
    {
        var anyPushed = false;
        foreach (var p in pairOrder)
        {
            if (p.trigger || p.seen != stamp || p.ended) continue;
            var ba = p.a.body is { inWorld: true } x ? x : null;
            var bb = p.b.body is { inWorld: true } y ? y : null;
            var ia = ba?.inverseMass ?? 0f;
            var ib = bb?.inverseMass ?? 0f;
            var total = ia + ib;
            if (total <= 0f) continue;
            foreach (var c in p.contacts)
            {
                var depth = -c.separation - 0.001f;
                if (depth > 0f)
                {
                    if (ia > 0f) ba!.owner.transform.position += c.normal * (depth * ia / total);
                    if (ib > 0f) bb!.owner.transform.position -= c.normal * (depth * ib / total);
                }

                var vrel = (ba?.velocity ?? Vector3.zero) - (bb?.velocity ?? Vector3.zero);
                var vn = Vector3.Dot(vrel, c.normal);
                if (vn < 0f)
                {
                    var j = -vn / total;
                    if (ia > 0f) ba!.velocity += c.normal * (j * ia);
                    if (ib > 0f) bb!.velocity -= c.normal * (j * ib);
                }
            }

            if (ia > 0f) ba!.pushed = true;
            if (ib > 0f) bb!.pushed = true;
            anyPushed |= ia > 0f || ib > 0f;
        }

        if (!anyPushed) return;
        // The colliders of pushed bodies take their new placement, in one pass.
        for (var i = 0; i < slotCount; i++)
        {
            var c = slots[i];
            if (c?.body is { pushed: true }) Refresh(c);
        }

        foreach (var b in bodies) b.pushed = false;
    }

    // Events ------------------------------------------------------------------------------------------------

    private enum Phase
    {
        Exit,
        Enter,
        Stay,
    }

    private readonly List<Pair> dispatchList = new();

    // Delivery order: triggers before collisions, and within each exits, then enters, then stays.
    private static readonly bool[] triggerOrder = { true, false };
    private static readonly Phase[] phaseOrder = { Phase.Exit, Phase.Enter, Phase.Stay };

    private void Dispatch()
    {
        if (pairOrder.Count == 0) return;
        foreach (var p in pairOrder)
        {
            if (p.seen != stamp) p.ended = true;
        }

        dispatchList.Clear();
        dispatchList.AddRange(pairOrder);
        foreach (var trigger in triggerOrder)
        {
            foreach (var phase in phaseOrder)
            {
                foreach (var p in dispatchList)
                {
                    if (p.trigger != trigger) continue;
                    var ph = p.ended ? Phase.Exit : p.entered ? Phase.Stay : Phase.Enter;
                    if (ph != phase) continue;
                    Deliver(p, ph);
                }
            }
        }

        foreach (var p in dispatchList)
        {
            if (p.ended)
            {
                pairs.Remove(((long)p.a.id << 32) | (uint)p.b.id);
                pairOrder.Remove(p);
            }
            else
            {
                p.entered = true;
            }
        }
    }

    private void Deliver(Pair p, Phase phase)
    {
        DeliverSide(p, p.a, p.b, phase, true);
        DeliverSide(p, p.b, p.a, phase, false);
    }

    private readonly List<ScriptBehaviour> receivers = new();

    private void DeliverSide(Pair p, ColliderCore self, ColliderCore other, Phase phase, bool sideA)
    {
        if (self.owner.isDestroyed) return;
        var so = self.owner.ownerOrNull;
        if (so is null || so.isDestroyed || !so.activeInHierarchy) return;
        object? record = null;
        Collect(so);
        var bodyObject = self.body?.owner.ownerOrNull;
        if (bodyObject is not null && bodyObject != so && !bodyObject.isDestroyed && bodyObject.activeInHierarchy) Collect(bodyObject, append: true);
        if (receivers.Count == 0) return;
        if (!p.trigger) record = flat ? Collision2D.From(p, self, other, sideA) : Collision.From(p, self, other, sideA);
        foreach (var r in receivers)
        {
            if (r.isDestroyed) continue;
            try
            {
                if (p.trigger)
                {
                    if (flat)
                    {
                        var oc = (Collider2D)other.owner;
                        if (phase == Phase.Enter) r.CallTriggerEnter2D(oc);
                        else if (phase == Phase.Stay) r.CallTriggerStay2D(oc);
                        else r.CallTriggerExit2D(oc);
                    }
                    else
                    {
                        var oc = (Collider)other.owner;
                        if (phase == Phase.Enter) r.CallTriggerEnter(oc);
                        else if (phase == Phase.Stay) r.CallTriggerStay(oc);
                        else r.CallTriggerExit(oc);
                    }
                }
                else if (flat)
                {
                    var c = (Collision2D)record!;
                    if (phase == Phase.Enter) r.CallCollisionEnter2D(c);
                    else if (phase == Phase.Stay) r.CallCollisionStay2D(c);
                    else r.CallCollisionExit2D(c);
                }
                else
                {
                    var c = (Collision)record!;
                    if (phase == Phase.Enter) r.CallCollisionEnter(c);
                    else if (phase == Phase.Stay) r.CallCollisionStay(c);
                    else r.CallCollisionExit(c);
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, r);
            }
        }
    }

    private void Collect(SceneObject so, bool append = false)
    {
        if (!append) receivers.Clear();
        foreach (var c in so.components)
        {
            if (c is ScriptBehaviour b && b.awoken && !b.isDestroyed) receivers.Add(b);
        }
    }

    // Queries -----------------------------------------------------------------------------------------------

    internal bool Accepts(ColliderCore c, int layerMask, QueryTriggerInteraction q)
    {
        if ((layerMask & (1 << c.layer)) == 0) return false;
        if (c.isTrigger)
        {
            if (q == QueryTriggerInteraction.Ignore) return false;
            if (q == QueryTriggerInteraction.UseGlobal && !(flat ? Physics2D.queriesHitTriggers : Physics.queriesHitTriggers)) return false;
        }

        return true;
    }

    internal struct Hit
    {
        public ColliderCore collider;
        public float distance;
        public Vector3 point;
        public Vector3 normal;
        public int piece;
        public bool startOverlap;
    }

    /// <summary>Nearest hit, or every hit into <c>all</c> (up to its length) when given.</summary>
    private struct RayVisitor : IRayVisitor
    {
        public PhysicsWorld world;
        public Vector3 origin;
        public Vector3 dir;
        public int mask;
        public QueryTriggerInteraction q;
        public bool backFaces;
        public Hit best;
        public bool found;
        public Hit[]? all;
        public int count;
        public Shape sweep;
        public bool isSweep;
        public ColliderCore? ignore;

        public float Visit(int item, float maxDistance)
        {
            var c = world.slots[item];
            if (c is null || c == ignore || !world.Accepts(c, mask, q)) return maxDistance;
            var limit = all is null ? maxDistance : float.PositiveInfinity;
            if (all is not null) limit = maxDistance;
            var hitHere = false;
            Hit h = default;
            for (var i = 0; i < c.shapeCount; i++)
            {
                float t;
                Vector3 n, p;
                var so = false;
                if (isSweep)
                {
                    if (!Gjk.Cast(sweep, dir, limit, c.shapes[i], out t, out n, out p, out so)) continue;
                    if (so)
                    {
                        n = -dir;
                        p = Vector3.zero;
                    }
                }
                else
                {
                    if (!Narrow.Ray(c.shapes[i], origin, dir, limit, backFaces, out t, out n)) continue;
                    p = origin + dir * t;
                }

                if (hitHere && t >= h.distance) continue;
                hitHere = true;
                h = new Hit { collider = c, distance = t, point = p, normal = n, piece = i, startOverlap = so };
                if (all is null) limit = t;
            }

            if (!hitHere) return maxDistance;
            if (all is not null)
            {
                if (count < all.Length) all[count++] = h;
                return count < all.Length ? maxDistance : -1f;
            }

            found = true;
            best = h;
            return h.distance;
        }
    }

    internal bool Raycast(Vector3 o, Vector3 d, float maxDistance, int mask, QueryTriggerInteraction q, out Hit hit)
    {
        if (Physics.autoSyncTransforms) SyncAll();
        var v = new RayVisitor { world = this, origin = o, dir = d, mask = mask, q = q, backFaces = Physics.queriesHitBackfaces };
        tree.RayCast(o, d, maxDistance, Vector3.zero, ref v);
        hit = v.best;
        return v.found;
    }

    internal int RaycastAll(Vector3 o, Vector3 d, float maxDistance, int mask, QueryTriggerInteraction q, Hit[] into)
    {
        if (Physics.autoSyncTransforms) SyncAll();
        var v = new RayVisitor { world = this, origin = o, dir = d, mask = mask, q = q, backFaces = Physics.queriesHitBackfaces, all = into };
        tree.RayCast(o, d, maxDistance, Vector3.zero, ref v);
        return v.count;
    }

    internal bool Cast(in Shape s, Vector3 d, float maxDistance, int mask, QueryTriggerInteraction q, ColliderCore? ignore, out Hit hit)
    {
        if (Physics.autoSyncTransforms) SyncAll();
        s.GetBounds(out var lo, out var hi);
        var c = (lo + hi) * 0.5f;
        var v = new RayVisitor { world = this, origin = c, dir = d, mask = mask, q = q, sweep = s, isSweep = true, ignore = ignore };
        tree.RayCast(c, d, maxDistance, (hi - lo) * 0.5f, ref v);
        hit = v.best;
        return v.found;
    }

    internal int CastAll(in Shape s, Vector3 d, float maxDistance, int mask, QueryTriggerInteraction q, Hit[] into)
    {
        if (Physics.autoSyncTransforms) SyncAll();
        s.GetBounds(out var lo, out var hi);
        var c = (lo + hi) * 0.5f;
        var v = new RayVisitor { world = this, origin = c, dir = d, mask = mask, q = q, sweep = s, isSweep = true, all = into };
        tree.RayCast(c, d, maxDistance, (hi - lo) * 0.5f, ref v);
        return v.count;
    }

    private struct OverlapVisitor : IBoxVisitor
    {
        public PhysicsWorld world;
        public Shape shape;
        public int mask;
        public QueryTriggerInteraction q;
        public ColliderCore?[]? into;
        public int count;
        public bool any;

        public bool Visit(int item)
        {
            var c = world.slots[item];
            if (c is null || !world.Accepts(c, mask, q)) return true;
            for (var i = 0; i < c.shapeCount; i++)
            {
                var piece = c.shapes[i];
                var sep = piece.kind == ShapeKind.Triangle ? Gjk.Separation(shape, piece, out _, out _) : Gjk.Separation(piece, shape, out _, out _);
                if (sep > 0f) continue;
                if (into is not null && count < into.Length) into[count] = c;
                count++;
                return !any && (into is null || count < into.Length);
            }

            return true;
        }
    }

    /// <summary>Colliders the solid overlaps or touches; fills <paramref name="into"/> up to its length and answers the count.</summary>
    internal int Overlap(in Shape s, int mask, QueryTriggerInteraction q, ColliderCore?[]? into, bool any)
    {
        if (Physics.autoSyncTransforms) SyncAll();
        s.GetBounds(out var lo, out var hi);
        var v = new OverlapVisitor { world = this, shape = s, mask = mask, q = q, into = into, any = any };
        tree.Query(lo, hi, ref v);
        return v.count;
    }

    /// <summary>Every collider whose box overlaps [min, max], for the controller and the navigation bake.</summary>
    internal void Gather(Vector3 min, Vector3 max, List<ColliderCore> into)
    {
        into.Clear();
        var g = new GatherInto { world = this, into = into };
        tree.Query(min, max, ref g);
    }

    private struct GatherInto : IBoxVisitor
    {
        public PhysicsWorld world;
        public List<ColliderCore> into;

        public bool Visit(int item)
        {
            var c = world.slots[item];
            if (c is not null) into.Add(c);
            return true;
        }
    }
}
