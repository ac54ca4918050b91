using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CarTuner.Engine.Physics;

/// <summary>
/// A box whose four upright edges are rounded: seen from above, a rectangle with round corners.
/// The driven car's body: a post or the corner of a parked car that meets the car's front
/// pushes it aside along the curve instead of square against its face, so it slides off.
/// </summary>
/// <remarks>The sum of a smaller box and a level disc of <see cref="Radius"/>: its support in a
/// direction is the box's plus the disc's.</remarks>
internal sealed class RoundedBoxShape : RigidBodyShape
{
    private readonly JVector _inner;

    /// <param name="size">The whole box, as the collider gives it.</param>
    /// <param name="share">How much of the half width the corners take, 0 to 1.</param>
    public RoundedBoxShape(JVector size, float share)
    {
        var half = size * 0.5f;
        Radius = float.Min(half.X, half.Z) * Math.Clamp(share, 0, 1);
        _inner = new JVector(half.X - Radius, half.Y, half.Z - Radius);
        Size = size;
        UpdateWorldBoundingBox();
    }

    public JVector Size { get; }

    public float Radius { get; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        result = new JVector(
            direction.X >= 0 ? _inner.X : -_inner.X,
            direction.Y >= 0 ? _inner.Y : -_inner.Y,
            direction.Z >= 0 ? _inner.Z : -_inner.Z);
        var level = float.Sqrt((direction.X * direction.X) + (direction.Z * direction.Z));
        if (level > 1e-9f)
        {
            result += new JVector(direction.X, 0, direction.Z) * (Radius / level);
        }
    }

    public override void GetCenter(out JVector point) => point = JVector.Zero;
}
