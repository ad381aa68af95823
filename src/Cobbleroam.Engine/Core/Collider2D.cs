namespace Cobbleroam.Engine;

/// <summary>
/// A flat shape on an object, in the object's own plane and units: the engine has no physics, so a shape only
/// answers whether a world point lies inside it (an outline for pointer hits).
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>The shape's centre from the object's origin, in local units.</summary>
    public Vector2 offset;

    /// <summary>Whether the world point, brought into the object's plane, lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!isActiveAndEnabled) return false;
        var local = transform.InverseTransformPoint(new Vector3(worldPoint.x, worldPoint.y, transform.position.z));
        return Contains(new Vector2(local.x, local.y) - offset);
    }

    /// <summary>Whether a point, in local units from the shape's centre, is inside.</summary>
    protected abstract bool Contains(Vector2 point);
}

/// <summary>A rectangle of <see cref="size"/> about its centre.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = new(1f, 1f);

    protected override bool Contains(Vector2 p) => MathF.Abs(p.x) <= size.x / 2f && MathF.Abs(p.y) <= size.y / 2f;
}

/// <summary>A disc of <see cref="radius"/> about its centre.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    protected override bool Contains(Vector2 p) => p.sqrMagnitude <= radius * radius;
}
