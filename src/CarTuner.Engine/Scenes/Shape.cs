using System.Numerics;

namespace CarTuner.Engine.Scenes;

/// <summary>The kinds of shape the window can draw.</summary>
public enum ShapeKind
{
    Box,
    Sphere,
    Cylinder,
    Plane,
}

/// <summary>What an object looks like: drawn with its world transform while it is visible.</summary>
/// <param name="CastShadow">Whether it casts a shadow (a lamp, say, does not).</param>
public sealed record Shape(ShapeKind Kind, Vector3 Size, Rgba Color, bool CastShadow = true);
