using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>What a packed contact row reads and writes of one body during the passes.</summary>
internal struct PackedBody
{
    public Vector3 LinearVelocity;
    public Vector3 AngularVelocity;
    public Fix64 InverseMass;
    public Matrix3x3 InertiaTensorInverse;

    /// <summary>Whether the inverse mass is exactly one, so that its products are their other factors.</summary>
    public bool UnitMass;
}

/// <summary>One penetration or friction row of a pair's contact constraint, as its update left it.</summary>
internal struct PackedRow
{
    public Vector3 Linear;
    public Vector3 AngularA;
    public Vector3 AngularB;
    public Fix64 VelocityToImpulse;
    public Fix64 Softness;
    public Fix64 Bias;
    public Fix64 FrictionCoefficient;
    public Fix64 AccumulatedImpulse;
    public Fix64 QuietImpulse;

    /// <summary>The packed body A, or −1 when the row leaves body A out (absent, or neither dynamic nor moving).</summary>
    public int BodyA;

    /// <inheritdoc cref="BodyA"/>
    public int BodyB;

    /// <summary>For a friction row, the row of the penetration constraint that limits it.</summary>
    public int Penetration;

    public int IterationCount;
    public int IterationCap;
    public int QuietCount;
    public int QuietLimit;
    public bool Runs;
    public bool Planar;
    public bool ADynamic;
    public bool BDynamic;
    public bool Friction;
}

/// <summary>One pair's contact constraint: its rows, penetration rows first, and its own pass counters.</summary>
internal struct PackedItem
{
    public int FirstRow;
    public int RowCount;
    public int PassCount;
    public int PassCap;
    public int PassQuiet;
    public int PassQuietLimit;

    /// <summary>Whether every pass of the constraint counts as a low-impulse one (its reported impulse is below its minimum).</summary>
    public bool QuietAlways;

    public bool Runs;
}

/// <summary>
/// The single-threaded solver's passes over the pairs' contact constraints, on copies of their rows and of their
/// bodies' velocities laid out side by side in arrays, so that a pass walks memory in order without a call or an
/// object reference per row. The rows are visited, counted and stopped exactly as the constraints themselves do
/// it, with the same products in the same order; after the passes everything they changed goes back to the
/// constraints and the bodies. The arrays are kept from step to step and grow through the shared pool.
/// </summary>
internal sealed partial class PackedContactRows
{
    /// <summary>The most rows a pair's constraint has: a penetration and a friction row per contact.</summary>
    private const int RowsPerItem = 2 * ContactConstraintBase.ContactCapacity;

    private PackedItem[] items = [];
    private NonConvexContactConstraint[] itemSources = [];
    private PackedRow[] rows = [];
    private PackedBody[] bodies = [];
    private Entity[] bodySources = [];
    private int[] live = [];
    private int itemCount;
    private int rowCount;
    private int bodyCount;
    private bool failed;

    /// <summary>Whether the copy begun runs its passes in waves and vector lanes.</summary>
    private bool lanes;

    /// <summary>The passes the items of the last iterated copy ran, summed over its items, and those items.</summary>
    private long lastItemPasses;
    private int lastItems;

    /// <summary>
    /// Starts a copy made item by item as the solver prepares its items (<see cref="TryAdd"/>), so that each
    /// item is copied while its update has just been through its rows and bodies.
    /// </summary>
    public void Begin(int count)
    {
        Reserve(count);
        bool allowed = UseLanes;
        // The lanes' storage grows with the items also in steps run without them, so taking them up again allocates nothing.
        if (allowed)
            ReserveLanes(count);
        lanes = allowed && PassesRepayLanes;
        if (lanes)
            BeginLanes(count);
        failed = false;
    }

    /// <summary>
    /// Copies a prepared item when it runs; once a running item cannot be copied the copy fails, and
    /// <see cref="Finish"/> drops it.
    /// </summary>
    public void TryAdd(SolverUpdateable item)
    {
        if (failed || !item.RunsInSolver)
            return;
        if (item is not NonConvexContactConstraint { CanCopy: true } contacts || !contacts.CopyTo(this))
        {
            failed = true;
            Release();
            return;
        }
        if (lanes)
            PlaceLast();
    }

    /// <summary>Whether the copy begun by <see cref="Begin"/> holds every running item; if not, nothing was kept.</summary>
    public bool Finish() => !failed;

