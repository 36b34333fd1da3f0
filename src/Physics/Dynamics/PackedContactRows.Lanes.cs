using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>One row of the four items of a lane batch: each field holds the four lanes' values; true is all ones, false zero.</summary>
internal struct LaneRow
{
    public Vector256<long> LinearX;
    public Vector256<long> LinearY;
    public Vector256<long> AngularAZ;
    public Vector256<long> AngularBZ;
    public Vector256<long> VelocityToImpulse;
    public Vector256<long> Softness;

    /// <summary>The bias of a penetration row, the friction coefficient of a friction row.</summary>
    public Vector256<long> BiasOrCoefficient;

    public Vector256<long> AccumulatedImpulse;
    public Vector256<long> QuietImpulse;
    public Vector256<long> IterationCount;
    public Vector256<long> IterationCap;
    public Vector256<long> QuietCount;
    public Vector256<long> QuietLimit;
    public Vector256<long> Runs;
}

/// <summary>The velocities of the four lanes' bodies that a planar row reads and writes.</summary>
internal struct LaneVelocities
{
    public Vector256<long> AX;
    public Vector256<long> AY;
    public Vector256<long> AZ;
    public Vector256<long> BX;
    public Vector256<long> BY;
    public Vector256<long> BZ;
}

/// <summary>The items of one lane batch, one per lane, and the packed bodies each lane reads and writes.</summary>
[InlineArray(4)]
internal struct LaneSlots
{
    private int element;
}

/// <summary>
/// Four planar two-row items (a penetration row and its friction row) that share no body anyone writes, solved
/// side by side in the four 64-bit lanes of a vector. An empty lane has no item and reads the zero body.
/// </summary>
internal struct LaneBatch
{
    public LaneSlots Items;

    /// <summary>The wave's next batch, or −1.</summary>
    public int Next;

    public LaneSlots BodiesA;
    public LaneSlots BodiesB;
    public Vector256<long> PassCount;
    public Vector256<long> PassCap;
    public Vector256<long> PassQuiet;
    public Vector256<long> PassQuietLimit;
    public Vector256<long> QuietAlways;
    public Vector256<long> Runs;

    /// <summary>The inverse mass and the inertia's zz term of a body the item writes; zeros for one it only reads.</summary>
    public Vector256<long> InverseMassA;
    public Vector256<long> InertiaA;
    public Vector256<long> InverseMassB;
    public Vector256<long> InertiaB;

    /// <summary>All ones in the lanes whose body A, or B, the item writes.</summary>
    public Vector256<long> WritesA;
    public Vector256<long> WritesB;

    /// <summary>
    /// Whether every angular term of the lanes' rows lies within ±½ (its raw value within 32 signed bits), so that
    /// its products take the short form; the term of a left-out body is zero in the lanes, as its products are.
    /// </summary>
    public bool SmallAngular;

    /// <summary>Whether every body the lanes write has an inverse mass of exactly one (the others count as zero), so that its products are their other factors.</summary>
    public bool UnitMasses;
    public LaneRow Penetration;
    public LaneRow Friction;
}

/// <summary>
/// The passes in waves: the rows of one item all act on the item's two bodies, so moving an item past another
/// that shares no body with it changes no body's sequence of updates, and integer products and sums give the same
/// bits in any such order. Each pass runs the waves in order; a wave holds the items whose bodies were last read in
/// the wave before, at the latest, so its items share no body. A wave's planar two-row items run four at a time in
/// vector lanes with the very products of the rows one by one; the others run one by one.
/// </summary>
internal sealed partial class PackedContactRows
{
    private LaneBatch[] batches = [];
    private int batchCount;
    private int waveCount;

    /// <summary>Per item run alone, the next such item of its wave, or −1.</summary>
    private int[] nextAlone = [];

    // Per wave: its first and last batch and the lanes taken in the last, its first and last item run alone (−1 for none).
    private int[] firstBatch = [];
    private int[] lastBatch = [];
    private int[] lastBatchLanes = [];
    private int[] firstAlone = [];
    private int[] lastAlone = [];

    /// <summary>Per packed body, one past the wave of the last item placed that reads it.</summary>
    private int[] bodyWaves = [];

    /// <summary>Whether the passes may run in vector lanes where the processor has them; off, every item runs one by one, with the same bits.</summary>
    internal bool LanesAllowed { get; set; } = true;

