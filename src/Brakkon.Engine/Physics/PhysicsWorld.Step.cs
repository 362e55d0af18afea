namespace Brakkon.Engine;

internal sealed partial class PhysicsWorld
{
    private const float GroundRestitution = 0.2f;
    /// <summary>Slower impacts do not bounce, so debris comes to rest instead of chattering.</summary>
    private const float BounceMinSpeed = 1f;
    private const float Friction = 0.6f;
    /// <summary>Spin damping per second while a body touches something.</summary>
    private const float ContactSpinDamping = 5f;
    private const float SleepSpeedSq = 0.1f * 0.1f;
    private const float SleepSpinSq = 0.1f * 0.1f;
    private const float SleepDelay = 0.5f;
    /// <summary>A sleeping body hit slower than this (or shallower) stays asleep and acts as ground.</summary>
    private const float WakeSpeed = 0.2f;
    private const float WakeDepth = 0.02f;

    private enum TriggerKind
    {
        Enter,
        Stay,
        Exit,
    }

    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public int SerialA;
        public int SerialB;
        public long Key;

        public readonly bool Valid => A.Serial == SerialA && B.Serial == SerialB;
    }

    // This step's overlapping trigger pairs and the last step's; swapped after dispatch.
    private List<TriggerPair> _pairs = new();
    private List<TriggerPair> _previous = new();
    private HashSet<long> _pairSet = new();
    private HashSet<long> _previousSet = new();
    private readonly List<Behaviour> _targets = new();
    private int _step;
    private float _dt;

    /// <summary>One physics step: moves, volumes, pairs and contacts, ground and sleep, then trigger messages.</summary>
    public void Step(float dt)
    {
        PairCount = 0;
        if (!(dt > 0f))
        {
            return;
        }

        _step++;
        _dt = dt;
        MoveBodies(dt);
        // Moves queue their colliders as they happen; only without that (autoSyncTransforms off) is every
        // collider compared with its transform.
        if (AutoSyncTransforms)
        {
            ProcessDirty();
        }
        else
        {
            Sync();
        }

        FindPairs();
        SettleBodies(dt);
        DispatchTriggers();
    }

    // --- Motion ------------------------------------------------------------------------------------------

    private void MoveBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Tr!;
            if (b.HasTargetPosition || b.HasTargetRotation)
            {
                var pos = b.HasTargetPosition ? b.TargetPosition : t.position;
                var rot = b.HasTargetRotation ? b.TargetRotation : t.rotation;
                b.HasTargetPosition = b.HasTargetRotation = false;
                t.SetPositionAndRotation(pos, rot);
            }

            if (!b.IsDynamic)
            {
                var p = t.position;
                b.KinematicVelocity = b.HasLastPosition ? (p - b.LastPosition) / dt : Vector3.zero;
                b.LastPosition = p;
                b.HasLastPosition = true;
                MarkScanning(b);
                continue;
            }

            if (b.Sleeping)
            {
                if (t.PoseVersion == b.PoseSeen)
                {
                    continue;
                }

                // Game code moved it (or its parent): it must look around again.
                b.WakeUp();
            }

            Integrate(b, t, dt);
            MarkScanning(b);
        }
    }

    /// <summary>
    /// Colliders of kinematic and awake bodies look for partners this step; sleeping and static ones only get
    /// found. Fixed before the pair search, so a body woken during it waits for the next step.
    /// </summary>
    private void MarkScanning(Rigidbody b)
    {
        for (var j = 0; j < b.Colliders.Count; j++)
        {
            var slot = b.Colliders[j].Slot;
            _data[slot].Scan = _step;
            _scanBits[slot >> 6] |= 1UL << slot;
        }
    }

    /// <summary>Semi-implicit Euler: forces and gravity change the velocity, then the velocity moves the pose.</summary>
    private void Integrate(Rigidbody b, Transform t, float dt)
    {
        var v = b.Velocity;
        var w = b.AngularVelocity;
        if (b.useGravity)
        {
            v += Gravity * dt;
        }

        v += (b.Force / b.mass + b.Acceleration) * dt;
        if (b.Torque.sqrMagnitude > 0f || b.AngularAcceleration.sqrMagnitude > 0f)
        {
            w += (b.ApplyInverseInertia(b.Torque) + b.AngularAcceleration) * dt;
        }

        v *= 1f / (1f + b.drag * dt);
        w *= 1f / (1f + b.angularDrag * dt);
        var max = b.maxAngularVelocity;
        var ws = w.sqrMagnitude;
        if (ws > max * max)
        {
            w *= max / MathF.Sqrt(ws);
        }

        v = b.MaskLinear(v);
        w = b.MaskAngular(w);
        b.Velocity = v;
        b.AngularVelocity = w;
        b.Force = b.Acceleration = b.Torque = b.AngularAcceleration = Vector3.zero;

        ws = w.sqrMagnitude;
        if (ws > 1e-12f)
        {
            var turn = Quaternion.AngleAxis(MathF.Sqrt(ws) * dt * Mathf.Rad2Deg, w);
            t.SetPositionAndRotation(t.position + v * dt, turn * t.rotation);
        }
        else if (v.sqrMagnitude > 0f)
        {
            t.position += v * dt;
        }

        b.PoseSeen = t.PoseVersion;
    }

    /// <summary>Moves a body by a push and brings its volumes along (the grids follow at the next sync).</summary>
    private void Shift(Rigidbody b, Vector3 delta)
    {
        delta = b.MaskLinear(delta);
        if (delta.sqrMagnitude == 0f)
        {
            return;
        }

        var t = b.Tr!;
        t.position += delta;
        b.PoseSeen = t.PoseVersion;
        for (var i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            if (c.Refresh())
            {
                StoreBox(c);
                NeedsPlacing(c);
            }
        }
    }

    // --- Pairs and contacts -----------------------------------------------------------------------------------

    /// <summary>
    /// Every marked scanner in slot order (as a walk over every slot would meet them: pairs are found, and
    /// reported, in a fixed order), clearing the marks as it goes.
    /// </summary>
    private void FindPairs()
    {
        var words = (_slotTop + 63) >> 6;
        for (var w = 0; w < words; w++)
        {
            var bits = _scanBits[w];
            if (bits == 0)
            {
                continue;
            }

            _scanBits[w] = 0;
            do
            {
                var s = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (_data[s].Scan == _step)
                {
                    Scan(s);
                }
            }
            while (bits != 0);
        }
    }

    private void Scan(int s)
    {
        var stamp = ++_stamp;
        ref var data = ref _data[s];
        data.Stamp = stamp;
        if (data.Grid == GridKind.None)
        {
            // Out of the grids (non-finite bounds): it meets nothing.
            return;
        }

        if (data.Grid == GridKind.Oversize)
        {
            for (var o = 0; o < _slotTop; o++)
            {
                if (_slots[o] is not null && _data[o].Grid != GridKind.None)
                {
                    Consider(s, o, stamp);
                }
            }

            return;
        }

        // A scanner whose layer ignores every layer the static grid has (a car body) meets nothing there.
        var statics = (~_ignoredLayers[data.Layer] & _staticLayers) != 0;
        var r = _place[s].Cells;
        for (var x = r.X0; x <= r.X1; x++)
        {
            for (var z = r.Z0; z <= r.Z1; z++)
            {
                for (var e = _movingGrid.First(x, z); e >= 0; e = _movingGrid.Next(e))
                {
                    Consider(s, _movingGrid.Item(e), stamp);
                }

                if (!statics)
                {
                    continue;
                }

                for (var e = _staticGrid.First(x, z); e >= 0; e = _staticGrid.Next(e))
                {
                    Consider(s, _staticGrid.Item(e), stamp);
                }
            }
        }

        for (var o = 0; o < _oversize.Count; o++)
        {
            Consider(s, _oversize[o].Slot, stamp);
        }
    }

    /// <summary>
    /// A scanning collider (slot <paramref name="sa"/>) and a neighbour: each neighbour once per scanner, two
    /// scanners once (from the lower slot), and only with overlapping bounds. Then the pairing rules: colliders
    /// of one body never pair, nor colliders on layers set to ignore each other; a trigger pair needs one trigger (the scanner has a body); a solid pair needs a
    /// dynamic body. Everything up to the narrow test reads the packed slot data alone.
    /// </summary>
    private void Consider(int sa, int sb, int stamp)
    {
        ref var db = ref _data[sb];
        if (db.Stamp == stamp)
        {
            return;
        }

        db.Stamp = stamp;
        ref readonly var da = ref _data[sa];
        if ((db.Scan == _step && sb < sa) || !da.Box.Overlaps(db.Box))
        {
            return;
        }

        // The scanner has a body, so equal numbers mean one body (a static neighbour has 0).
        if (da.Body == db.Body || (_ignoredLayers[da.Layer] & (1u << db.Layer)) != 0)
        {
            return;
        }

        if (da.Trigger || db.Trigger)
        {
            PairCount++;
            if (Narrow.Overlap(_shapes[sa], _shapes[sb]))
            {
                AddTriggerPair(_slots[sa]!, _slots[sb]!);
            }

            return;
        }

        var a = _slots[sa]!;
        var b = _slots[sb]!;
        if (!a.Body!.IsDynamic && b.Body is not { IsDynamic: true })
        {
            return;
        }

        PairCount++;
        if (Narrow.Penetration(_shapes[sa], _shapes[sb], out var n, out var depth))
        {
            Contact(a, b, n, depth);
        }
    }

    /// <summary>Resolves a solid overlap; <paramref name="n"/> moves <paramref name="a"/> out of <paramref name="b"/>.</summary>
    private void Contact(Collider a, Collider b, Vector3 n, float depth)
    {
        var ba = a.Body!;
        var bb = b.Body;
        if (!ba.IsDynamic)
        {
            // A kinematic body against a dynamic one: the dynamic one gives way entirely.
            var moved = ba.KinematicVelocity.sqrMagnitude > 1e-8f;
            if (bb!.Sleeping)
            {
                if (!moved && depth < WakeDepth)
                {
                    return;
                }

                bb.WakeUp();
            }

            PushOut(bb, -n, depth, ba.KinematicVelocity);
            return;
        }

        if (bb is null || !bb.IsDynamic)
        {
            PushOut(ba, n, depth, bb?.KinematicVelocity ?? Vector3.zero);
            return;
        }

        if (bb.Sleeping)
        {
            if (Vector3.Dot(ba.Velocity, n) > -WakeSpeed && depth < WakeDepth)
            {
                PushOut(ba, n, depth, Vector3.zero);
                return;
            }

            bb.WakeUp();
        }

        Separate(ba, bb, n, depth);
    }

    /// <summary>Pushes a dynamic body out of something immovable moving at <paramref name="otherVelocity"/>.</summary>
    private void PushOut(Rigidbody b, Vector3 n, float depth, Vector3 otherVelocity)
    {
        Shift(b, n * depth);
        var rel = b.Velocity - otherVelocity;
        var vn = Vector3.Dot(rel, n);
        if (vn < 0f)
        {
            rel -= n * vn;
            rel = ApplyFriction(rel, -vn);
            b.Velocity = b.MaskLinear(rel + otherVelocity);
        }

        b.AngularVelocity *= 1f / (1f + ContactSpinDamping * _dt);
    }

    /// <summary>Two dynamic bodies: the push and the approach speed are shared by inverse mass.</summary>
    private void Separate(Rigidbody a, Rigidbody b, Vector3 n, float depth)
    {
        var ia = 1f / a.mass;
        var ib = 1f / b.mass;
        var sum = ia + ib;
        Shift(a, n * (depth * ia / sum));
        Shift(b, n * (-depth * ib / sum));
        var rel = a.Velocity - b.Velocity;
        var vn = Vector3.Dot(rel, n);
        if (vn < 0f)
        {
            var tangent = rel - n * vn;
            // The change of relative velocity: approach removed, slide reduced by friction.
            var change = n * -vn + (ApplyFriction(tangent, -vn) - tangent);
            a.Velocity = a.MaskLinear(a.Velocity + change * (ia / sum));
            b.Velocity = b.MaskLinear(b.Velocity - change * (ib / sum));
        }

        var damp = 1f / (1f + ContactSpinDamping * _dt);
        a.AngularVelocity *= damp;
        b.AngularVelocity *= damp;
    }

    /// <summary>Coulomb friction: the slide loses at most friction × the normal speed removed.</summary>
    private static Vector3 ApplyFriction(Vector3 tangent, float normalSpeed)
    {
        var len = tangent.magnitude;
        if (len < 1e-6f)
        {
            return Vector3.zero;
        }

        var loss = MathF.Min(len, Friction * normalSpeed);
        return tangent * ((len - loss) / len);
    }

    // --- Ground and sleep -------------------------------------------------------------------------------------

    private void SettleBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsDynamic || b.Sleeping)
            {
                continue;
            }

            if (GroundEnabled)
            {
                Ground(b, dt);
            }

            if (b.Velocity.sqrMagnitude < SleepSpeedSq && b.AngularVelocity.sqrMagnitude < SleepSpinSq)
            {
                b.RestTime += dt;
                if (b.RestTime >= SleepDelay)
                {
                    b.Sleep();
                }
            }
            else
            {
                b.RestTime = 0f;
            }
        }
    }

    /// <summary>Keeps the lowest point of the body's solid colliders on or above the ground plane.</summary>
    private void Ground(Rigidbody b, float dt)
    {
        var lowest = float.PositiveInfinity;
        for (var i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            if (!c.isTrigger)
            {
                lowest = MathF.Min(lowest, c.WorldBounds.center.y - c.WorldBounds.extents.y);
            }
        }

        if (!(lowest < GroundHeight) || (b.constraints & RigidbodyConstraints.FreezePositionY) != 0)
        {
            return;
        }

        Shift(b, new Vector3(0f, GroundHeight - lowest, 0f));
        var v = b.Velocity;
        if (v.y < 0f)
        {
            var incoming = -v.y;
            var bounce = incoming > BounceMinSpeed ? incoming * GroundRestitution : 0f;
            var slide = ApplyFriction(new Vector3(v.x, 0f, v.z), incoming + bounce);
            b.Velocity = b.MaskLinear(new Vector3(slide.x, bounce, slide.z));
        }

        b.AngularVelocity *= 1f / (1f + ContactSpinDamping * dt);
    }

    // --- Triggers ---------------------------------------------------------------------------------------------

    private void AddTriggerPair(Collider a, Collider b)
    {
        var key = a.Serial < b.Serial
            ? ((long)a.Serial << 32) | (uint)b.Serial
            : ((long)b.Serial << 32) | (uint)a.Serial;
        if (_pairSet.Add(key))
        {
            _pairs.Add(new TriggerPair { A = a, B = b, SerialA = a.Serial, SerialB = b.Serial, Key = key });
        }
    }

    /// <summary>
    /// New pairs enter, pairs from the last step stay, pairs no longer found exit — unless a side stopped being
    /// live (silent), or neither side looked this step because a body sleeps (kept, silent, until it wakes).
    /// </summary>
    private void DispatchTriggers()
    {
        var found = _pairs.Count;
        for (var i = 0; i < found; i++)
        {
            var p = _pairs[i];
            Send(p, _previousSet.Contains(p.Key) ? TriggerKind.Stay : TriggerKind.Enter);
        }

        for (var i = 0; i < _previous.Count; i++)
        {
            var p = _previous[i];
            if (_pairSet.Contains(p.Key) || !p.Valid)
            {
                continue;
            }

            if (_data[p.A.Slot].Scan != _step && _data[p.B.Slot].Scan != _step && (IsAsleep(p.A) || IsAsleep(p.B)))
            {
                _pairSet.Add(p.Key);
                _pairs.Add(p);
                continue;
            }

            Send(p, TriggerKind.Exit);
        }

        (_previous, _pairs) = (_pairs, _previous);
        (_previousSet, _pairSet) = (_pairSet, _previousSet);
        _pairs.Clear();
        _pairSet.Clear();
    }

    private static bool IsAsleep(Collider c) => c.Body is { Sleeping: true };

    private void Send(in TriggerPair p, TriggerKind kind)
    {
        SendToSide(p, p.A, p.B, kind);
        SendToSide(p, p.B, p.A, kind);
    }

    private void SendToSide(in TriggerPair p, Collider self, Collider other, TriggerKind kind)
    {
        if (!p.Valid)
        {
            return;
        }

        var go = self.Go!;
        var body = self.Body;
        Deliver(p, go, other, kind);
        if (body is not null && !ReferenceEquals(body.gameObject, go))
        {
            Deliver(p, body.gameObject, other, kind);
        }
    }

    private void Deliver(in TriggerPair p, GameObject go, Collider other, TriggerKind kind)
    {
        var start = _targets.Count;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { Live: true } b && b.Hooks.Triggers)
            {
                _targets.Add(b);
            }
        }

        for (var i = start; i < _targets.Count; i++)
        {
            var b = _targets[i];
            // A callback may have disabled or destroyed either collider or the receiver.
            if (!p.Valid || !b.Live)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter:
                        b.RunTriggerEnter(other);
                        break;
                    case TriggerKind.Stay:
                        b.RunTriggerStay(other);
                        break;
                    default:
                        b.RunTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                _world.ReportException(ex);
            }
        }

        _targets.RemoveRange(start, _targets.Count - start);
    }
}
