using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stillstrike.Engine.Physics;

/// <summary>What <see cref="ClosedFormContacts"/> made of a pair of shapes.</summary>
internal enum ClosedFormResult
{
    /// <summary>A pair this code does not solve (box against box, a segment reaching inside a box, centres too close for a normal).</summary>
    Unsolved,

    /// <summary>The shapes do not overlap.</summary>
    Apart,

    /// <summary>The shapes overlap; the contact is given.</summary>
    Touching,
}

/// <summary>
/// The two ends of a contact along a line, a capsule lying on a box's face (a ragdoll's limb on the floor): the solver
/// needs both ends to hold a body that can turn level; the deepest point alone would let it rock. Jitter2's manifold finds the same ends by clipping; two capsules it leaves at their deepest point, and so
/// does this code.
/// </summary>
internal struct ContactLine
{
    public JVector StartA;
    public JVector StartB;
    public JVector EndA;
    public JVector EndB;
}

/// <summary>
/// Contacts between spheres, capsules and boxes, exactly and without iterating: the pairs characters make with each
/// other, the floor and walls. Jitter2's general test (MPR, refined by EPA past 2 cm of penetration) gives the same
/// contact up to its tolerance, but a crowd pressed together is deeper than that every step, and EPA was most of
/// the step's time. A sphere or capsule is a segment with a radius; a box is tested against that segment.
/// </summary>
internal static class ClosedFormContacts
{
    /// <summary>Below this distance between the cores a normal is not well defined, and the pair is left to Jitter2.</summary>
    private const float MinCoreDistance = 1e-3f;

    /// <summary>
    /// A capsule counts as lying on a box's face below this sine of the angle between its segment and the face: about
    /// where Jitter2's manifold, sampling support points 0.01 around the normal, finds both ends of a capsule.
    /// </summary>
    private const float LineTolerance = 0.01f;

    /// <summary>A shared stretch shorter than this is taken as a point.</summary>
    private const float MinLineLength = 1e-3f;

    /// <inheritdoc cref="Find(RigidBodyShape, RigidBodyShape, bool, out JVector, out JVector, out JVector, out float, out bool, out ContactLine)"/>
    public static ClosedFormResult Find(RigidBodyShape a, RigidBodyShape b, out JVector pointA, out JVector pointB, out JVector normal, out float penetration) =>
        Find(a, b, false, out pointA, out pointB, out normal, out penetration, out _, out _);

    /// <summary>
    /// The contact of <paramref name="a"/> and <paramref name="b"/> in their bodies' current poses, in Jitter2's
    /// convention: <paramref name="pointA"/> is the point of A deepest inside B, <paramref name="pointB"/> the point of
    /// B deepest inside A, <paramref name="normal"/> the unit direction from A toward B (moving B along it separates
    /// them) and <paramref name="penetration"/> the overlap along it. Where they touch along a line and
    /// <paramref name="wantLine"/> asks for it, <paramref name="alongLine"/> is true and <paramref name="line"/> holds
    /// its ends, on each shape, along the same normal.
    /// </summary>
    public static ClosedFormResult Find(RigidBodyShape a, RigidBodyShape b, bool wantLine, out JVector pointA, out JVector pointB, out JVector normal, out float penetration,
        out bool alongLine, out ContactLine line)
    {
        pointA = pointB = normal = default;
        penetration = 0f;
        alongLine = false;
        line = default;
        if (!Describe(a, out var shapeA) || !Describe(b, out var shapeB)) return ClosedFormResult.Unsolved;

        Vector3 onA, onB, n;
        float depth;
        if (!shapeA.IsBox && !shapeB.IsBox)
        {
            ClosestOnSegments(shapeA.Start, shapeA.End - shapeA.Start, shapeB.Start, shapeB.End - shapeB.Start, out var s, out var t);
            var coreA = Vector3.Lerp(shapeA.Start, shapeA.End, s);
            var coreB = Vector3.Lerp(shapeB.Start, shapeB.End, t);
            var between = coreB - coreA;
            var distance = between.Length();
            depth = shapeA.Radius + shapeB.Radius - distance;
            if (depth <= 0f) return ClosedFormResult.Apart;
            if (distance < MinCoreDistance) return ClosedFormResult.Unsolved;
            n = between / distance;
            onA = coreA + n * shapeA.Radius;
            onB = coreB - n * shapeB.Radius;
        }
        else if (shapeA.IsBox && shapeB.IsBox)
        {
            return ClosedFormResult.Unsolved;
        }
        else
        {
            ref readonly var box = ref shapeA.IsBox ? ref shapeA : ref shapeB;
            ref readonly var round = ref shapeA.IsBox ? ref shapeB : ref shapeA;
            var distance = SegmentToBox(box, round.Start, round.End, out var onSegment, out var onBox, out var outward);
            depth = round.Radius - distance;
            if (depth <= 0f) return ClosedFormResult.Apart;
            if (distance < MinCoreDistance) return ClosedFormResult.Unsolved;
            var roundSurface = onSegment - outward * round.Radius;
            var onFace = default((JVector Start, JVector End));
            var onRound = default((JVector Start, JVector End));
            alongLine = wantLine && LyingOnFace(box, round, outward, out onFace, out onRound);
            if (shapeA.IsBox)
            {
                n = outward;
                onA = onBox;
                onB = roundSurface;
                if (alongLine) line = new ContactLine { StartA = onFace.Start, StartB = onRound.Start, EndA = onFace.End, EndB = onRound.End };
            }
            else
            {
                n = -outward;
                onA = roundSurface;
                onB = onBox;
                if (alongLine) line = new ContactLine { StartA = onRound.Start, StartB = onFace.Start, EndA = onRound.End, EndB = onFace.End };
            }
        }

        pointA = onA.ToJ();
        pointB = onB.ToJ();
        normal = n.ToJ();
        penetration = depth;
        return ClosedFormResult.Touching;
    }