    private bool UseLanes => LanesAllowed && Avx2.IsSupported;

    /// <summary>
    /// The fewest passes an item of the step before ran, on average, for which a step runs its passes in lanes;
    /// zero runs them in lanes whenever they are allowed. Filling the lanes and taking them back costs about what
    /// a few passes of an item one by one cost, and a batch runs on while any of its four items runs: where the
    /// items stop after a pass or two, as contacts at rest with static geometry do, one by one is faster. The
    /// bits are the same either way.
    /// </summary>
    internal int LaneMinimumPasses { get; set; } = 4;

    private bool PassesRepayLanes => LaneMinimumPasses <= 0 || lastItemPasses >= (long)LaneMinimumPasses * lastItems;

    private void ReserveLanes(int length)
    {
        Grow(ref batches, length);
        Grow(ref nextAlone, length);
        Grow(ref firstBatch, length);
        Grow(ref lastBatch, length);
        Grow(ref lastBatchLanes, length);
        Grow(ref firstAlone, length);
        Grow(ref lastAlone, length);
        Grow(ref bodyWaves, length * 2);
    }

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length)
            Swap(ref array, length);
    }

    /// <summary>Whether the item can run in lanes: one penetration row then its friction row, planar, on the same bodies, written bodies without tilted inertia.</summary>
    private bool FitsLanes(in PackedItem item)
    {
        if (item.RowCount != 2)
            return false;
        ref PackedRow p = ref rows[item.FirstRow];
        ref PackedRow f = ref rows[item.FirstRow + 1];
        if (p.Friction || !f.Friction || f.Penetration != item.FirstRow || !p.Planar || !f.Planar
            || p.BodyA != f.BodyA || p.BodyB != f.BodyB || p.ADynamic != f.ADynamic || p.BDynamic != f.BDynamic)
            return false;
        return FitsLanes(p.BodyA, p.ADynamic) && FitsLanes(p.BodyB, p.BDynamic);
    }

    private bool FitsLanes(int body, bool written)
    {
        if (!written)
            return true;
        if (body < 0)
            return false;
        ref Matrix3x3 m = ref bodies[body].InertiaTensorInverse;
        return m.M31 == Fix64.Zero && m.M32 == Fix64.Zero;
    }

    /// <summary>The body the empty lanes and the left-out bodies read, zero throughout: the slot past the most bodies the items can bring.</summary>
    private int ZeroBody => bodies.Length - 1;

    /// <summary>Starts the waves of a copy; the zero body is cleared.</summary>
    private void BeginLanes(int count)
    {
        ReserveLanes(count);
        batchCount = waveCount = 0;
        bodies[ZeroBody] = default;
    }

    /// <summary>
    /// Places the item just copied: its wave is one past the latest wave of a body it reads, through any of its
    /// rows, and it joins that wave's last batch, or runs alone there. A body read but never written would not
    /// need to order the items that read it; only moving bodies that are not dynamic are such, and they are rare.
    /// </summary>
    private void PlaceLast()
    {
        int index = itemCount - 1;
        ref PackedItem item = ref items[index];
        int[] last = bodyWaves;
        int wave = 0;
        int end = item.FirstRow + item.RowCount;
        for (int r = item.FirstRow; r < end; r++)
        {
            ref PackedRow row = ref rows[r];
            if (row.BodyA >= 0)
                wave = Math.Max(wave, last[row.BodyA]);
            if (row.BodyB >= 0)
                wave = Math.Max(wave, last[row.BodyB]);
        }
        for (int r = item.FirstRow; r < end; r++)
        {
            ref PackedRow row = ref rows[r];
            if (row.BodyA >= 0)
                last[row.BodyA] = wave + 1;
            if (row.BodyB >= 0)
                last[row.BodyB] = wave + 1;
        }
        if (wave == waveCount)
        {
            firstBatch[wave] = lastBatch[wave] = firstAlone[wave] = lastAlone[wave] = -1;
            lastBatchLanes[wave] = 4;
            waveCount++;
        }
        if (!FitsLanes(item))
        {
            nextAlone[index] = -1;
            if (lastAlone[wave] < 0)
                firstAlone[wave] = index;
            else
                nextAlone[lastAlone[wave]] = index;
            lastAlone[wave] = index;
            return;
        }
        if (lastBatchLanes[wave] == 4)
        {
            int opened = batchCount++;
            batches[opened].Next = -1;
            batches[opened].UnitMasses = true;
            batches[opened].SmallAngular = true;
            if (lastBatch[wave] < 0)
                firstBatch[wave] = opened;
            else
                batches[lastBatch[wave]].Next = opened;
            lastBatch[wave] = opened;
            lastBatchLanes[wave] = 0;
        }
        FillLane(ref batches[lastBatch[wave]], lastBatchLanes[wave]++, index, ZeroBody);
    }

    /// <summary>Empties the lanes left in each wave's last batch.</summary>
    private void CloseWaves()
    {
        for (int w = 0; w < waveCount; w++)
        {
            if (lastBatch[w] < 0)
                continue;
            for (int lane = lastBatchLanes[w]; lane < 4; lane++)
                EmptyLane(ref batches[lastBatch[w]], lane, ZeroBody);
        }
    }

    private static void EmptyLane(ref LaneBatch batch, int lane, int zeroBody)
    {
        batch.Items[lane] = -1;
        batch.BodiesA[lane] = zeroBody;
        batch.BodiesB[lane] = zeroBody;
        Lane(ref batch.Runs, lane) = 0;
        Lane(ref batch.InverseMassA, lane) = 0;
        Lane(ref batch.InertiaA, lane) = 0;
        Lane(ref batch.InverseMassB, lane) = 0;
        Lane(ref batch.InertiaB, lane) = 0;
        Lane(ref batch.WritesA, lane) = 0;
        Lane(ref batch.WritesB, lane) = 0;
        Lane(ref batch.Penetration.Runs, lane) = 0;
        Lane(ref batch.Friction.Runs, lane) = 0;
    }

    private void FillLane(ref LaneBatch batch, int lane, int index, int zeroBody)
    {
        ref PackedItem item = ref items[index];
        ref PackedRow p = ref rows[item.FirstRow];
        ref PackedRow f = ref rows[item.FirstRow + 1];
        batch.Items[lane] = index;
        batch.BodiesA[lane] = p.BodyA >= 0 ? p.BodyA : zeroBody;
        batch.BodiesB[lane] = p.BodyB >= 0 ? p.BodyB : zeroBody;
        Lane(ref batch.PassCount, lane) = item.PassCount;
        Lane(ref batch.PassCap, lane) = item.PassCap;
        Lane(ref batch.PassQuiet, lane) = item.PassQuiet;
        Lane(ref batch.PassQuietLimit, lane) = item.PassQuietLimit;
        Lane(ref batch.QuietAlways, lane) = item.QuietAlways ? -1 : 0;
        Lane(ref batch.Runs, lane) = item.Runs ? -1 : 0;
        long inverseMassA = p.ADynamic ? bodies[p.BodyA].InverseMass.RawValue : 0;
        long inverseMassB = p.BDynamic ? bodies[p.BodyB].InverseMass.RawValue : 0;
        Lane(ref batch.InverseMassA, lane) = inverseMassA;
        Lane(ref batch.InertiaA, lane) = p.ADynamic ? bodies[p.BodyA].InertiaTensorInverse.M33.RawValue : 0;
        Lane(ref batch.InverseMassB, lane) = inverseMassB;
        Lane(ref batch.InertiaB, lane) = p.BDynamic ? bodies[p.BodyB].InertiaTensorInverse.M33.RawValue : 0;
        Lane(ref batch.WritesA, lane) = p.ADynamic ? -1 : 0;
        Lane(ref batch.WritesB, lane) = p.BDynamic ? -1 : 0;
        if ((p.ADynamic && inverseMassA != Fix64.One.RawValue) || (p.BDynamic && inverseMassB != Fix64.One.RawValue))
            batch.UnitMasses = false;
        FillRow(ref batch.Penetration, lane, p, p.Bias);
        FillRow(ref batch.Friction, lane, f, f.FrictionCoefficient);
        if (!IsSmall(Lane(ref batch.Penetration.AngularAZ, lane)) || !IsSmall(Lane(ref batch.Penetration.AngularBZ, lane))
            || !IsSmall(Lane(ref batch.Friction.AngularAZ, lane)) || !IsSmall(Lane(ref batch.Friction.AngularBZ, lane)))
            batch.SmallAngular = false;
    }

    private static bool IsSmall(long raw) => raw == (int)raw;

    private static void FillRow(ref LaneRow lanes, int lane, in PackedRow row, Fix64 biasOrCoefficient)
    {
        Lane(ref lanes.LinearX, lane) = row.Linear.X.RawValue;
        Lane(ref lanes.LinearY, lane) = row.Linear.Y.RawValue;
        // A left-out body's velocity is the zero body's and its inertia zero: its angular term's products are zeros whatever the term.
        Lane(ref lanes.AngularAZ, lane) = row.BodyA >= 0 ? row.AngularA.Z.RawValue : 0;
        Lane(ref lanes.AngularBZ, lane) = row.BodyB >= 0 ? row.AngularB.Z.RawValue : 0;
        Lane(ref lanes.VelocityToImpulse, lane) = row.VelocityToImpulse.RawValue;
        Lane(ref lanes.Softness, lane) = row.Softness.RawValue;
        Lane(ref lanes.BiasOrCoefficient, lane) = biasOrCoefficient.RawValue;
        Lane(ref lanes.AccumulatedImpulse, lane) = row.AccumulatedImpulse.RawValue;
        Lane(ref lanes.QuietImpulse, lane) = row.QuietImpulse.RawValue;
        Lane(ref lanes.IterationCount, lane) = row.IterationCount;
        Lane(ref lanes.IterationCap, lane) = row.IterationCap;
        Lane(ref lanes.QuietCount, lane) = row.QuietCount;
        Lane(ref lanes.QuietLimit, lane) = row.QuietLimit;
        Lane(ref lanes.Runs, lane) = row.Runs ? -1 : 0;
    }

    /// <summary>Gives what the passes changed in the lanes back to the items and their rows.</summary>
    private void TakeLanes()
    {
        for (int b = 0; b < batchCount; b++)
        {
            ref LaneBatch batch = ref batches[b];
            for (int lane = 0; lane < 4; lane++)
            {
                int index = batch.Items[lane];
                if (index < 0)
                    continue;
                ref PackedItem item = ref items[index];
                item.PassCount = (int)Lane(ref batch.PassCount, lane);
                item.PassQuiet = (int)Lane(ref batch.PassQuiet, lane);
                item.Runs = Lane(ref batch.Runs, lane) != 0;
                TakeRow(ref batch.Penetration, lane, ref rows[item.FirstRow]);
                TakeRow(ref batch.Friction, lane, ref rows[item.FirstRow + 1]);
            }
        }
    }

    private static void TakeRow(ref LaneRow lanes, int lane, ref PackedRow row)
    {
        row.AccumulatedImpulse = Fix64.FromRaw(Lane(ref lanes.AccumulatedImpulse, lane));
        row.IterationCount = (int)Lane(ref lanes.IterationCount, lane);
        row.QuietCount = (int)Lane(ref lanes.QuietCount, lane);
        row.Runs = Lane(ref lanes.Runs, lane) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref long Lane(ref Vector256<long> lanes, int lane) => ref Unsafe.Add(ref Unsafe.As<Vector256<long>, long>(ref lanes), lane);

    /// <summary>The passes wave by wave, each wave's batches and then its items run alone, until no item runs.</summary>
    private void LanePasses(int limit)
    {
        PackedBody[] bodies = this.bodies;
        PackedRow[] rows = this.rows;
        PackedItem[] items = this.items;
        LaneBatch[] batches = this.batches;
        int[] nextAlone = this.nextAlone, firstBatch = this.firstBatch, firstAlone = this.firstAlone;
        int waves = waveCount;
        Vector256<long> limits = Vector256.Create((long)limit);
        for (int pass = 0; pass < limit; pass++)
        {
            bool any = false;
            for (int w = 0; w < waves; w++)
            {
                for (int b = firstBatch[w]; b >= 0; b = batches[b].Next)
                    any |= PassLanes(ref batches[b], limits, bodies);
                for (int i = firstAlone[w]; i >= 0; i = nextAlone[i])
                {
                    ref PackedItem item = ref items[i];
                    if (item.Runs)
                        any |= PassItem(ref item, limit, rows, bodies);
                }
            }
            if (!any)
                break;
        }
        TakeLanes();
    }

    /// <summary>
    /// One pass of the four lanes' items, as <see cref="PassItem"/> runs each: the counting is done on masks, and a
    /// lane that does not iterate a row applies a zero impulse, which changes no velocity. True while a lane runs.
    /// </summary>
    private static bool PassLanes(ref LaneBatch batch, Vector256<long> limit, PackedBody[] bodies)
    {
        Vector256<long> runs = batch.Runs;
        if (runs == Vector256<long>.Zero)
            return false;
        Vector256<long> current = batch.PassCount - runs;
        batch.PassCount = current;
        Vector256<long> capped = runs & (Avx2.CompareGreaterThan(current, limit) | Avx2.CompareGreaterThan(current, batch.PassCap));
        Vector256<long> live = Avx2.AndNot(capped, runs);
        if (live == Vector256<long>.Zero)
        {
            batch.Runs = live;
            return false;
        }

        ref PackedBody a0 = ref bodies[batch.BodiesA[0]], a1 = ref bodies[batch.BodiesA[1]], a2 = ref bodies[batch.BodiesA[2]], a3 = ref bodies[batch.BodiesA[3]];
        ref PackedBody b0 = ref bodies[batch.BodiesB[0]], b1 = ref bodies[batch.BodiesB[1]], b2 = ref bodies[batch.BodiesB[2]], b3 = ref bodies[batch.BodiesB[3]];
        LaneVelocities v;
        Gather(ref a0, ref a1, ref a2, ref a3, out v.AX, out v.AY, out v.AZ);
        Gather(ref b0, ref b1, ref b2, ref b3, out v.BX, out v.BY, out v.BZ);

        Vector256<long> active = PenetrationLanes(ref batch, live, limit, ref v);
        active |= FrictionLanes(ref batch, live, limit, ref v);

        // A body written by a lane belongs to no other lane; any other is read-only and gets back what was read.
        Scatter(ref a0, ref a1, ref a2, ref a3, v.AX, v.AY, v.AZ);
        Scatter(ref b0, ref b1, ref b2, ref b3, v.BX, v.BY, v.BZ);

        // A live lane runs on while a row is active, and stops after too many passes in a row that all count as low.
        Vector256<long> itemRuns = Vector256.ConditionalSelect(live, active, Avx2.AndNot(capped, runs));
        Vector256<long> quietAlways = live & batch.QuietAlways;
        Vector256<long> passQuiet = Avx2.AndNot(Avx2.AndNot(quietAlways, live), batch.PassQuiet - quietAlways);
        batch.PassQuiet = passQuiet;
        itemRuns = Avx2.AndNot(quietAlways & Avx2.CompareGreaterThan(passQuiet, batch.PassQuietLimit), itemRuns);
        batch.Runs = itemRuns;
        return itemRuns != Vector256<long>.Zero;
    }

    /// <summary>The planar velocities of four bodies in lane layout: each body's linear x and y are read as one pair and the pairs transposed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Gather(
        ref PackedBody b0, ref PackedBody b1, ref PackedBody b2, ref PackedBody b3,
        out Vector256<long> x, out Vector256<long> y, out Vector256<long> spin)
    {
        // (x0, y0, x2, y2) and (x1, y1, x3, y3): the in-lane unpacks give (x0, x1, x2, x3) and (y0, y1, y2, y3).
        Vector256<long> even = Vector256.Create(LinearPair(ref b0), LinearPair(ref b2));
        Vector256<long> odd = Vector256.Create(LinearPair(ref b1), LinearPair(ref b3));
        x = Avx2.UnpackLow(even, odd);
        y = Avx2.UnpackHigh(even, odd);
        spin = Vector256.Create(b0.AngularVelocity.Z.RawValue, b1.AngularVelocity.Z.RawValue, b2.AngularVelocity.Z.RawValue, b3.AngularVelocity.Z.RawValue);
    }

    /// <summary>Writes the lanes' planar velocities back to the four bodies, the inverse of <see cref="Gather"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Scatter(
        ref PackedBody b0, ref PackedBody b1, ref PackedBody b2, ref PackedBody b3,
        Vector256<long> x, Vector256<long> y, Vector256<long> spin)
    {
        Vector256<long> even = Avx2.UnpackLow(x, y);
        Vector256<long> odd = Avx2.UnpackHigh(x, y);
        even.GetLower().StoreUnsafe(ref LinearStart(ref b0));
        odd.GetLower().StoreUnsafe(ref LinearStart(ref b1));
        even.GetUpper().StoreUnsafe(ref LinearStart(ref b2));
        odd.GetUpper().StoreUnsafe(ref LinearStart(ref b3));
        b0.AngularVelocity.Z = Fix64.FromRaw(spin.GetElement(0));
        b1.AngularVelocity.Z = Fix64.FromRaw(spin.GetElement(1));
        b2.AngularVelocity.Z = Fix64.FromRaw(spin.GetElement(2));
        b3.AngularVelocity.Z = Fix64.FromRaw(spin.GetElement(3));
    }

    /// <summary>The body's linear velocity x, followed in memory by its y.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref long LinearStart(ref PackedBody body) => ref Unsafe.As<Fix64, long>(ref body.LinearVelocity.X);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<long> LinearPair(ref PackedBody body) => Vector128.LoadUnsafe(ref LinearStart(ref body));

    /// <summary>The penetration row's iteration in the live lanes, as <see cref="IteratePenetration"/> with the counting of <see cref="PassItem"/>; the lanes where it stays active.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Vector256<long> PenetrationLanes(ref LaneBatch batch, Vector256<long> live, Vector256<long> limit, ref LaneVelocities v)
    {
        ref LaneRow row = ref batch.Penetration;
        Vector256<long> go = Enter(ref row, live, limit, out Vector256<long> over);
        Vector256<long> previous = row.AccumulatedImpulse;
        Vector256<long> sum = Multiply(row.VelocityToImpulse, Velocity(ref row, ref v, batch.SmallAngular) + Multiply(row.Softness, previous) - row.BiasOrCoefficient) + previous;
        // max(0, sum)
        Vector256<long> accumulated = Avx2.AndNot(Avx2.CompareGreaterThan(Vector256<long>.Zero, sum), sum);
        return FinishRow(ref row, ref batch, go, over, previous, accumulated, ref v);
    }

    /// <summary>The friction row's iteration in the live lanes, as <see cref="IterateFriction"/> with the counting of <see cref="PassItem"/>; the lanes where it stays active.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Vector256<long> FrictionLanes(ref LaneBatch batch, Vector256<long> live, Vector256<long> limit, ref LaneVelocities v)
    {
        ref LaneRow row = ref batch.Friction;
        Vector256<long> go = Enter(ref row, live, limit, out Vector256<long> over);
        Vector256<long> previous = row.AccumulatedImpulse;
        Vector256<long> sum = Multiply(row.VelocityToImpulse, Velocity(ref row, ref v, batch.SmallAngular)) + previous;
        Vector256<long> max = Multiply(row.BiasOrCoefficient, batch.Penetration.AccumulatedImpulse);
        Vector256<long> min = Negate(max);
        // clamp(sum, min, max): below min gives min, else above max gives max.
        Vector256<long> accumulated = Vector256.ConditionalSelect(Avx2.CompareGreaterThan(min, sum), min,
            Vector256.ConditionalSelect(Avx2.CompareGreaterThan(sum, max), max, sum));
        return FinishRow(ref row, ref batch, go, over, previous, accumulated, ref v);
    }

    /// <summary>Counts the visit of the row in the live lanes where it runs; the lanes where it iterates, and those it stops in past the limit or its cap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<long> Enter(ref LaneRow row, Vector256<long> live, Vector256<long> limit, out Vector256<long> over)
    {
        Vector256<long> runs = live & row.Runs;
        Vector256<long> visits = row.IterationCount - runs;
        row.IterationCount = visits;
        over = runs & (Avx2.CompareGreaterThan(visits, limit) | Avx2.CompareGreaterThan(visits, row.IterationCap));
        return Avx2.AndNot(over, runs);
    }

    /// <summary>The relative velocity along the planar row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<long> Velocity(ref LaneRow row, ref LaneVelocities v, bool smallAngular)
    {
        Vector256<long> velocity = Multiply(row.LinearX, v.AX) + Multiply(row.LinearY, v.AY);
        velocity += smallAngular ? MultiplySmall(row.AngularAZ, v.AZ) : Multiply(row.AngularAZ, v.AZ);
        velocity -= Multiply(row.LinearX, v.BX) + Multiply(row.LinearY, v.BY);
        return velocity + (smallAngular ? MultiplySmall(row.AngularBZ, v.BZ) : Multiply(row.AngularBZ, v.BZ));
    }

    /// <summary>Keeps the new accumulated impulse where the row iterates, applies the change and counts it; the lanes where the row stays active.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<long> FinishRow(
        ref LaneRow row, ref LaneBatch batch, Vector256<long> go, Vector256<long> over, Vector256<long> previous, Vector256<long> accumulated, ref LaneVelocities v)
    {
        accumulated = Vector256.ConditionalSelect(go, accumulated, previous);
        row.AccumulatedImpulse = accumulated;
        Vector256<long> lambda = accumulated - previous;

        Apply(ref row, ref batch, lambda, ref v);

        Vector256<long> quiet = go & Avx2.CompareGreaterThan(row.QuietImpulse, Abs(lambda));
        Vector256<long> quietCount = Avx2.AndNot(Avx2.AndNot(quiet, go), row.QuietCount - quiet);
        row.QuietCount = quietCount;
        Vector256<long> stop = over | (quiet & Avx2.CompareGreaterThan(quietCount, row.QuietLimit));
        row.Runs = Avx2.AndNot(stop, row.Runs);
        return Avx2.AndNot(stop, go);
    }

    /// <summary>Applies the impulses along the row to the lanes' velocities, as <see cref="ApplyImpulse"/>: a zero impulse, or a body not written, adds zeros.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Apply(ref LaneRow row, ref LaneBatch batch, Vector256<long> lambda, ref LaneVelocities v)
    {
        Vector256<long> x = Multiply(row.LinearX, lambda);
        Vector256<long> y = Multiply(row.LinearY, lambda);
        if (batch.UnitMasses)
        {
            // A unit inverse mass's product is the other factor itself, a zero one's is zero.
            v.AX += x & batch.WritesA;
            v.BX += Negate(x) & batch.WritesB;
            v.AY += y & batch.WritesA;
            v.BY += Negate(y) & batch.WritesB;
        }
        else
        {
            v.AX += Multiply(batch.InverseMassA, x);
            v.BX += Multiply(batch.InverseMassB, Negate(x));
            v.AY += Multiply(batch.InverseMassA, y);
            v.BY += Multiply(batch.InverseMassB, Negate(y));
        }
        if (batch.SmallAngular)
        {
            v.AZ += Multiply(MultiplySmall(row.AngularAZ, lambda), batch.InertiaA);
            v.BZ += Multiply(MultiplySmall(row.AngularBZ, lambda), batch.InertiaB);
        }
        else
        {
            v.AZ += Multiply(Multiply(row.AngularAZ, lambda), batch.InertiaA);
            v.BZ += Multiply(Multiply(row.AngularBZ, lambda), batch.InertiaB);
        }
    }

    /// <summary>
    /// The warm starts wave by wave: each running row applies its accumulated impulse, in lanes for the batches and
    /// one by one for the items run alone. Each body still takes its rows' impulses in the order of the rows.
    /// </summary>
    private void LaneWarmStart()
    {
        CloseWaves();
        PackedBody[] bodies = this.bodies;
        PackedRow[] rows = this.rows;
        PackedItem[] items = this.items;
        LaneBatch[] batches = this.batches;
        int[] nextAlone = this.nextAlone, firstBatch = this.firstBatch, firstAlone = this.firstAlone;
        for (int w = 0; w < waveCount; w++)
        {
            for (int b = firstBatch[w]; b >= 0; b = batches[b].Next)
                WarmStartLanes(ref batches[b], bodies);
            for (int i = firstAlone[w]; i >= 0; i = nextAlone[i])
            {
                ref PackedItem item = ref items[i];
                int end = item.FirstRow + item.RowCount;
                for (int r = item.FirstRow; r < end; r++)
                {
                    ref PackedRow row = ref rows[r];
                    if (row.Runs)
                        ApplyImpulse(row.AccumulatedImpulse, ref row, bodies);
                }
            }
        }
    }

    private static void WarmStartLanes(ref LaneBatch batch, PackedBody[] bodies)
    {
        ref PackedBody a0 = ref bodies[batch.BodiesA[0]], a1 = ref bodies[batch.BodiesA[1]], a2 = ref bodies[batch.BodiesA[2]], a3 = ref bodies[batch.BodiesA[3]];
        ref PackedBody b0 = ref bodies[batch.BodiesB[0]], b1 = ref bodies[batch.BodiesB[1]], b2 = ref bodies[batch.BodiesB[2]], b3 = ref bodies[batch.BodiesB[3]];
        LaneVelocities v;
        Gather(ref a0, ref a1, ref a2, ref a3, out v.AX, out v.AY, out v.AZ);
        Gather(ref b0, ref b1, ref b2, ref b3, out v.BX, out v.BY, out v.BZ);
        Apply(ref batch.Penetration, ref batch, batch.Penetration.Runs & batch.Penetration.AccumulatedImpulse, ref v);
        Apply(ref batch.Friction, ref batch, batch.Friction.Runs & batch.Friction.AccumulatedImpulse, ref v);
        Scatter(ref a0, ref a1, ref a2, ref a3, v.AX, v.AY, v.AZ);
        Scatter(ref b0, ref b1, ref b2, ref b3, v.BX, v.BY, v.BZ);
    }

    /// <summary>
    /// The product of <see cref="Fix64"/>'s multiplication in each lane, floor(a × b / 2^32) wrapped to 64 bits,
    /// from the four 32 × 32-bit products of the halves: with a = 2^32 ah + al and b = 2^32 bh + bl (al, bl
    /// unsigned, ah, bh signed), it is 2^32 ah bh + al bh + bl ah + floor(al bl / 2^32). The products take the
    /// high halves as unsigned; a negative half's 2^32 is taken back from the term it enters.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<long> Multiply(Vector256<long> a, Vector256<long> b)
    {
        Vector256<uint> low = a.AsUInt32(), otherLow = b.AsUInt32();
        Vector256<uint> high = Avx2.ShiftRightLogical(a, 32).AsUInt32(), otherHigh = Avx2.ShiftRightLogical(b, 32).AsUInt32();
        Vector256<long> lowLow = Avx2.ShiftRightLogical(Avx2.Multiply(low, otherLow), 32).AsInt64();
        Vector256<long> lowHigh = Avx2.Multiply(low, otherHigh).AsInt64();
        Vector256<long> highLow = Avx2.Multiply(high, otherLow).AsInt64();
        Vector256<long> highHigh = Avx2.Multiply(high, otherHigh).AsInt64();
        Vector256<long> zero = Vector256<long>.Zero;
        Vector256<long> correction = (Avx2.CompareGreaterThan(zero, b) & a) + (Avx2.CompareGreaterThan(zero, a) & b);
        return Avx2.ShiftLeftLogical(highHigh - correction, 32) + lowHigh + highLow + lowLow;
    }

    /// <summary>
    /// <see cref="Multiply"/> for an <paramref name="a"/> whose raw values lie within 32 signed bits in every lane:
    /// with b = 2^32 bh + bl (bh signed, bl unsigned), floor(a × b / 2^32) = a bh + floor(a bl / 2^32), where the
    /// first is a signed 32 × 32-bit product and the second the unsigned product's high half less bl for a negative a.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<long> MultiplySmall(Vector256<long> a, Vector256<long> b)
    {
        Vector256<long> high = Avx2.Multiply(a.AsInt32(), Avx2.ShiftRightLogical(b, 32).AsInt32());
        Vector256<long> low = Avx2.ShiftRightLogical(Avx2.Multiply(a.AsUInt32(), b.AsUInt32()), 32).AsInt64();
        Vector256<long> negativeLow = Avx2.ShiftRightLogical(Avx2.CompareGreaterThan(Vector256<long>.Zero, a), 32) & b;
        return high + low - negativeLow;
    }

    /// <summary>Negation as <see cref="Fix64"/>'s: the smallest value gives the largest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<long> Negate(Vector256<long> x)
    {
        Vector256<long> r = Vector256<long>.Zero - x;
        return r + Avx2.CompareGreaterThan(Vector256<long>.Zero, r & x);
    }

    /// <summary>The absolute value as <see cref="Fix64.Abs"/>'s: the smallest value gives the largest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<long> Abs(Vector256<long> x)
    {
        Vector256<long> sign = Avx2.CompareGreaterThan(Vector256<long>.Zero, x);
        Vector256<long> r = (x ^ sign) - sign;
        return r + Avx2.CompareGreaterThan(Vector256<long>.Zero, r);
    }
}
