using Backtrail.Platform;

namespace Backtrail.Game;

// Snapping: pieces of one type join end to end. Each call turns the prop 30 percent and pulls it a third of the
// remaining way toward the matched points, so the repeated calls of a placement gesture converge on the joint.
public partial class Prop
{
    /// <summary>Share of the remaining turn toward a matched point taken per call.</summary>
    public const float SnapTurnShare = 0.3f;

    /// <summary>
    /// Joins the prop to neighbouring props of its type whose snap points lie within <see cref="snapRadius"/> of
    /// its own, reshaping both ends through their affectors, and releases every joint it no longer has. True
    /// when it pulled the prop toward a matched point. A prop without snap points or not yet set up changes
    /// nothing.
    /// </summary>
    public bool DoSnapping()
    {
        if (snapPoints == null || snapPoints.Length == 0 || !initialized) return false;
        var matched = new List<SnapPoint>();
        bool pulled = false;
        var overlaps = new List<Collider>();
        for (int u = 0; u < snapPoints.Length; u++)
        {
            var p = snapPoints[u];
            if (p == null) continue;
            p.ResetAffectors();
            p.busy = false;
            if (!p.transform.IsAlive()) continue;
            Physics.OverlapSphere(p.transform!.Position, snapRadius, overlaps);
            foreach (var c in overlaps)
            {
                if (!c.IsAlive()) continue;
                var q = c.GetComponentInParent<Prop>(true);
                if (q == null || q == this || q.propType != propType || q.snapPoints == null || q.snapPoints.Length == 0) continue;
                var n = q.NearestSnapPoint(p.transform.Position);
                if (n == null) continue;
                if (Vec3.Angle(n.transform!.Right, -p.transform.Right) > 90f) continue;
                if (n.busy && !IsAttached(n)) continue;

                n.ResetAffectors();
                matched.Add(n);
                if (!IsAttached(n)) attachedSnapPoints.Add(n);
                n.busy = true;
                if (!q.IsAttached(p)) q.attachedSnapPoints.Add(p);
                p.busy = true;

                if (snapAngle) TurnToward(p, n, u);
                bool roadRule = propType == PropType.Road && q.snapPoints.Length == 2 && snappedPointsCount == 1;
                if (snapPosition || roadRule)
                {
                    var d = p.transform.Position - n.transform.Position;
                    Transform.Position -= new Vector3(d.X / 3f, roadRule ? 0f : d.Y / 3f, d.Z / 3f);
                    pulled = true;
                }
                if (p.HasBothAffectors && n.HasBothAffectors) BendAffectors(p, n);
            }
        }
        for (int i = attachedSnapPoints.Count - 1; i >= 0; i--)
        {
            var entry = attachedSnapPoints[i];
            if (matched.Exists(m => SameTransform(m, entry))) continue;
            Release(entry);
            attachedSnapPoints.RemoveAt(i);
        }
        return pulled;
    }

    /// <summary>Detaches the prop from every neighbour; called before the prop is removed.</summary>
    public void ResetSnapping()
    {
        if (snapPoints == null || snapPoints.Length == 0 || !initialized) return;
        foreach (var sp in snapPoints)
        {
            if (sp == null) continue;
            sp.ResetAffectors();
            sp.busy = false;
        }
        foreach (var entry in attachedSnapPoints.ToArray()) Release(entry);
        attachedSnapPoints.Clear();
    }

    /// <summary>Forgets every joined point that belongs to <paramref name="otherProp"/>.</summary>
    public void OnPropDetached(Prop otherProp)
    {
        if (otherProp == null || otherProp.snapPoints == null) return;
        attachedSnapPoints.RemoveAll(a => a != null && Array.Exists(otherProp.snapPoints, o => SameTransform(o, a)));
    }

