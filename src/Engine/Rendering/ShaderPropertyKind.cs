/*
 * Tells which field of a ShaderValue holds its value; None is the default.
 */
namespace Engine;

public enum ShaderPropertyKind
{
    None,
    Float,
    Vector,
    Matrix,
    Texture,
}