    /// <summary>Drops a copy begun by <see cref="Begin"/> that will not be iterated, freeing the bodies' slots.</summary>
    public void Abandon()
    {
        failed = true;
        Release();
    }

    /// <summary>Starts a copied item, whose every field the caller sets; its rows follow through <see cref="AddRow"/>.</summary>
    internal ref PackedItem AddItem(NonConvexContactConstraint source)
    {
        itemSources[itemCount] = source;
        ref PackedItem item = ref items[itemCount++];
        item.FirstRow = rowCount;
        return ref item;
    }

    /// <summary>The next row, whose fields the caller sets (those its kind reads).</summary>
    internal ref PackedRow AddRow()
    {
        return ref rows[rowCount++];
    }

    /// <summary>The packed slot of a body the row reads, copied at its first row; −1 when the row leaves it out.</summary>
    internal int SlotOf(Entity? body, bool read)
    {
        if (!read || body is null)
            return -1;
        int slot = body.PackedSlot;
        if (slot >= 0)
            return slot;
        slot = bodyCount++;
        body.PackedSlot = slot;
        if (lanes)
            bodyWaves[slot] = 0;
        bodySources[slot] = body;
        ref PackedBody packed = ref bodies[slot];
        body.CopyTo(ref packed);
        packed.UnitMass = packed.InverseMass == Fix64.One;
        return slot;
    }

