/*
 * Ages, moves, collides and emits the particles of one system. FrameUpdate picks the frame's time
 * and Advance marks the system busy around Step, which handles the live particles first, then
 * emission, collision messages and the stop action. Live particles fill the first count slots of
 * the array in no lasting order, because the last one is copied over a dead one. Rates, bursts and
 * parent systems all create particles through EmitOne. Start values draw from the system's random
 * sequence, while picks made during a particle's life come from its own seed.
 */
namespace Kiln;

public sealed partial class ParticleSystem
{
    internal void FrameUpdate()
    {
        if (!awakePlayDone) PlayOnAwake();
        // A stopped system keeps stepping while particles remain, so they live out their time and
        // Step can see the last one go.
        if (paused || (!playing && count == 0)) return;
        var dt = main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt > 0) Advance(dt);
    }

    /// <summary>One simulation step of <paramref name="frameDelta"/> seconds (before the simulation speed).</summary>
    private void Advance(float frameDelta)
    {
        // Restores the earlier value rather than false, so a nested call does not clear an outer
        // one's mark. Without the finally, a throw would leave the system busy and parents would
        // go on skipping it.
        var was = busy;
        busy = true;
        try
        {
            Step(frameDelta);
        }
        finally
        {
            busy = was;
        }
    }

    private void Step(float frameDelta)
    {
        var dt = frameDelta * main.simulationSpeed;
        if (dt <= 0) return;
        // The hits belong to one step; the array itself is kept for reuse.
        hitCount = 0;
        var world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        var tr = transform;
        // One value serves all particles in the step, and the fixed blend of 0.5 takes the middle
        // of a range: 1 to 3 gives 2.
        var gravity = Physics.gravity * main.gravityModifier.Evaluate(systemTime / Math.Max(1e-4f, main.duration), 0.5f);
        if (!world) gravity = tr.InverseTransformDirection(gravity);
        var noiseOn = noise.enabled;
        if (noiseOn) noiseScroll += noise.scrollSpeed.Evaluate(systemTime / Math.Max(1e-4f, main.duration), 0.5f) * dt;
        var limitOn = limitVelocityOverLifetime.enabled;
        var subOn = subEmitters.enabled && subEmitters.count > 0;

        // The share of the excess speed that survives a step: (1 - dampen) per thirtieth of a second.
        var keepExcess = limitOn ? MathF.Pow(1 - Mathf.Clamp01(limitVelocityOverLifetime.dampen), dt * 30) : 1;

        // 1-2: age, move, collide.
        var i = 0;
        // The index moves on only past a survivor. With three particles and a death at 0, particle
        // 2 is copied into slot 0 and must be stepped there next.
        while (i < count)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0)
            {
                // Has to come before the copy below, since p refers to the slot that is about to
                // be overwritten.
                if (subOn) FireSubEmitters(ParticleSystemSubEmitterType.Death, p, world, tr);
                particles[i] = particles[--count];
                continue;
            }

            var age = p.normalizedAge;
            p.velocity += gravity * dt;
            if (velocityOverLifetime.enabled)
            {
                var v = new Vector3(
                    velocityOverLifetime.x.Evaluate(age, ParticleRandom(p.randomSeed, 21)),
                    velocityOverLifetime.y.Evaluate(age, ParticleRandom(p.randomSeed, 22)),
                    velocityOverLifetime.z.Evaluate(age, ParticleRandom(p.randomSeed, 23)));
                var local = velocityOverLifetime.space == ParticleSystemSimulationSpace.Local;
                // Turns v from the space the module gives it in to the one the particles are kept
                // in; when the two match it is used as it is.
                if (world && local) v = tr.TransformDirection(v);
                else if (!world && !local) v = tr.InverseTransformDirection(v);
                p.animatedVelocity = v;
            }
            else if (noiseOn)
            {
                // The noise below is added on, so last step's push must be cleared or it would
                // pile up. The branch above overwrites the value and needs no clearing.
                p.animatedVelocity = Vector3.zero;
            }

            // The field's push is part of this step's animated motion, so the limit below holds for it too.
            if (noiseOn) p.animatedVelocity += Noise(p, age);
            if (limitOn) Limit(ref p, age, keepExcess);

            var from = p.position;
            p.position = from + (p.velocity + p.animatedVelocity) * dt;
            var spin = p.angularVelocity;
            // The module's curve is in radians per second, while angularVelocity and rotation are
            // in degrees.
            if (rotationOverLifetime.enabled) spin += rotationOverLifetime.z.Evaluate(age, ParticleRandom(p.randomSeed, 24)) * Mathf.Rad2Deg;
            p.rotation += spin * dt;

            if (collision.enabled)
            {
                // Collide records a hit on each contact, so a higher count afterwards means this
                // particle struck something, whether or not it dies of it.
                var hitsBefore = hitCount;
                var dies = Collide(ref p, from, world, tr);
                if (subOn && hitCount > hitsBefore) FireSubEmitters(ParticleSystemSubEmitterType.Collision, p, world, tr);
                if (dies)
                {
                    // A fatal hit fires the Collision sub-emitters first and then the Death ones,
                    // both from the position after the bounce.
                    if (subOn) FireSubEmitters(ParticleSystemSubEmitterType.Death, p, world, tr);
                    particles[i] = particles[--count];
                    continue;
                }
            }

            i++;
        }

        // 3: emission.
        if (playing && emitting)
        {
            // Only the time after the start delay emits. With 0.02 left and a step of 0.05,
            // delayLeft becomes -0.03 and dt 0.03; the negative rest keeps this branch off in
            // later steps.
            if (delayLeft > 0)
            {
                delayLeft -= dt;
                if (delayLeft > 0) dt = 0;
                else dt = -delayLeft;
            }

            if (dt > 0) Emit(dt, tr);
        }
        else
        {
            // Follows the system while it is not emitting, so the way it travels in that time
            // yields no particles when emission resumes.
            lastPosition = tr.position;
        }

        // 5: messages.
        if (hitCount > 0 && collision.sendCollisionMessages) SendCollisionMessages();

        // Comes last because the action may disable or destroy the scene object. Emit can have
        // cleared playing in this same step.
        if (!playing && count == 0) RunStopAction();
    }

    private void Limit(ref Particle p, float age, float keepExcess)
    {
        var m = limitVelocityOverLifetime;
        var limit = Math.Max(0, m.limit.Evaluate(age, ParticleRandom(p.randomSeed, 25)) * m.limitMultiplier);
        var total = p.velocity + p.animatedVelocity;
        var speed = total.magnitude;
        // The second test also keeps the division by speed below away from zero when the limit is
        // 0.
        if (speed <= limit || speed < 1e-6f) return;
        // With a limit of 2, a speed of 6 and half the excess kept, the target is 2 + 4 * 0.5 = 4.
        var wanted = limit + (speed - limit) * keepExcess;
        // The animated part is remade every step; the lasting velocity takes the cut so the total lands on the target.
        p.velocity = total * (wanted / speed) - p.animatedVelocity;
    }

    private Vector3 Noise(in Particle p, float age)
    {
        var n = noise;
        var s = n.strength.Evaluate(age, ParticleRandom(p.randomSeed, 26)) * n.strengthMultiplier;
        if (s == 0) return Vector3.zero;
        var q = p.position * n.frequency;
        // The scroll is counted in field cells, so it is added after the frequency is applied. It
        // lets a particle at rest feel a changing push too.
        var z = q.z + noiseScroll;
        // Three draws from the one field, far apart, for three independent axes.
        return new Vector3(
            ParticleNoise.Sample(noiseSeed, q.x, q.y, z),
            ParticleNoise.Sample(noiseSeed, q.x + 131.7f, q.y + 71.3f, z),
            ParticleNoise.Sample(noiseSeed, q.x + 37.1f, q.y + 213.9f, z)) * s;
    }

    /// <summary>
    /// Emits what falls due in dt seconds, then moves systemTime on, wrapping or stopping at the
    /// end of the cycle. systemTime stays at the step's start until this cycle's particles are
    /// made, because EmitOne reads it for the start curves.
    /// </summary>
    private void Emit(float dt, Transform tr)
    {
        var duration = Math.Max(1e-4f, main.duration);
        var t0 = systemTime;
        var t1 = t0 + dt;
        // With a duration of 5, a start at 4.98 and a dt of 0.05, this cycle's window ends at 5
        // and a looping system goes on at 0.03.
        var end = Math.Min(t1, duration);
        if (emission.enabled)
        {
            for (var b = 0; b < emission.bursts.Length; b++) FireBurst(emission.bursts[b], t0, end);

            // Fractions carry over between steps: a rate of 10 over 0.016 seconds adds 0.16, so a
            // particle appears about every sixth step.
            emitCarry += emission.rateOverTime.Evaluate(t0 / duration, NextFloat()) * (end - t0);
            var pos = tr.position;
            var rateD = emission.rateOverDistance.Evaluate(t0 / duration, NextFloat());
            if (rateD > 0) distanceCarry += (pos - lastPosition).magnitude * rateD;
            lastPosition = pos;
            // The carry sums many small float steps (0.2 fifty times is 9.99999): a hair's tolerance keeps whole counts whole.
            while (emitCarry >= 1 - 1e-4f)
            {
                emitCarry -= 1;
                EmitOne();
            }

            while (distanceCarry >= 1 - 1e-4f)
            {
                distanceCarry -= 1;
                EmitOne();
            }
        }

        if (t1 < duration)
        {
            systemTime = t1;
            return;
        }

        if (main.loop)
        {
            systemTime = t1 - duration;
            // The lower bound just under 0 lets a burst at time 0 fire now, since the next step
            // starts later than 0 and would miss it. When the step ends exactly on the cycle's
            // end, systemTime is 0 and the next step fires that burst itself.
            if (systemTime > 0 && emission.enabled)
            {
                // The part of the step past the cycle's end belongs to the next cycle's bursts.
                for (var b = 0; b < emission.bursts.Length; b++) FireBurst(emission.bursts[b], -1e-6f, systemTime);
            }
        }
        else
        {
            // Without loop the system stops itself here, and its remaining particles play out
            // before the stop action runs.
            systemTime = duration;
            emitting = false;
            playing = false;
        }
    }

    /// <summary>Fires the repetitions of <paramref name="burst"/> due in (from, to] of the cycle's time (at 0 too, for the first step).</summary>
    private void FireBurst(in Burst burst, float from, float to)
    {
        var reps = burst.cycleCount <= 0 ? int.MaxValue : burst.cycleCount;
        // The floor makes each repetition later than the one before. An unlimited burst with an
        // interval of 0 would otherwise not get past the window's end.
        var interval = Math.Max(1e-4f, burst.repeatInterval);
        for (var k = 0; k < reps; k++)
        {
            var at = burst.time + k * interval;
            if (at > to) break;
            // Leaving out the start of the window keeps two adjoining steps from firing one
            // repetition twice. With time 1 and interval 0.5, the window from 1.4 to 1.6 fires
            // only the repetition at 1.5.
            var due = at > from || (at == 0 && from == 0);
            if (!due) continue;
            if (burst.probability < 1 && NextFloat() >= burst.probability) continue;
            // Round takes halves to the even number, so 2.5 gives two particles and 3.5 gives
            // four. A negative count emits none.
            var n = (int)MathF.Round(burst.count.Evaluate(0, NextFloat()));
            for (var j = 0; j < n; j++) EmitOne();
        }
    }

    /// <summary>
    /// Grows by doubling, which needs a starting length of at least 1. A resize leaves references
    /// into the old array behind, which is why FireSubEmitters skips systems that are in the middle
    /// of their own work.
    /// </summary>
    private void Reserve(int n)
    {
        if (particles.Length >= n) return;
        var size = particles.Length;
        while (size < n) size *= 2;
        Array.Resize(ref particles, size);
    }

    /// <summary>
    /// Makes one particle, or does nothing once maxParticles are alive. The random draws come in a
    /// fixed order, so adding, removing or moving one changes what a given seed produces.
    /// </summary>
    private void EmitOne()
    {
        var max = Math.Max(0, main.maxParticles);
        if (count >= max) return;
        // Must come before the reference to the new slot is taken, because growing replaces the
        // array.
        Reserve(count + 1);
        var tr = transform;
        var duration = Math.Max(1e-4f, main.duration);
        var nt = Mathf.Clamp01(systemTime / duration);
        ShapePoint(out var pos, out var dir);
        var speed = main.startSpeed.Evaluate(nt, NextFloat());
        var world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        if (world)
        {
            pos = tr.TransformPoint(ScaledForShape(pos, tr));
            dir = tr.TransformDirection(dir);
            // From a parent particle: the shape is laid around that particle instead of around the system.
            if (emitFromParent) pos += parentOrigin - tr.position;
        }
        else
        {
            pos = ScaledForShape(pos, tr);
            var ls = tr.localScale;
            pos = new Vector3(pos.x / Nz(ls.x), pos.y / Nz(ls.y), pos.z / Nz(ls.z));
            // The parent's origin is a world position, so it is brought into local space before it
            // is added.
            if (emitFromParent) pos += tr.InverseTransformPoint(parentOrigin);
        }

        ref var p = ref particles[count++];
        // The slot can still hold the values of a dead particle.
        p = default;
        p.randomSeed = NextUInt();
        p.position = pos;
        p.velocity = dir * speed;
        var life = main.startLifetime.Evaluate(nt, NextFloat());
        p.startLifetime = life;
        p.remainingLifetime = life;
        p.startSize = main.startSize.Evaluate(nt, NextFloat());
        p.rotation = main.startRotation.Evaluate(nt, NextFloat()) * Mathf.Rad2Deg;
        p.startColor = (Color32)main.startColor.Evaluate(nt, NextFloat());
        // A particle born without any lifetime is withdrawn by lowering the count, before it can
        // fire birth sub-emitters. Its random draws have still been taken.
        if (p.remainingLifetime <= 0)
        {
            count--;
            return;
        }

        if (emitFromParent)
        {
            var inherit = parentProperties;
            // Colour and size multiply while rotation adds, so a white parent of size 1 and
            // rotation 0 changes nothing.
            if ((inherit & ParticleSystemSubEmitterProperties.InheritColor) != 0) p.startColor = (Color32)((Color)p.startColor * (Color)parentParticle.startColor);
            if ((inherit & ParticleSystemSubEmitterProperties.InheritSize) != 0) p.startSize *= parentParticle.startSize;
            if ((inherit & ParticleSystemSubEmitterProperties.InheritRotation) != 0) p.rotation += parentParticle.rotation;
        }

        // Comes last so that birth sub-emitters receive the finished particle, inherited values
        // included.
        if (subEmitters.enabled && subEmitters.count > 0) FireSubEmitters(ParticleSystemSubEmitterType.Birth, p, world, tr);
    }

    // Sub-emitters ----------------------------------------------------------------------------------------------

    // A chain of sub-emitters (one naming another, or itself through a third) stops this deep rather than recursing
    // until the stack gives out.
    private const int MaxSubEmitterDepth = 4;
    /// <summary>
    /// Static because each link of a chain is another system, and the depth must be counted across
    /// them.
    /// </summary>
    private static int subEmitterDepth;

    /// <summary>
    /// Set while EmitFromParent runs: EmitOne then applies the three parent values below, and
    /// FireSubEmitters leaves this system alone.
    /// </summary>
    private bool emitFromParent;
    // In a step or an emission call: the system holds references into its particle array.
    private bool busy;
    private Vector3 parentOrigin;
    private Particle parentParticle;
    private ParticleSystemSubEmitterProperties parentProperties;

    private void FireSubEmitters(ParticleSystemSubEmitterType type, in Particle p, bool world, Transform tr)
    {
        if (subEmitterDepth >= MaxSubEmitterDepth) return;
        var list = subEmitters.entries;
        for (var k = 0; k < subEmitters.count; k++)
        {
            ref var e = ref list[k];
            var sub = e.system;
            // A system in its own step or emission (this one, or one further up a chain that leads back to it) holds
            // references into its particle array; emitting into it could move that array under them.
            if (e.type != type || sub is null || sub.isDestroyed || ReferenceEquals(sub, this) || sub.busy || sub.emitFromParent) continue;
            // The particle's own random, so whether it fires does not move the system's sequence.
            if (e.emitProbability < 1 && ParticleRandom(p.randomSeed, 40 + (uint)k) >= e.emitProbability) continue;
            // Passed on in world space, since the sub-emitter has its own transform and may
            // simulate in another space.
            var origin = world ? p.position : tr.TransformPoint(p.position);
            // The counter is shared, so a throw that left it raised would bring every system
            // closer to the depth limit; the finally lowers it again.
            subEmitterDepth++;
            try
            {
                sub.EmitFromParent(origin, p, e.properties);
            }
            finally
            {
                subEmitterDepth--;
            }
        }
    }

    /// <summary>
    /// Emits the sum of the bursts' counts around the parent particle, without regard to their
    /// times, cycles or probability. Bursts of 3 and 2 give five particles, and no bursts give one.
    /// EmitOne still holds the total to maxParticles.
    /// </summary>
    private void EmitFromParent(Vector3 origin, in Particle parent, ParticleSystemSubEmitterProperties properties)
    {
        var n = 0;
        var bursts = emission.bursts;
        for (var b = 0; b < bursts.Length; b++) n += (int)MathF.Round(bursts[b].count.Evaluate(0, NextFloat()));
        if (bursts.Length == 0) n = 1;
        emitFromParent = true;
        parentOrigin = origin;
        parentParticle = parent;
        parentProperties = properties;
        try
        {
            for (var j = 0; j < n; j++) EmitOne();
        }
        finally
        {
            emitFromParent = false;
        }
    }

    /// <summary>
    /// Keeps divisors away from zero, so a scale of 0 gives a very large number instead of infinity
    /// or NaN.
    /// </summary>
    private static float Nz(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;

    // Local positions go through the transform already (its scale included); Local and Shape scaling keep only the
    // system's own scale on the shape, so the parents' scale is taken out again.
    private Vector3 ScaledForShape(Vector3 p, Transform tr)
    {
        if (main.scalingMode == ParticleSystemScalingMode.Hierarchy || tr.parent is null) return p;
        // Under a parent scale of 2, a point at 1 becomes 0.5, which the transform brings back to
        // 1.
        var ps = tr.parent.lossyScale;
        return new Vector3(p.x / Nz(ps.x), p.y / Nz(ps.y), p.z / Nz(ps.z));
    }

    /// <summary>A start point and direction from the shape, in the system's local space (before its transform).</summary>
    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        var sh = shape;
        if (!sh.enabled)
        {
            pos = Vector3.zero;
            dir = Vector3.forward;
            return;
        }

        var r = sh.radius;
        var thick = Mathf.Clamp01(sh.radiusThickness);
        switch (sh.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                dir = RandomUnit();
                // Mirroring the lower half upward keeps the directions evenly spread without
                // drawing again.
                if (sh.shapeType == ParticleSystemShapeType.Hemisphere && dir.z < 0) dir.z = -dir.z;
                // Volume grows with the cube of the radius, so the cube root fills the sphere
                // evenly instead of crowding its centre. A thickness of 0 puts all points on the
                // surface, and 0.5 keeps them in the outer half of the radius.
                var k = 1 - thick + thick * MathF.Cbrt(NextFloat());
                pos = dir * (r * k);
                break;
            }
            case ParticleSystemShapeType.Box:
                // A cube of side 1 about the origin; its size comes from the shape's scale below,
                // not from the radius.
                pos = new Vector3(NextFloat() - 0.5f, NextFloat() - 0.5f, NextFloat() - 0.5f);
                dir = Vector3.forward;
                break;
            case ParticleSystemShapeType.Circle:
            {
                var a = NextFloat() * sh.arc * Mathf.Deg2Rad;
                // Area grows with the square of the radius, hence the square root here: at full
                // thickness a draw of 0.25 lands at half the radius.
                var k = 1 - thick + thick * MathF.Sqrt(NextFloat());
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                pos = dir * (r * k);
                break;
            }
            case ParticleSystemShapeType.SingleSidedEdge:
                pos = new Vector3((NextFloat() * 2 - 1) * r, 0, 0);
                dir = Vector3.up;
                break;
            // Takes the cone and any shape type without a case above.
            default:
            {
                var a = NextFloat() * sh.arc * Mathf.Deg2Rad;
                var rho = 1 - thick + thick * MathF.Sqrt(NextFloat());
                var c = MathF.Cos(a);
                var s = MathF.Sin(a);
                pos = new Vector3(c * r * rho, s * r * rho, 0);
                // The tilt grows with the distance from the axis, so the centre goes straight
                // ahead and the rim leans by the full angle. At 25 degrees and a rho of 0.5 the
                // tilt is 12.5.
                var tilt = Mathf.Clamp(sh.angle, 0, 90) * Mathf.Deg2Rad * rho;
                dir = new Vector3(c * MathF.Sin(tilt), s * MathF.Sin(tilt), MathF.Cos(tilt));
                break;
            }
        }

        if (sh.randomDirectionAmount > 0) dir = Vector3.Slerp(dir, RandomUnit(), Mathf.Clamp01(sh.randomDirectionAmount)).normalized;
        var rot = sh.rotation == Vector3.zero ? Quaternion.identity : Quaternion.Euler(sh.rotation);
        var sc = sh.scale;
        // Scale, rotation and offset apply in this order. The direction is only rotated, so a
        // stretched shape does not change the particles' speed or heading.
        pos = rot * new Vector3(pos.x * sc.x, pos.y * sc.y, pos.z * sc.z) + sh.position;
        dir = rot * dir;
    }

    private Vector3 RandomUnit()
    {
        // Equal slices of height cover equal areas of a sphere, so an even z gives even
        // directions. The circle at that height has radius s: a z of 0.6 gives 0.8.
        var z = NextFloat() * 2 - 1;
        var a = NextFloat() * MathF.PI * 2;
        var s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    // Collision -------------------------------------------------------------------------------------------------

    /// <summary>Meets planes or world colliders on the way from <paramref name="from"/>; true when the particle dies of it.</summary>
    private bool Collide(ref Particle p, Vector3 from, bool world, Transform tr)
    {
        var c = collision;
        var radius = CurrentSize(p) * 0.5f * c.radiusScale;
        // Both ends of the step are tested in world space, where the planes and colliders are; the
        // result is turned back into local space at the end.
        var a = world ? from : tr.TransformPoint(from);
        var b = world ? p.position : tr.TransformPoint(p.position);
        Vector3 point = default, normal = default, centre = default;
        Component? hitWith = null;
        if (c.type == ParticleSystemCollisionType.Planes)
        {
            for (var k = 0; k < c.planes.Count; k++)
            {
                var plane = c.planes[k];
                if (plane is null || plane.isDestroyed) continue;
                var n = plane.up;
                var o = plane.position;
                var da = Vector3.Dot(a - o, n) - radius;
                var db = Vector3.Dot(b - o, n) - radius;
                // Distances are measured from the particle's surface. A hit needs a start in front
                // of the plane and an end behind it, which also keeps the division below from
                // being by zero. With da 0.3 and db -0.1, f is 0.75.
                if (db >= 0 || da < 0) continue;
                var f = da / (da - db);
                centre = Vector3.LerpUnclamped(a, b, f);
                point = centre - n * radius;
                normal = n;
                hitWith = plane;
                break;
            }
        }
        else
        {
            var delta = b - a;
            var len = delta.magnitude;
            // The ray starts at the particle's centre, so it is lengthened by the radius. The
            // length test keeps the division by len valid for a particle that hardly moved.
            if (len > 1e-6f && Physics.Raycast(a, delta / len, out var hit, len + radius, c.collidesWith, QueryTriggerInteraction.Ignore))
            {
                point = hit.point;
                centre = hit.point + hit.normal * radius;
                normal = hit.normal;
                hitWith = hit.collider;
            }
        }

        if (hitWith is null) return false;
        var wv = world ? p.velocity + p.animatedVelocity : tr.TransformDirection(p.velocity + p.animatedVelocity);
        var age = p.normalizedAge;
        var vn = Vector3.Dot(wv, normal) * normal;
        var vt = wv - vn;
        var bounce = c.bounce.Evaluate(age, ParticleRandom(p.randomSeed, 31));
        var keep = 1 - Mathf.Clamp01(c.dampen.Evaluate(age, ParticleRandom(p.randomSeed, 32)));
        // Bounce turns the normal part round and dampen then cuts the whole. Falling at 10 and
        // sliding at 4, with bounce 0.5 and dampen 0.2, a particle leaves at 4 upward and 3.2
        // along the surface.
        var nv = (vt - vn * bounce) * keep;
        // The small lift makes the next step begin in front of the surface; a start behind a plane
        // counts as no hit.
        var np = centre + normal * 1e-4f;
        if (world)
        {
            p.position = np;
            p.velocity = nv;
        }
        else
        {
            p.position = tr.InverseTransformPoint(np);
            p.velocity = tr.InverseTransformDirection(nv);
        }

        // The new velocity already contains the animated part, which would otherwise count twice.
        p.animatedVelocity = Vector3.zero;
        // The loss is a share of the start lifetime: with 5 seconds and 0.2, each hit takes one
        // second.
        p.remainingLifetime -= c.lifetimeLoss.Evaluate(age, ParticleRandom(p.randomSeed, 33)) * p.startLifetime;
        if (hitCount == hits.Length) Array.Resize(ref hits, hits.Length * 2);
        hits[hitCount++] = new ParticleCollisionEvent { intersection = point, normal = normal, velocity = wv, colliderComponent = hitWith, other = hitWith.ownerOrNull };
        // The comparison is strict, so a minKillSpeed of 0 does not kill even a particle brought
        // to rest.
        return p.remainingLifetime <= 0 || nv.magnitude < c.minKillSpeed;
    }

    /// <summary>
    /// Tells each struck object once per step, however many particles hit it, by looking back
    /// through the earlier hits. Hits on A, B and A give one exchange with A and one with B.
    /// </summary>
    private void SendCollisionMessages()
    {
        var self = ownerOrNull;
        if (self is null) return;
        for (var i = 0; i < hitCount; i++)
        {
            var other = hits[i].other;
            if (other is null) continue;
            var first = true;
            for (var j = 0; j < i; j++)
            {
                if (ReferenceEquals(hits[j].other, other))
                {
                    first = false;
                    break;
                }
            }

            if (!first) continue;
            Tell(self, other);
            // When the collider sits on the system's own object, the first call has already told
            // it.
            if (!ReferenceEquals(other, self)) Tell(other, self);
        }
    }

    // Straight to the behaviours' override (no reflection, nothing allocated); a behaviour's fault stays its own.
    private static void Tell(SceneObject to, SceneObject other)
    {
        var list = to.components;
        // Indexes the live list and reads Count each time, because a called script may add or
        // remove components, which would make a foreach throw.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not ScriptBehaviour b || b.isDestroyed) continue;
            try
            {
                b.CallParticleCollision(other);
            }
            catch (Exception e)
            {
                Debug.LogException(e, b);
            }
        }
    }

    private void RunStopAction()
    {
        var action = main.stopAction;
        if (action == ParticleSystemStopAction.None || ownerOrNull is null || stopActionDone) return;
        // Set before acting, so a callback that leads back here cannot run the action again.
        stopActionDone = true;
        switch (action)
        {
            case ParticleSystemStopAction.Disable: sceneObject.SetActive(false); break;
            case ParticleSystemStopAction.Destroy: Destroy(sceneObject); break;
            case ParticleSystemStopAction.Callback: sceneObject.SendMessage("OnParticleSystemStopped", null, SendMessageOptions.DontRequireReceiver); break;
        }
    }

    private bool stopActionDone;
    private uint noiseSeed = unchecked(0x9E3779B9u * 0x85EBCA6Bu);
    private float noiseScroll;
}
