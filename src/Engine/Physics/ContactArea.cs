using System.Numerics;

namespace Lanehold.Engine.Physics;

/// <summary>
/// A 2D trigger area in the x/y plane. While live it takes part in contact detection; the components of its object
/// get <see cref="Component.OnContactEnter"/> and <see cref="Component.OnContactExit"/>. Switching it off or
/// destroying it ends its contacts at once.
/// </summary>
public abstract class ContactArea : Component
{
    internal int areaId;
    internal int registryIndex = -1;
    // the layer it was sorted under in the last contact pass, and which per-layer orders hold it (bit: layer * 2 + axis)
    internal int passLayer = -1;
    internal ulong inOrders;
    internal int contactCount;
    // world shape, refreshed each contact pass
    internal Vector2 center, halfExtents, axisX, axisY;
    internal float radius;
    internal float minX, maxX, minY, maxY;

    /// <summary>Offset of the shape's centre from the object, in the object's local units.</summary>
    [field: Stored] public Vector2 Offset { get; set; }

    internal override void EngineGoLive() => World.Contacts.Add(this);

    internal override void EngineLeaveLive() => World.Contacts.Remove(this);

    internal abstract void UpdateShape();

    /// <summary>Whether the two areas overlap now (shapes as of this moment).</summary>
    public bool Overlaps(ContactArea other)
    {
        UpdateShape();
        other.UpdateShape();
        return ContactSystem.Overlap(this, other);
    }
}

/// <summary>A circle; its radius grows with the larger of the object's x and y scale.</summary>
public class CircleArea : ContactArea
{
    [field: Stored] public float Radius { get; set; } = 0.5f;

    internal override void UpdateShape()
    {
        var o = Object;
        var p = o.TransformPoint(new Vector3(Offset, 0f));
        var s = o.LossyScale;
        center = new Vector2(p.X, p.Y);
        radius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        minX = center.X - radius; maxX = center.X + radius;
        minY = center.Y - radius; maxY = center.Y + radius;
    }
}

/// <summary>A box, turned with the object's rotation about z and sized by its scale.</summary>
public class BoxArea : ContactArea
{
    [field: Stored] public Vector2 Size { get; set; } = Vector2.One;

    internal override void UpdateShape()
    {
        var o = Object;
        var m = o.LocalToWorld;
        var p = Vector3.Transform(new Vector3(Offset, 0f), m);
        center = new Vector2(p.X, p.Y);
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float lx = ax.Length(), ly = ay.Length();
        axisX = lx > 0f ? ax / lx : Vector2.UnitX;
        axisY = ly > 0f ? ay / ly : Vector2.UnitY;
        halfExtents = new Vector2(MathF.Abs(Size.X) * lx / 2f, MathF.Abs(Size.Y) * ly / 2f);
        float ex = MathF.Abs(axisX.X) * halfExtents.X + MathF.Abs(axisY.X) * halfExtents.Y;
        float ey = MathF.Abs(axisX.Y) * halfExtents.X + MathF.Abs(axisY.Y) * halfExtents.Y;
        minX = center.X - ex; maxX = center.X + ex;
        minY = center.Y - ey; maxY = center.Y + ey;
    }
}
