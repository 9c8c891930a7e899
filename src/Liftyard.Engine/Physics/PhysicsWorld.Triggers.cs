using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Liftyard.Engine;

// Trigger contacts: every step the broad phase's pairs that hold a trigger are tested shape against shape;
// pairs of two resting colliders are kept without a test. A pair that begins to overlap sends enter, one that stops sends leave, to both
// colliders' objects and to their bodies' objects. A collider that is disabled or destroyed while inside
// sends its leaves at the next step, so enter/leave counts never drift; a scene unload drops its pairs
// without any event.
public sealed partial class PhysicsWorld
{
    HashSet<(ColliderRec a, ColliderRec b)> touching = new(), touchingNow = new(); // this step's pairs become the open ones
    readonly List<(ColliderRec a, ColliderRec b, bool enter)> events = new();
    List<(Collider a, Collider b)> pendingLeaves = new(), deliveringLeaves = new();
    static readonly Comparison<(ColliderRec a, ColliderRec b, bool enter)> EventOrder =
        (x, y) => x.a.Id != y.a.Id ? x.a.Id.CompareTo(y.a.Id) : x.b.Id != y.b.Id ? x.b.Id.CompareTo(y.b.Id) : x.enter.CompareTo(y.enter);

    static (ColliderRec, ColliderRec) Key(ColliderRec a, ColliderRec b) => a.Id < b.Id ? (a, b) : (b, a);

    /// <summary>Whether two colliders can report a trigger contact: one is a trigger, at least one moves with a body.</summary>
    bool TriggerPair(ColliderRec a, ColliderRec b)
    {
        if (ReferenceEquals(a, b) || (!a.C.isTrigger && !b.C.isTrigger)) return false;
        if (a.C is WheelCollider || b.C is WheelCollider) return false;
        var ra = a.Body; var rb = b.Body;
        if (ra == null && rb == null && !(a.Owner?.Moving ?? false) && !(b.Owner?.Moving ?? false)) return false;
        if (ra != null && ReferenceEquals(ra, rb)) return false;
        return LayersCollide(a.Layer, b.Layer);
    }

    /// <summary>A collider whose shape cannot have moved since the last step: static or asleep, and not new.</summary>
    bool Quiet(ColliderRec r)
    {
        var o = r.Owner;
        if (o == null) return true;
        if (r.FreshStep >= StepCount - 1 || o.Moving) return false;
        var j = o.J;
        return j.MotionType == MotionType.Static || !j.IsActive;
    }

    void UpdateTriggers()
    {
        // pairs of two resting colliders stay as they were; the others come from the broad phase's own pairs
        touchingNow.Clear();
        foreach (var k in touching) if (Quiet(k.a) && Quiet(k.b)) touchingNow.Add(k);
        if (triggerCount > 0)
        {
            world.DynamicTree.EnumerateOverlaps(testPair ??= TestPair, false);
            // a pair the broad phase has let go of because neither side moves any more is still touching
            foreach (var k in touching)
                if (!touchingNow.Contains(k) && !InTree(k.a) && !InTree(k.b) && StillTouching(k.a, k.b)) touchingNow.Add(k);
        }
        events.Clear();
        foreach (var k in touching) if (!touchingNow.Contains(k)) events.Add((k.a, k.b, false));
        foreach (var k in touchingNow) if (!touching.Contains(k)) events.Add((k.a, k.b, true));
        (touching, touchingNow) = (touchingNow, touching);

        // leaves of colliders that went away, then this step's changes, in a stable order
        if (pendingLeaves.Count > 0)
        {
            // colliders that go away during these calls send their leaves at the next step
            (deliveringLeaves, pendingLeaves) = (pendingLeaves, deliveringLeaves);
            foreach (var (a, b) in deliveringLeaves) { Deliver(a, b, false); Deliver(b, a, false); }
            deliveringLeaves.Clear();
        }
        if (events.Count == 0) return;
        events.Sort(EventOrder);
        for (int i = 0; i < events.Count; i++)
        {
            var (a, b, enter) = events[i];
            Deliver(a.C, b.C, enter);
            Deliver(b.C, a.C, enter);
        }
    }

    Action<IDynamicTreeProxy, IDynamicTreeProxy>? testPair;

