using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Cascade.Engine.SolverMath;

namespace Cascade.Engine;

// The solve: substeps of soft contacts, then restitution, then the move.
internal sealed partial class CascadeSolver
{
    private struct Softness
    {
        public float BiasRate, MassScale, ImpulseScale;

        public static Softness Make(float hertz, float zeta, float h)
        {
            float omega = 2f * MathF.PI * hertz;
            float a1 = 2f * zeta + h * omega;
            float a2 = h * omega * a1;
            float a3 = 1f / (1f + a2);
            return new Softness { BiasRate = omega / a1, MassScale = a2 * a3, ImpulseScale = a3 };
        }
    }

    /// <summary>A step's substep length and contact softness: one place, so a spread solve gives what one thread does.</summary>
    private static void StepConstants(float dt, out float h, out Softness soft, out Softness rigid)
    {
        h = dt / Substeps;
        float hertz = MathF.Min(ContactHertz, 0.25f * Substeps / dt);
        soft = Softness.Make(hertz, DampingRatio, h);
        rigid = Softness.Make(2f * hertz, DampingRatio, h);
    }

    private void Solve(float dt)
    {
        var crew = CrewFor();
        if (crew != null)
        {
            SolveSpread(dt, crew);
            MoveBullets();
            return;
        }
        if (_scatter)
        {
            Scatter(0, _contactCount);
            _scatter = false;
        }
        StepConstants(dt, out float h, out var soft, out var rigid);
        float invH = 1f / h;
        var states = _slotStates;
        var contacts = _contacts;
        var twoPointContacts = _twoPointContacts;
        int count = _contactCount, count2 = _twoPointCount;
        // the static slot never moves
        states[0] = new State { DC = 1 };

        // prepare: masses of each point, and how the contacts that may bounce meet (listed in order)
        if (_bouncing.Length < count) _bouncing = new int[Math.Max(count, _bouncing.Length * 2)];
        var bouncing = _bouncing;
        var approaches = _approaches;
        int bounces = 0;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref contacts[i];
            if (c.Restitution > 0)
            {
                Meet(ref approaches[i], in c.P, c.Normal, in states[c.SA], in states[c.SB], h);
                bouncing[bounces++] = i;
            }
            Prepare(ref c.P, c.Normal, c.MA, c.IA, c.MB, c.IB, h);
        }
        for (int i = 0; i < count2; i++) Prepare(ref twoPointContacts[i], states, h);

