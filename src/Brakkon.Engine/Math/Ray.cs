/*
 * Pairs a start point with a direction that the constructor and the setter both normalize, so
 * GetPoint can treat its argument as a length without dividing.
 */
namespace Brakkon.Engine;

/// <summary>Half-line from origin along a unit direction (normalized on construction and assignment).</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    public Vector3 origin { readonly get; set; }

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    /// <summary>
    /// A default Ray, or one given a direction too short to normalize, holds a zero direction, so
    /// any finite distance yields the origin.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    /// <summary>
    /// Inherits Vector3's tolerance, whereas Equals and GetHashCode work on exact components.
    /// </summary>
    public static bool operator ==(Ray a, Ray b) => a.origin == b.origin && a._direction == b._direction;

    public static bool operator !=(Ray a, Ray b) => !(a == b);

    public readonly bool Equals(Ray other) => origin.Equals(other.origin) && _direction.Equals(other._direction);

    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(origin, _direction);

    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
