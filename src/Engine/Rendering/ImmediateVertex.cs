using System.Numerics;

namespace Engine;

/// <summary>A vertex drawn at once: position, texture coordinate and colour.</summary>
public record struct ImmediateVertex(Vector3 Position, Vector2 Uv, Color Color);