        for (int step = 0; step < Substeps; step++)
        {
            IntegrateVelocities(h, 1, _slotCount);
            var one = contacts.AsSpan(0, count);
            for (int i = 0; i < one.Length; i++) WarmStart(ref one[i], states);
            for (int i = 0; i < count2; i++) WarmStart(ref twoPointContacts[i], states);
            for (int i = 0; i < one.Length; i++) SolveOne(ref one[i], approaches, i, states, invH, one[i].Rigid ? rigid : soft, useBias: true);
            for (int i = 0; i < count2; i++) SolveTwo(ref twoPointContacts[i], states, invH, twoPointContacts[i].C.Rigid ? rigid : soft, useBias: true);
            IntegratePositions(h, 1, _slotCount);
            for (int i = 0; i < one.Length; i++) SolveOne(ref one[i], approaches, i, states, invH, soft, useBias: false);
            for (int i = 0; i < count2; i++) SolveTwo(ref twoPointContacts[i], states, invH, soft, useBias: false);
        }
        Bounce(bouncing.AsSpan(0, bounces), h);
        for (int i = 0; i < count2; i++) Bounce(ref twoPointContacts[i], states, h);
        MoveBodies();
    }

    /// <summary>A point's masses, and its separation made relative to its anchors (the solve measures it from the step's start).</summary>
    private static void Prepare(ref Point p, Vector2 n, float mA, float iA, float mB, float iB, float h)
    {
        var t = new Vector2(n.Y, -n.X);
        float rnA = Cross(p.RA, n), rnB = Cross(p.RB, n);
        float k = mA + mB + iA * rnA * rnA + iB * rnB * rnB;
        p.NormalMass = k > 0 ? 1f / k : 0;
        float rtA = Cross(p.RA, t), rtB = Cross(p.RB, t);
        float kt = mA + mB + iA * rtA * rtA + iB * rtB * rtB;
        p.TangentMass = kt > 0 ? 1f / kt : 0;
        p.BaseSeparation -= Vector2.Dot(p.RB - p.RA, n);
    }

    /// <summary>
    /// How a point that may bounce approaches at the step's start, before it is prepared: a point
    /// touching already meets there; one still apart, where the solve first pushes it.
    /// </summary>
    private static void Meet(ref Approach a, in Point p, Vector2 n, in State sa, in State sb, float h)
    {
        float gap = p.BaseSeparation;
        var dv = sb.V + CrossSV(sb.W, p.RB) - sa.V - CrossSV(sa.W, p.RA);
        a.RelativeVelocity = Vector2.Dot(n, dv);
        a.MeetSeparation = gap > 0 ? float.NaN : gap - 0.5f * a.RelativeVelocity * h;
    }

    private static void Prepare(ref TwoPointContact two, State[] states, float h)
    {
        ref var c = ref two.C;
        if (c.Restitution > 0)
        {
            Meet(ref two.A0, in c.P, c.Normal, in states[c.SA], in states[c.SB], h);
            Meet(ref two.A1, in two.P1, c.Normal, in states[c.SA], in states[c.SB], h);
        }
        Prepare(ref c.P, c.Normal, c.MA, c.IA, c.MB, c.IB, h);
        Prepare(ref two.P1, c.Normal, c.MA, c.IA, c.MB, c.IB, h);
    }

    private void IntegrateVelocities(float h, int from, int to)
    {
        var g = _gravity;
        var states = _slotStates;
        var motion = _slotMotion;
        for (int slot = from; slot < to; slot++)
        {
            ref var m = ref motion[slot];
            if (!m.Dynamic) continue;
            ref var s = ref states[slot];
            var v = s.V;
            if (m.LinearDamping != 0) v *= 1f / (1f + h * m.LinearDamping);
            v += h * (m.GravityScale * g + m.InvMass * m.Force);
            if (m.AngularDamping != 0) s.W *= 1f / (1f + h * m.AngularDamping);
            float speed2 = v.LengthSquared();
            if (speed2 > MaxSpeed * MaxSpeed) v *= MaxSpeed / MathF.Sqrt(speed2);
            s.V = v;
        }
    }

    private void IntegratePositions(float h, int from, int to)
    {
        var states = _slotStates;
        for (int slot = from; slot < to; slot++)
        {
            ref var s = ref states[slot];
            s.DP += h * s.V;
            if (s.W != 0)
            {
                // turn the step's rotation by w·h, kept unit length
                float q = h * s.W;
                float c = s.DC - q * s.DS, sn = s.DS + q * s.DC;
                float inv = 1f / MathF.Sqrt(c * c + sn * sn);
                s.DC = c * inv;
                s.DS = sn * inv;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WarmStart(ref Contact c, State[] states)
    {
        ref var first = ref MemoryMarshal.GetArrayDataReference(states);
        ref var sa = ref Unsafe.Add(ref first, c.SA);
        ref var sb = ref Unsafe.Add(ref first, c.SB);
        var n = c.Normal;
        var P = c.P.NormalImpulse * n + c.P.TangentImpulse * new Vector2(n.Y, -n.X);
        // the static slot is never written: it stays still, and threads solving side by side share it
        if (c.SA != 0)
        {
            sa.V -= c.MA * P;
            sa.W -= c.IA * Cross(c.P.RA, P);
        }
        if (c.SB != 0)
        {
            sb.V += c.MB * P;
            sb.W += c.IB * Cross(c.P.RB, P);
        }
    }

    private static void WarmStart(ref TwoPointContact two, State[] states)
    {
        ref var c = ref two.C;
        ref var sa = ref states[c.SA];
        ref var sb = ref states[c.SB];
        var n = c.Normal;
        var t = new Vector2(n.Y, -n.X);
        var P = c.P.NormalImpulse * n + c.P.TangentImpulse * t;
        var Q = two.P1.NormalImpulse * n + two.P1.TangentImpulse * t;
        if (c.SA != 0)
        {
            sa.V -= c.MA * (P + Q);
            sa.W -= c.IA * (Cross(c.P.RA, P) + Cross(two.P1.RA, Q));
        }
        if (c.SB != 0)
        {
            sb.V += c.MB * (P + Q);
            sb.W += c.IB * (Cross(c.P.RB, P) + Cross(two.P1.RB, Q));
        }
    }


    /// <summary>The velocities of the two sides of a contact while it is being solved.</summary>
    private struct SideVelocities
    {
        public Vector2 VA, VB;
        public float WA, WB;
        public float MA, IA, MB, IB;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector2 Relative(in Point p) => VB + CrossSV(WB, p.RB) - VA - CrossSV(WA, p.RA);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Apply(in Point p, Vector2 impulse)
        {
            VA -= MA * impulse; WA -= IA * Cross(p.RA, impulse);
            VB += MB * impulse; WB += IB * Cross(p.RB, impulse);
        }
    }

    /// <summary>
    /// Pushes one contact point apart: softly, with push-out of an overlap when
    /// <paramref name="useBias"/>, and never letting a gap close faster than it can.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushApart(ref Point p, ref Approach approach, ref SideVelocities v, in State sa, in State sb, Vector2 n, bool round, float invH, in Softness soft, bool useBias, bool bouncy)
    {
        // separation now, from the motion since the step began
        float s;
        if (round) s = Vector2.Dot(sb.DP - sa.DP + p.RB - p.RA, n) + p.BaseSeparation;
        else
        {
            var prA = new Vector2(sa.DC * p.RA.X - sa.DS * p.RA.Y, sa.DS * p.RA.X + sa.DC * p.RA.Y);
            var prB = new Vector2(sb.DC * p.RB.X - sb.DS * p.RB.Y, sb.DS * p.RB.X + sb.DC * p.RB.Y);
            s = Vector2.Dot(sb.DP - sa.DP + prB - prA, n) + p.BaseSeparation;
        }
        float bias = 0, massScale = 1, impulseScale = 0;
        if (s > 0) bias = s * invH; // not touching yet: only stop it arriving
        else if (useBias)
        {
            bias = MathF.Max(soft.BiasRate * s, -MaxPushOut);
            massScale = soft.MassScale;
            impulseScale = soft.ImpulseScale;
        }
        float vn = Vector2.Dot(v.Relative(p), n);
        float impulse = -p.NormalMass * massScale * (vn + bias) - impulseScale * p.NormalImpulse;
        float total = MathF.Max(p.NormalImpulse + impulse, 0);
        impulse = total - p.NormalImpulse;
        p.NormalImpulse = total;
        if (bouncy && impulse > 0 && float.IsNaN(approach.MeetSeparation))
        {
            // a point that was apart meets now: a bounce answers this approach
            approach.RelativeVelocity = vn;
            approach.MeetSeparation = s + (useBias ? 0.5f : -0.5f) * vn / invH;
        }
        v.Apply(p, impulse * n);
    }

    /// <summary>Friction at one contact point, bounded by the point's push.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ApplyFriction(ref Point p, ref SideVelocities v, Vector2 t, float friction)
    {
        float vt = Vector2.Dot(v.Relative(p), t);
        float impulse = -p.TangentMass * vt;
        float max = friction * p.NormalImpulse;
        float total = Math.Clamp(p.TangentImpulse + impulse, -max, max);
        impulse = total - p.TangentImpulse;
        p.TangentImpulse = total;
        v.Apply(p, impulse * t);
    }

    /// <summary>One contact point, the <paramref name="index"/>th of the step's: push apart, then friction.</summary>
    private static void SolveOne(ref Contact c, Approach[] approaches, int index, State[] states, float invH, Softness soft, bool useBias)
    {
        ref var first = ref MemoryMarshal.GetArrayDataReference(states);
        ref var sa = ref Unsafe.Add(ref first, c.SA);
        ref var sb = ref Unsafe.Add(ref first, c.SB);
        var v = new SideVelocities { VA = sa.V, WA = sa.W, VB = sb.V, WB = sb.W, MA = c.MA, IA = c.IA, MB = c.MB, IB = c.IB };
        var n = c.Normal;
        // only a contact that may bounce notes where it meets (a constant to each copy of the push)
        // (the others have no approach kept: the push never reads it)
        if (c.Restitution > 0) PushApart(ref c.P, ref approaches[index], ref v, sa, sb, n, c.Round, invH, soft, useBias, bouncy: true);
        else PushApart(ref c.P, ref Unsafe.NullRef<Approach>(), ref v, sa, sb, n, c.Round, invH, soft, useBias, bouncy: false);
        ApplyFriction(ref c.P, ref v, new Vector2(n.Y, -n.X), c.Friction);
        if (c.SA != 0) { sa.V = v.VA; sa.W = v.WA; }
        if (c.SB != 0) { sb.V = v.VB; sb.W = v.WB; }
    }

    /// <summary>Two contact points: both pushed apart, then friction at both.</summary>
    private static void SolveTwo(ref TwoPointContact two, State[] states, float invH, Softness soft, bool useBias)
    {
        ref var c = ref two.C;
        ref var sa = ref states[c.SA];
        ref var sb = ref states[c.SB];
        var v = new SideVelocities { VA = sa.V, WA = sa.W, VB = sb.V, WB = sb.W, MA = c.MA, IA = c.IA, MB = c.MB, IB = c.IB };
        var n = c.Normal;
        bool bouncy = c.Restitution > 0;
        PushApart(ref c.P, ref two.A0, ref v, sa, sb, n, false, invH, soft, useBias, bouncy);
        PushApart(ref two.P1, ref two.A1, ref v, sa, sb, n, false, invH, soft, useBias, bouncy);
        var t = new Vector2(n.Y, -n.X);
        ApplyFriction(ref c.P, ref v, t, c.Friction);
        ApplyFriction(ref two.P1, ref v, t, c.Friction);
        if (c.SA != 0) { sa.V = v.VA; sa.W = v.WA; }
        if (c.SB != 0) { sb.V = v.VB; sb.W = v.WB; }
    }


    /// <summary>Whether a contact point met fast enough to bounce.</summary>
    private static bool MayBounce(in Approach a) => !(a.RelativeVelocity > -RestitutionThreshold);

    /// <summary>How fast gravity on the two sides closes a contact, along its normal (0 when it does not).</summary>
    private float Closing(in Contact c)
    {
        ref var ma = ref _slotMotion[c.SA];
        ref var mb = ref _slotMotion[c.SB];
        float fall = (mb.Dynamic ? mb.GravityScale : 0) - (ma.Dynamic ? ma.GravityScale : 0);
        return MathF.Max(-fall * Vector2.Dot(c.Normal, _gravity), 0);
    }

    /// <summary>
    /// A bounce gives back the share of the approach its restitution keeps, the approach the point
    /// met where the solve first pushed it (not the step's start: a ball shoved into a wall in the
    /// middle of a step meets it at the shoved speed). With gravity closing the contact at
    /// <paramref name="closing"/>, the approach is the height the substeps would fall from there
    /// (their fall counts a substep's gravity before each move, so half a substep's travel is
    /// added before a solve and taken off after the move), and the climb answers it as the
    /// substeps climb from where the ball ends the step: a ball dropped with restitution 1 climbs
    /// back to where it fell from, one of 0.8 to 0.64 of it, whichever substep it meets in.
    /// </summary>
    private static void Restitution(ref Point p, in Approach met, in Contact c, float closing, float h, ref State sa, ref State sb)
    {
        // a point still apart that the solve never pushed did not meet
        if (!MayBounce(met) || float.IsNaN(met.MeetSeparation)) return;
        var n = c.Normal;
        float e = c.Restitution;
        float outgoing = -e * met.RelativeVelocity;
        if (closing > 0)
        {
            float approach = -met.RelativeVelocity;
            float left = MathF.Max(SeparationNow(p, sa, sb, n, c.Round), 0);
            // twice the fall's height times the closing, and what the climb must reach
            float fall = approach * approach + 2 * closing * met.MeetSeparation;
            float climb = e * e * fall - 2 * closing * left;
            outgoing = climb > 0 ? 0.5f * (closing * h + MathF.Sqrt(closing * closing * h * h + 4 * climb)) : 0;
        }
        var dv = sb.V + CrossSV(sb.W, p.RB) - sa.V - CrossSV(sa.W, p.RA);
        float vn = Vector2.Dot(dv, n);
        float impulse = -p.NormalMass * (vn - outgoing);
        // the bounce is not kept for the next step's warm start: it would throw the point's bodies
        // at their other contacts before the next solve takes it back
        float total = MathF.Max(p.NormalImpulse + impulse, 0);
        impulse = total - p.NormalImpulse;
        var P = impulse * n;
        // a side that takes no impulse is not written (the static slot is shared by threads)
        if (c.MA != 0 || c.IA != 0) { sa.V -= c.MA * P; sa.W -= c.IA * Cross(p.RA, P); }
        if (c.MB != 0 || c.IB != 0) { sb.V += c.MB * P; sb.W += c.IB * Cross(p.RB, P); }
    }

    /// <summary>The bounces of the one-point contacts listed (in order), those that may bounce.</summary>
    private void Bounce(ReadOnlySpan<int> list, float h)
    {
        var states = _slotStates;
        var contacts = _contacts;
        var approaches = _approaches;
        foreach (int k in list)
        {
            ref var c = ref contacts[k];
            Restitution(ref c.P, in approaches[k], in c, Closing(in c), h, ref states[c.SA], ref states[c.SB]);
        }
    }

    /// <summary>The bounce of a two-point contact, if it may bounce.</summary>
    private void Bounce(ref TwoPointContact two, State[] states, float h)
    {
        ref var c = ref two.C;
        if (c.Restitution == 0) return;
        float closing = Closing(in c);
        Restitution(ref c.P, in two.A0, in c, closing, h, ref states[c.SA], ref states[c.SB]);
        Restitution(ref two.P1, in two.A1, in c, closing, h, ref states[c.SA], ref states[c.SB]);
    }

    /// <summary>A contact point's separation now, from the motion since the step began (as the push apart measures it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SeparationNow(in Point p, in State sa, in State sb, Vector2 n, bool round)
    {
        if (round) return Vector2.Dot(sb.DP - sa.DP + p.RB - p.RA, n) + p.BaseSeparation;
        var prA = new Vector2(sa.DC * p.RA.X - sa.DS * p.RA.Y, sa.DS * p.RA.X + sa.DC * p.RA.Y);
        var prB = new Vector2(sb.DC * p.RB.X - sb.DS * p.RB.Y, sb.DS * p.RB.X + sb.DC * p.RB.Y);
        return Vector2.Dot(sb.DP - sa.DP + prB - prA, n) + p.BaseSeparation;
    }

    /// <summary>Moves the bodies by their motion of the step; bullets are swept along theirs.</summary>
    private void MoveBodies()
    {
        MoveSlots(1, _slotCount);
        MoveBullets();
    }

    /// <summary>Moves the bodies of slots [<paramref name="from"/>, <paramref name="to"/>), bullets aside, by their motion of the step; fast balls stop at the static shapes on their way.</summary>
    private void MoveSlots(int from, int to)
    {
        var states = _slotStates;
        for (int slot = from; slot < to; slot++)
        {
            int body = _slotBody[slot];
            ref var b = ref _bodies[body];
            if (b.Bullet) continue;
            var start = b.Centre;
            MoveBy(ref b, states[slot]);
            if (_slotMotion[slot].Dynamic && float.IsFinite(b.Centre.X + b.Centre.Y)) SweepAgainstStatics(body, start);
        }
    }

    private static void MoveBy(ref Body b, in State s)
    {
        b.Centre += s.DP;
        if (s.DS != 0 || s.DC != 1)
        {
            b.Angle += MathF.Atan2(s.DS, s.DC);
            // most turned bodies are balls, whose placement never reads the turn
            b.TurnStale = true;
        }
        b.Force = Vector2.Zero;
    }

    /// <summary>The body's cosine and sine of its angle, worked out now if a step turned it since.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Turn(ref Body b)
    {
        if (!b.TurnStale) return;
        (b.Sin, b.Cos) = MathF.SinCos(b.Angle);
        b.TurnStale = false;
    }

    /// <summary>
    /// True when a body's placement is its centre whatever its turn, to the bit: a body whose centre
    /// of mass is its origin, at a finite angle (turning a zero offset gives zeros), at a centre with
    /// no zero coordinate (adding a zero of either sign to any other number leaves it as it is).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PlacedAtCentre(in Body b, Vector2 offset) =>
        b.TurnStale && offset == Vector2.Zero && b.LocalCentre == Vector2.Zero && b.Centre.X != 0 && b.Centre.Y != 0 && float.IsFinite(b.Angle);
}
