namespace Tazzeri.Engine;

/// <summary>
/// Tracks which trigger pairs overlap from one fixed step to the next and delivers enter, stay and exit hooks.
/// A pair counts when at least one side is a trigger and at least one side is not static, and the two sit on
/// different objects. A contact is new whenever either side was switched off and on again in between, so a
/// collider switched on inside a trigger enters it. Hooks run from a snapshot of the step's events, so hooks may
/// destroy, disable or move anything.
/// </summary>
internal sealed class TriggerContacts
{
    private readonly PhysicsWorld _physics;
    // Sized for a busy arena (a zone over its walls, ten heroes and their shots), so contacts that come and go in
    // play find their room made.
    private const int InitialContacts = 256;
    private readonly List<Contact> _contacts = new(InitialContacts);
    private readonly Dictionary<long, int> _index = new(InitialContacts);
    private readonly List<TriggerEvent> _events = new(InitialContacts);
    private readonly List<Collider> _candidates = new(InitialContacts / 2);
    private readonly List<Behaviour> _receivers = new(16);
    private int _stamp;
    private bool _delivering;

    public TriggerContacts(PhysicsWorld physics) => _physics = physics;

    public int Count => _contacts.Count;

    public void Update()
    {
        _stamp++;
        _events.Clear();
        var triggers = _physics.Triggers;
        for (var t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            _candidates.Clear();
            if (trigger.IsStatic)
            {
                _physics.MovingCandidates(trigger, _candidates); // a bush meets only what moves
            }
            else
            {
                _physics.Candidates(trigger.Shape.Bounds, _candidates);
            }

            for (var i = 0; i < _candidates.Count; i++)
            {
                var other = _candidates[i];
                if (!Pairs(trigger, other) || !Geometry.Overlaps(trigger.Shape, other.Shape))
                {
                    continue;
                }

                Touch(trigger, other);
            }
        }

        _candidates.Clear();

        // Pairs not seen this step have separated, or a side has gone.
        for (var i = _contacts.Count - 1; i >= 0; i--)
        {
            if (_contacts[i].Stamp != _stamp)
            {
                var c = _contacts[i];
                _events.Add(new TriggerEvent(TriggerEventKind.Exit, c.A, c.B));
                RemoveAt(i);
            }
        }
    }

    private static bool Pairs(Collider trigger, Collider other)
    {
        if (other == trigger || other.GameObject == trigger.GameObject)
        {
            return false;
        }

        if (trigger.IsStatic && other.IsStatic)
        {
            return false;
        }

        // Two triggers meet once, from the one made first.
        return !other.IsTrigger || trigger.Id < other.Id;
    }

    private void Touch(Collider x, Collider y)
    {
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        var key = ((long)a.Id << 32) | (uint)b.Id;
        if (Hinted(a, b, out var at) || _index.TryGetValue(key, out at))
        {
            a.ContactHint = b.ContactHint = at;
            var contact = _contacts[at];
            if (contact.Stamp == _stamp)
            {
                return;
            }

            if (contact.GenerationA == a.Generation && contact.GenerationB == b.Generation)
            {
                contact.Stamp = _stamp;
                _contacts[at] = contact;
                _events.Add(new TriggerEvent(TriggerEventKind.Stay, a, b));
                return;
            }

            // A side was switched off and on since: the old contact ends and a new one begins.
            _events.Add(new TriggerEvent(TriggerEventKind.Exit, a, b));
            contact = new Contact(a, b, a.Generation, b.Generation, _stamp);
            _contacts[at] = contact;
            _events.Add(new TriggerEvent(TriggerEventKind.Enter, a, b));
            return;
        }

        _index[key] = _contacts.Count;
        a.ContactHint = b.ContactHint = _contacts.Count;
        _contacts.Add(new Contact(a, b, a.Generation, b.Generation, _stamp));
        _events.Add(new TriggerEvent(TriggerEventKind.Enter, a, b));
    }

    // Where the pair's contact was last seen, kept on both colliders: most colliders touch one trigger at a time (a
    // wall under the zone), so this spares the lookup. Checked, since contacts move when others are removed.
    private bool Hinted(Collider a, Collider b, out int at)
    {
        at = a.ContactHint;
        if ((uint)at < (uint)_contacts.Count && _contacts[at].A == a && _contacts[at].B == b)
        {
            return true;
        }

        at = b.ContactHint;
        return (uint)at < (uint)_contacts.Count && _contacts[at].A == a && _contacts[at].B == b;
    }

    private void RemoveAt(int i)
    {
        var removed = _contacts[i];
        _index.Remove(((long)removed.A.Id << 32) | (uint)removed.B.Id);
        var last = _contacts.Count - 1;
        if (i != last)
        {
            var moved = _contacts[last];
            _contacts[i] = moved;
            _index[((long)moved.A.Id << 32) | (uint)moved.B.Id] = i;
        }

        _contacts.RemoveAt(last);
    }

    public void Deliver()
    {
        if (_delivering)
        {
            return;
        }

        _delivering = true;
        try
        {
            // Exits first, so an object that swaps places within a step leaves before it enters again.
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = 0; i < _events.Count; i++)
                {
                    var e = _events[i];
                    if ((e.Kind == TriggerEventKind.Exit) != (pass == 0))
                    {
                        continue;
                    }

                    Send(e.Kind, e.A, e.B);
                    Send(e.Kind, e.B, e.A);
                }
            }
        }
        finally
        {
            _events.Clear();
            _delivering = false;
        }
    }

    private void Send(TriggerEventKind kind, Collider receiver, Collider other)
    {
        var go = receiver.GameObject;
        var hook = kind switch
        {
            TriggerEventKind.Enter => HookFlags.TriggerEnter,
            TriggerEventKind.Stay => HookFlags.TriggerStay,
            _ => HookFlags.TriggerExit,
        };
        if (go.IsDestroyed || (go.HookSummary & hook) == 0)
        {
            return; // most pairs (a zone over the walls, a hero in a bush) have a hook on one side for some kinds only
        }

        var components = go.ComponentList;
        _receivers.Clear();
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsLive: true } b && (b.Hooks & hook) != 0)
            {
                _receivers.Add(b);
            }
        }

        var log = _physics.World.Log;
        var count = _receivers.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _receivers[i];
            if (!b.IsLive)
            {
                continue; // an earlier hook switched it off
            }

            try
            {
                switch (kind)
                {
                    case TriggerEventKind.Enter:
                        b.OnTriggerEnter(other);
                        break;
                    case TriggerEventKind.Stay:
                        b.OnTriggerStay(other);
                        break;
                    default:
                        b.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                log.Write(LogLevel.Error, ex.ToString());
            }
        }

        _receivers.Clear();
    }

    private enum TriggerEventKind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct TriggerEvent(TriggerEventKind Kind, Collider A, Collider B);

    private record struct Contact(Collider A, Collider B, int GenerationA, int GenerationB, int Stamp);
}