    /// <summary>One pair of shapes whose boxes overlap (from the broad phase): a trigger contact if the shapes meet.</summary>
    void TestPair(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (pa is not RigidBodyShape sa || pb is not RigidBodyShape sb) return;
        if (!byShape.TryGetValue(sa.ShapeId, out var a) || !byShape.TryGetValue(sb.ShapeId, out var b)) return;
        if (!a.C.isTrigger && !b.C.isTrigger) return;
        if (a.Owner == null || b.Owner == null || (Quiet(a) && Quiet(b)) || !TriggerPair(a, b)) return;
        var key = Key(a, b);
        if (touchingNow.Contains(key)) return;
        if (Overlaps(sa, sb)) touchingNow.Add(key);
    }

    /// <summary>Whether any shape of the collider is still followed by the broad phase (its body moves or may move).</summary>
    bool InTree(ColliderRec r)
    {
        foreach (var s in r.Shapes) if (s.RigidBody != null && world.DynamicTree.IsActive(s)) return true;
        return false;
    }

    bool StillTouching(ColliderRec a, ColliderRec b)
    {
        foreach (var sa in a.Shapes)
            foreach (var sb in b.Shapes)
                if (sa.RigidBody != null && sb.RigidBody != null && Overlaps(sa, sb)) return true;
        return false;
    }

    bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ja = a.RigidBody!; var jb = b.RigidBody!;
        if (JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return false;
        return NarrowPhase.Overlap(a, b, ja.Orientation, jb.Orientation, ja.Position, jb.Position);
    }

    /// <summary>Tells the components of <paramref name="self"/>'s object, and of its body's object, about <paramref name="other"/>.</summary>
    void Deliver(Collider self, Collider other, bool enter)
    {
        if (!self.HasOwner) return;
        var go = self.gameObject;
        Send(go, other, enter);
        var body = self.rec?.Body ?? (go.isDestroyed ? null : FindBodyFor(self));
        if (body != null && !ReferenceEquals(body.gameObject, go)) Send(body.gameObject, other, enter);
    }

    // the components of the object being told, copied so a handler may add or remove components; reused, and
    // a handler that sets off another delivery gets a buffer of its own
    [ThreadStatic] static Stack<List<Component>>? sendBuffers;

    static void Send(GameObject go, Collider other, bool enter)
    {
        if (go.isDestroyed || !go.activeInHierarchy) return;
        var rt = Runtime.Current;
        var pool = sendBuffers ??= new();
        var list = pool.Count > 0 ? pool.Pop() : new List<Component>();
        var all = go.Components;
        for (int i = 0; i < all.Count; i++) list.Add(all[i]);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var comp = list[i];
                if (comp is Transform || !comp.enableCalled || comp.isDestroyed) continue;
                try
                {
                    if (enter) comp.OnTriggerEnter(other);
                    else comp.OnTriggerExit(other);
                }
                catch (Exception ex) { rt.ReportException(comp, enter ? "OnTriggerEnter" : "OnTriggerExit", ex); }
            }
        }
        finally
        {
            list.Clear();
            pool.Push(list);
        }
    }

    /// <summary>A collider leaves the world: its open pairs end (with leaves at the next step unless the scene is going away).</summary>
    void EndTriggerPairs(ColliderRec r, bool sendLeaves)
    {
        if (touching.Count == 0) return;
        List<(ColliderRec, ColliderRec)>? gone = null;
        foreach (var k in touching) if (ReferenceEquals(k.a, r) || ReferenceEquals(k.b, r)) (gone ??= new()).Add(k);
        if (gone == null) return;
        foreach (var k in gone)
        {
            touching.Remove(k);
            if (sendLeaves) pendingLeaves.Add((k.Item1.C, k.Item2.C));
        }
    }

    void DropTriggerState(Scene scene)
    {
        touching.RemoveWhere(k => InScene(k.a.C, scene) || InScene(k.b.C, scene));
        pendingLeaves.RemoveAll(p => InScene(p.a, scene) || InScene(p.b, scene));
    }

    static bool InScene(Collider c, Scene scene) => !c.HasOwner || c.gameObject.scene == scene || c.gameObject.scene == null;

    /// <summary>Trigger pairs open right now (for tools and tests).</summary>
    public int OpenTriggerPairs => touching.Count;
}