    /// <summary>The nearest own snap point that is not joined, or none.</summary>
    public SnapPoint? ClosestFreeSnapPoint(Vector3 toPosition)
    {
        SnapPoint? best = null;
        float bestDistance = float.PositiveInfinity;
        if (snapPoints == null) return null;
        foreach (var sp in snapPoints)
        {
            if (sp == null || sp.busy || !sp.transform.IsAlive()) continue;
            float d = Vec3.Distance(sp.transform!.Position, toPosition);
            if (d < bestDistance) { bestDistance = d; best = sp; }
        }
        return best;
    }

    /// <summary>The first own snap point facing more than 90 degrees away from the other point, or -1.</summary>
    public int GetSuitableSnapPointID(SnapPoint otherSnapPoint)
    {
        if (snapPoints == null || otherSnapPoint?.transform.IsAlive() != true) return -1;
        for (int i = 0; i < snapPoints.Length; i++)
        {
            var sp = snapPoints[i];
            if (sp?.transform.IsAlive() != true) continue;
            if (Vec3.Angle(sp.transform!.Forward, otherSnapPoint.transform!.Forward) > 90f) return i;
        }
        return -1;
    }

    SnapPoint? NearestSnapPoint(Vector3 to)
    {
        SnapPoint? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var sp in snapPoints)
        {
            if (sp?.transform.IsAlive() != true) continue;
            float d = Vec3.Distance(sp.transform!.Position, to);
            if (d < bestDistance) { bestDistance = d; best = sp; }
        }
        return best;
    }

    bool IsAttached(SnapPoint sp) => attachedSnapPoints.Exists(a => SameTransform(a, sp));

    static bool SameTransform(SnapPoint? a, SnapPoint? b) => a != null && b != null && ReferenceEquals(a.transform, b.transform);

    /// <summary>Clears a joined point of another prop and tells that prop this one let go.</summary>
    void Release(SnapPoint entry)
    {
        if (entry == null) return;
        entry.ResetAffectors();
        entry.busy = false;
        var owner = entry.transform.IsAlive() ? entry.transform!.GameObject.GetComponentInParent<Prop>(true) : null;
        owner?.OnPropDetached(this);
    }

    /// <summary>Turns the prop part of the way toward facing the matched point, keeping its own point fixed.</summary>
    void TurnToward(SnapPoint p, SnapPoint n, int u)
    {
        var up = Transform.Up;
        var v = Vec3.ProjectOnPlane(-n.transform!.Forward, up);
        var target = Quat.Rotate(Quat.AngleAxis(-offsets.ElementAtOrDefault(u), up), v);
        var forward = Transform.Forward;
        var blend = forward + (target - forward) * SnapTurnShare;
        var before = p.transform!.Position;
        Transform.Rotation = Transform.Rotation * Quat.FromToRotation(forward, blend);
        Transform.Position += before - p.transform.Position;
    }

    /// <summary>Meets the two ends halfway and bends them by the joint's angles.</summary>
    void BendAffectors(SnapPoint p, SnapPoint n)
    {
        Transform pl = p.leftAffector!, pr = p.rightAffector!, nl = n.leftAffector!, nr = n.rightAffector!;
        var m1 = (pl.Position + nr.Position) * 0.5f;
        pl.Position = m1; nr.Position = m1;
        var m2 = (pr.Position + nl.Position) * 0.5f;
        pr.Position = m2; nl.Position = m2;

        Transform pt = p.transform!, nt = n.transform!;
        Xangle = Vec3.SignedAngle(pt.Up, nt.Up, pt.Right);
        var U = (pt.Up + nt.Up) * 0.5f;
        Yangle = Vec3.SignedAngle(pt.Right, -nt.Right, U);
        var uDir = Vec3.Normalize(U);
        var rDir = Vec3.Normalize((pt.Right - nt.Right) * 0.5f);

        var height = -(Xangle / 90f) * maxHeightIncrement * uDir;
        pl.Position += height; pr.Position += height; nl.Position += height; nr.Position += height;

        var s = (Yangle / 90f) * maxSideIncrement * rDir;
        var w = (MathF.Abs(Yangle) / 90f) * maxCorrectingSizeIncrement * rDir;
        pl.Position += s - w;
        pr.Position += s + w;
        nl.Position += s + w;
        nr.Position += s - w;
    }
}