    /// <summary>
    /// A capsule lying on one face of the box (its segment parallel to the face it is nearest, <paramref name="outward"/>
    /// the direction off it): the ends of the part of the segment over the face, on the face and on the capsule's surface.
    /// </summary>
    private static bool LyingOnFace(in Solid box, in Solid round, Vector3 outward, out (JVector Start, JVector End) onFace, out (JVector Start, JVector End) onRound)
    {
        onFace = onRound = default;
        var along = round.End - round.Start;
        var length2 = along.LengthSquared();
        if (length2 < MinLineLength * MinLineLength) return false;
        // The face: the box's axis that the direction off the box is (off an edge or a corner it is none of them).
        var face = -1;
        var sign = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var cosine = Vector3.Dot(outward, axis == 0 ? box.AxisX : axis == 1 ? box.AxisY : box.AxisZ);
            if (MathF.Abs(cosine) < 1f - 1e-5f) continue;
            face = axis;
            sign = MathF.Sign(cosine);
        }
        var fromCentre = round.Start - box.Start;
        var a = new Vector3(Vector3.Dot(fromCentre, box.AxisX), Vector3.Dot(fromCentre, box.AxisY), Vector3.Dot(fromCentre, box.AxisZ));
        var u = new Vector3(Vector3.Dot(along, box.AxisX), Vector3.Dot(along, box.AxisY), Vector3.Dot(along, box.AxisZ));
        var h = box.Half;
        if (face < 0 || u[face] * u[face] > LineTolerance * LineTolerance * length2) return false;
        var from = 0f;
        var to = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            if (axis == face) continue;
            var ui = u[axis];
            var ai = a[axis];
            var hi = h[axis];
            if (MathF.Abs(ui) < 1e-9f)
            {
                if (MathF.Abs(ai) > hi) return false;
                continue;
            }
            var t0 = (-hi - ai) / ui;
            var t1 = (hi - ai) / ui;
            from = MathF.Max(from, MathF.Min(t0, t1));
            to = MathF.Min(to, MathF.Max(t0, t1));
        }
        if ((to - from) * MathF.Sqrt(length2) < MinLineLength) return false;
        onFace = (OnFace(box, a + u * from, face, sign), OnFace(box, a + u * to, face, sign));
        onRound = ((round.Start + along * from - outward * round.Radius).ToJ(), (round.Start + along * to - outward * round.Radius).ToJ());
        return true;
    }

    /// <summary>The point of the box's face (<paramref name="face"/>'s axis, on the side of <paramref name="sign"/>) under a point given in the box's frame.</summary>
    private static JVector OnFace(in Solid box, Vector3 local, int face, float sign)
    {
        local = Vector3.Clamp(local, -box.Half, box.Half);
        local[face] = sign * box.Half[face];
        return (box.Start + box.AxisX * local.X + box.AxisY * local.Y + box.AxisZ * local.Z).ToJ();
    }

    /// <summary>A sphere or capsule (a segment and a radius; a sphere's segment is a point) or a box (centre, axes, half size), in world space.</summary>
    private struct Solid
    {
        public bool IsBox;
        public Vector3 Start;
        public Vector3 End;
        public float Radius;
        public Vector3 AxisX;
        public Vector3 AxisY;
        public Vector3 AxisZ;
        public Vector3 Half;
    }

    /// <summary>
    /// The shape placed by its body (and by its own offset and turn within the body, which the engine builds from a
    /// translation and a rotation only). False for kinds of shape this code does not know.
    /// </summary>
    private static bool Describe(RigidBodyShape shape, out Solid solid)
    {
        solid = default;
        var rigid = shape.RigidBody;
        var bodyRotation = rigid.Orientation;
        var bodyPosition = rigid.Position;
        var inner = shape;
        var offset = JVector.Zero;
        var turn = JMatrix.Identity;
        if (shape is TransformedShape placed)
        {
            inner = placed.OriginalShape;
            offset = placed.Translation;
            turn = placed.Transformation;
        }

        switch (inner)
        {
            case SphereShape sphere:
                solid.Start = solid.End = Place(JVector.Zero, offset, turn, bodyRotation, bodyPosition);
                solid.Radius = sphere.Radius;
                return true;
            case CapsuleShape capsule:
                var half = capsule.Length * 0.5f;
                solid.Start = Place(new JVector(0f, -half, 0f), offset, turn, bodyRotation, bodyPosition);
                solid.End = Place(new JVector(0f, half, 0f), offset, turn, bodyRotation, bodyPosition);
                solid.Radius = capsule.Radius;
                return true;
            case BoxShape box:
                solid.IsBox = true;
                solid.Start = Place(JVector.Zero, offset, turn, bodyRotation, bodyPosition);
                solid.AxisX = Turn(JVector.UnitX, turn, bodyRotation);
                solid.AxisY = Turn(JVector.UnitY, turn, bodyRotation);
                solid.AxisZ = Turn(JVector.UnitZ, turn, bodyRotation);
                solid.Half = box.Size.ToNumerics() * 0.5f;
                return true;
            default:
                return false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Place(JVector local, in JVector offset, in JMatrix turn, in JQuaternion bodyRotation, in JVector bodyPosition)
    {
        JVector.Transform(local, turn, out var inBody);
        inBody += offset;
        JVector.Transform(inBody, bodyRotation, out var world);
        return (world + bodyPosition).ToNumerics();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Turn(JVector local, in JMatrix turn, in JQuaternion bodyRotation)
    {
        JVector.Transform(local, turn, out var inBody);
        JVector.Transform(inBody, bodyRotation, out var world);
        return world.ToNumerics();
    }

    /// <summary>
    /// Parameters <paramref name="s"/> and <paramref name="t"/> in [0, 1] of the closest points of the segments
    /// <c>p + s·d</c> and <c>q + t·e</c>. The squared distance is convex over the unit square: its least value is the
    /// lines' closest pair when that lies on both segments, else on the square's edge, where one segment's end is
    /// nearest to the other segment. Nearly parallel segments go by the edge too, so they get no rounding from the
    /// lines' ill-conditioned pair.
    /// </summary>
    internal static void ClosestOnSegments(Vector3 p, Vector3 d, Vector3 q, Vector3 e, out float s, out float t)
    {
        const float degenerate = 1e-12f;
        var r = p - q;
        var dd = Vector3.Dot(d, d);
        var ee = Vector3.Dot(e, e);
        var dr = Vector3.Dot(d, r);
        var er = Vector3.Dot(e, r);
        var de = Vector3.Dot(d, e);
        if (dd <= degenerate && ee <= degenerate)
        {
            s = t = 0f;
            return;
        }
        if (dd <= degenerate)
        {
            s = 0f;
            t = Math.Clamp(er / ee, 0f, 1f);
            return;
        }
        if (ee <= degenerate)
        {
            t = 0f;
            s = Math.Clamp(-dr / dd, 0f, 1f);
            return;
        }
        var denominator = dd * ee - de * de;
        if (denominator > 1e-6f * dd * ee)
        {
            s = (de * er - dr * ee) / denominator;
            t = (dd * er - de * dr) / denominator;
            if (s is >= 0f and <= 1f && t is >= 0f and <= 1f) return;
        }

        // The ends of each against the other segment; the first least one wins, so parallel segments give the same answer every time.
        s = 0f;
        t = Math.Clamp(er / ee, 0f, 1f);
        var best = Vector3.DistanceSquared(p, q + e * t);
        Try(1f, Math.Clamp((de + er) / ee, 0f, 1f), ref s, ref t, ref best, p, d, q, e);
        Try(Math.Clamp(-dr / dd, 0f, 1f), 0f, ref s, ref t, ref best, p, d, q, e);
        Try(Math.Clamp((de - dr) / dd, 0f, 1f), 1f, ref s, ref t, ref best, p, d, q, e);

        static void Try(float si, float ti, ref float s, ref float t, ref float best, Vector3 p, Vector3 d, Vector3 q, Vector3 e)
        {
            var distance = Vector3.DistanceSquared(p + d * si, q + e * ti);
            if (distance >= best) return;
            best = distance;
            s = si;
            t = ti;
        }
    }

    /// <summary>
    /// The distance from the segment <paramref name="start"/>–<paramref name="end"/> to the box, with the closest
    /// points on each and the unit direction from the box toward the segment. The squared distance along the segment is a sum over the box's axes of clamped quadratics,
    /// convex and piecewise quadratic between the points where the segment crosses a face plane: each piece is
    /// minimised exactly. Where the least distance holds along a stretch (a capsule lying flat on a face), a
    /// point in the middle of a piece of it is taken.
    /// </summary>
    private static float SegmentToBox(in Solid box, Vector3 start, Vector3 end, out Vector3 onSegment, out Vector3 onBox, out Vector3 outward)
    {
        var fromCentre = start - box.Start;
        var along = end - start;
        var a = new Vector3(Vector3.Dot(fromCentre, box.AxisX), Vector3.Dot(fromCentre, box.AxisY), Vector3.Dot(fromCentre, box.AxisZ));
        var u = new Vector3(Vector3.Dot(along, box.AxisX), Vector3.Dot(along, box.AxisY), Vector3.Dot(along, box.AxisZ));
        var h = box.Half;

        Span<float> cuts = stackalloc float[8];
        var count = 0;
        cuts[count++] = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var ui = u[axis];
            if (MathF.Abs(ui) < 1e-9f) continue;
            var ai = a[axis];
            var hi = h[axis];
            var t0 = (hi - ai) / ui;
            var t1 = (-hi - ai) / ui;
            if (t0 > 0f && t0 < 1f) cuts[count++] = t0;
            if (t1 > 0f && t1 < 1f) cuts[count++] = t1;
        }
        cuts[count++] = 1f;
        // Insertion sort of at most eight values.
        for (var i = 2; i < count - 1; i++)
        {
            var v = cuts[i];
            var j = i - 1;
            while (j > 0 && cuts[j] > v)
            {
                cuts[j + 1] = cuts[j];
                j--;
            }
            cuts[j + 1] = v;
        }

        var bestT = 0f;
        var bestValue = float.PositiveInfinity;
        for (var i = 0; i + 1 < count; i++)
        {
            var from = cuts[i];
            var to = cuts[i + 1];
            if (to < from) continue;
            var middle = 0.5f * (from + to);
            // On this piece each axis is inside its slab or beyond one face: (offset + t·u)² beyond it.
            float qa = 0f, qb = 0f;
            for (var axis = 0; axis < 3; axis++)
            {
                var ui = u[axis];
                var ai = a[axis];
                var hi = h[axis];
                var x = ai + middle * ui;
                float offset;
                if (x > hi) offset = ai - hi;
                else if (x < -hi) offset = ai + hi;
                else continue;
                qa += ui * ui;
                qb += 2f * offset * ui;
            }
            var t = qa > 1e-12f ? Math.Clamp(-qb / (2f * qa), from, to) : middle;
            // Measured again rather than read off the quadratic, whose terms cancel where the segment nearly touches.
            var at = a + u * t;
            var value = Vector3.DistanceSquared(at, Vector3.Clamp(at, -h, h));
            if (value < bestValue)
            {
                bestValue = value;
                bestT = t;
            }
        }

        var local = a + u * bestT;
        var clamped = Vector3.Clamp(local, -h, h);
        onSegment = start + along * bestT;
        onBox = box.Start + box.AxisX * clamped.X + box.AxisY * clamped.Y + box.AxisZ * clamped.Z;
        // Taken in the box's frame, where the axes the point lies within are exactly zero: off a face this is the
        // face's own normal, however near the face the segment runs.
        var away = local - clamped;
        var distance = away.Length();
        outward = distance > 0f ? (box.AxisX * away.X + box.AxisY * away.Y + box.AxisZ * away.Z) / distance : Vector3.Zero;
        return distance;
    }
}