    /// <summary>
    /// The warm starts, then the passes (none for a zero limit), as the solver runs them over its items; then
    /// everything changed goes back.
    /// </summary>
    public void Iterate(int iterationLimit)
    {
        try
        {
            if (lanes)
                LaneWarmStart();
            else
                WarmStart();
            if (iterationLimit > 0)
            {
                if (lanes)
                    LanePasses(iterationLimit);
                else
                    Passes(iterationLimit);
            }
            // Each constraint gives its counters back to its settings while its children are at hand; the
            // solver's own walk over the items then finds them given back.
            long itemPasses = 0;
            for (int i = 0; i < itemCount; i++)
            {
                itemPasses += items[i].PassCount;
                NonConvexContactConstraint source = itemSources[i];
                source.TakeFrom(items[i], rows);
                source.StoreCounters();
            }
            lastItemPasses = itemPasses;
            lastItems = itemCount;
            for (int i = 0; i < bodyCount; i++)
                bodySources[i].TakeVelocities(bodies[i]);
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Every running row applies its accumulated impulse, in order: the items' warm starts.</summary>
    private void WarmStart()
    {
        PackedRow[] rows = this.rows;
        PackedBody[] bodies = this.bodies;
        for (int r = 0; r < rowCount; r++)
        {
            ref PackedRow row = ref rows[r];
            if (row.Runs)
                ApplyImpulse(row.AccumulatedImpulse, ref row, bodies);
        }
    }

    private void Passes(int limit)
    {
        PackedItem[] items = this.items;
        PackedRow[] rows = this.rows;
        PackedBody[] bodies = this.bodies;
        int[] live = this.live;
        int liveCount = itemCount;
        for (int i = 0; i < liveCount; i++)
            live[i] = i;
        for (int pass = 0; pass < limit && liveCount > 0; pass++)
        {
            int kept = 0;
            for (int k = 0; k < liveCount; k++)
            {
                int index = live[k];
                if (PassItem(ref items[index], limit, rows, bodies))
                    live[kept++] = index;
            }
            liveCount = kept;
        }
    }

    /// <summary>
    /// One pass of a running item: past the limit or its own cap it stops; otherwise its running rows iterate, each
    /// stopping past the limit, its cap or too many low impulses in a row, and the item runs on while a row is
    /// active. True while the item runs.
    /// </summary>
    private static bool PassItem(ref PackedItem item, int limit, PackedRow[] rows, PackedBody[] bodies)
    {
        int current = ++item.PassCount;
        if (current > limit || current > item.PassCap)
        {
            item.Runs = false;
            return false;
        }
        int active = 0;
        int end = item.FirstRow + item.RowCount;
        for (int r = item.FirstRow; r < end; r++)
        {
            ref PackedRow row = ref rows[r];
            if (!row.Runs)
                continue;
            int visits = ++row.IterationCount;
            if (visits > limit || visits > row.IterationCap)
            {
                row.Runs = false;
                continue;
            }
            Fix64 impulse = row.Friction ? IterateFriction(ref row, rows, bodies) : IteratePenetration(ref row, bodies);
            if (impulse < row.QuietImpulse)
            {
                if (++row.QuietCount > row.QuietLimit)
                {
                    row.Runs = false;
                    continue;
                }
            }
            else
            {
                row.QuietCount = 0;
            }
            active++;
        }
        item.Runs = active > 0;
        if (item.QuietAlways)
        {
            if (++item.PassQuiet > item.PassQuietLimit)
                item.Runs = false;
        }
        else
        {
            item.PassQuiet = 0;
        }
        return item.Runs;
    }

    /// <summary>A penetration row's iteration, as <see cref="PenetrationConstraint.IterateOnce"/>.</summary>
    private static Fix64 IteratePenetration(ref PackedRow row, PackedBody[] bodies)
    {
        Fix64 velocity = RowVelocity(ref row, bodies);
        Fix64 lambda = row.VelocityToImpulse * (velocity + row.Softness * row.AccumulatedImpulse - row.Bias);
        Fix64 previous = row.AccumulatedImpulse;
        row.AccumulatedImpulse = ScalarMath.Max(Fix64.Zero, lambda + previous);
        lambda = row.AccumulatedImpulse - previous;
        ApplyImpulse(lambda, ref row, bodies);
        return Fix64.Abs(lambda);
    }

    /// <summary>A friction row's iteration, as <see cref="PointFrictionConstraint.IterateOnce"/>.</summary>
    private static Fix64 IterateFriction(ref PackedRow row, PackedRow[] rows, PackedBody[] bodies)
    {
        Fix64 lambda = row.VelocityToImpulse * RowVelocity(ref row, bodies);
        Fix64 previous = row.AccumulatedImpulse;
        Fix64 limit = row.FrictionCoefficient * rows[row.Penetration].AccumulatedImpulse;
        row.AccumulatedImpulse = ScalarMath.Clamp(lambda + previous, -limit, limit);
        lambda = row.AccumulatedImpulse - previous;
        ApplyImpulse(lambda, ref row, bodies);
        return Fix64.Abs(lambda);
    }

    /// <summary>The relative velocity along the row, as the solver's rows take it (the terms of left-out bodies are zeros).</summary>
    private static Fix64 RowVelocity(ref PackedRow row, PackedBody[] bodies)
    {
        Fix64 velocity = Fix64.Zero;
        if (row.Planar)
        {
            if (row.BodyA >= 0)
            {
                ref PackedBody a = ref bodies[row.BodyA];
                velocity += row.Linear.X * a.LinearVelocity.X + row.Linear.Y * a.LinearVelocity.Y;
                velocity += row.AngularA.Z * a.AngularVelocity.Z;
            }
            if (row.BodyB >= 0)
            {
                ref PackedBody b = ref bodies[row.BodyB];
                velocity -= row.Linear.X * b.LinearVelocity.X + row.Linear.Y * b.LinearVelocity.Y;
                velocity += row.AngularB.Z * b.AngularVelocity.Z;
            }
            return velocity;
        }
        if (row.BodyA >= 0)
        {
            ref PackedBody a = ref bodies[row.BodyA];
            velocity += row.Linear.X * a.LinearVelocity.X + row.Linear.Y * a.LinearVelocity.Y + row.Linear.Z * a.LinearVelocity.Z;
            velocity += row.AngularA.X * a.AngularVelocity.X + row.AngularA.Y * a.AngularVelocity.Y + row.AngularA.Z * a.AngularVelocity.Z;
        }
        if (row.BodyB >= 0)
        {
            ref PackedBody b = ref bodies[row.BodyB];
            velocity -= row.Linear.X * b.LinearVelocity.X + row.Linear.Y * b.LinearVelocity.Y + row.Linear.Z * b.LinearVelocity.Z;
            velocity += row.AngularB.X * b.AngularVelocity.X + row.AngularB.Y * b.AngularVelocity.Y + row.AngularB.Z * b.AngularVelocity.Z;
        }
        return velocity;
    }

    /// <summary>Applies the impulse along the row to its dynamic bodies, as the solver's rows do; a zero impulse changes nothing.</summary>
    private static void ApplyImpulse(Fix64 lambda, ref PackedRow row, PackedBody[] bodies)
    {
        if (lambda == Fix64.Zero)
            return;
        if (row.Planar)
        {
            Fix64 planarX = row.Linear.X * lambda, planarY = row.Linear.Y * lambda;
            if (row.ADynamic)
                ApplyPlanar(ref bodies[row.BodyA], planarX, planarY, row.AngularA.Z * lambda);
            if (row.BDynamic)
                ApplyPlanar(ref bodies[row.BodyB], -planarX, -planarY, row.AngularB.Z * lambda);
            return;
        }
        Fix64 x = row.Linear.X * lambda, y = row.Linear.Y * lambda, z = row.Linear.Z * lambda;
        if (row.ADynamic)
            Apply(ref bodies[row.BodyA], x, y, z, row.AngularA.X * lambda, row.AngularA.Y * lambda, row.AngularA.Z * lambda);
        if (row.BDynamic)
            Apply(ref bodies[row.BodyB], -x, -y, -z, row.AngularB.X * lambda, row.AngularB.Y * lambda, row.AngularB.Z * lambda);
    }

    /// <summary>As <see cref="Entity.ApplyRowImpulse"/>; a unit inverse mass's products are the impulses themselves.</summary>
    private static void Apply(ref PackedBody body, Fix64 lx, Fix64 ly, Fix64 lz, Fix64 ax, Fix64 ay, Fix64 az)
    {
        if (body.UnitMass)
        {
            body.LinearVelocity.X += lx;
            body.LinearVelocity.Y += ly;
            body.LinearVelocity.Z += lz;
        }
        else
        {
            Fix64 inverse = body.InverseMass;
            body.LinearVelocity.X += inverse * lx;
            body.LinearVelocity.Y += inverse * ly;
            body.LinearVelocity.Z += inverse * lz;
        }
        ref Matrix3x3 m = ref body.InertiaTensorInverse;
        body.AngularVelocity.X += ax * m.M11 + ay * m.M21 + az * m.M31;
        body.AngularVelocity.Y += ax * m.M12 + ay * m.M22 + az * m.M32;
        body.AngularVelocity.Z += ax * m.M13 + ay * m.M23 + az * m.M33;
    }

    /// <summary>As <see cref="Entity.ApplyPlanarRowImpulse"/>; a unit inverse mass's products are the impulses themselves.</summary>
    private static void ApplyPlanar(ref PackedBody body, Fix64 lx, Fix64 ly, Fix64 az)
    {
        if (body.UnitMass)
        {
            body.LinearVelocity.X += lx;
            body.LinearVelocity.Y += ly;
        }
        else
        {
            Fix64 inverse = body.InverseMass;
            body.LinearVelocity.X += inverse * lx;
            body.LinearVelocity.Y += inverse * ly;
        }
        ref Matrix3x3 m = ref body.InertiaTensorInverse;
        if (m.M31 != Fix64.Zero)
            body.AngularVelocity.X += az * m.M31;
        if (m.M32 != Fix64.Zero)
            body.AngularVelocity.Y += az * m.M32;
        body.AngularVelocity.Z += az * m.M33;
    }

    /// <summary>
    /// Room for the rows and bodies of <paramref name="length"/> items, taken from the shared pool when the items
    /// outgrow it: sized by the items themselves, not by the list's storage, whose length depends on what the
    /// shared pool held when the list grew.
    /// </summary>
    private void Reserve(int length)
    {
        if (items.Length < length)
        {
            Swap(ref items, length);
            Swap(ref itemSources, length);
            Swap(ref live, length);
        }
        if (rows.Length < length * RowsPerItem)
        {
            Swap(ref rows, length * RowsPerItem);
        }
        // One more body than the items can bring: the zero body of the lanes.
        if (bodies.Length < (length * 2) + 1)
        {
            Swap(ref bodies, (length * 2) + 1);
            Swap(ref bodySources, (length * 2) + 1);
        }
    }

    private static void Swap<T>(ref T[] array, int length)
    {
        Array.Clear(array);
        PooledStorage.GiveBack(array);
        array = PooledStorage.TakeCleared<T>(length);
    }

    /// <summary>Frees the bodies' slots and drops the references to the copied objects.</summary>
    private void Release()
    {
        for (int i = 0; i < bodyCount; i++)
            bodySources[i].PackedSlot = -1;
        Array.Clear(itemSources, 0, itemCount);
        Array.Clear(bodySources, 0, bodyCount);
        itemCount = rowCount = bodyCount = 0;
    }
}
