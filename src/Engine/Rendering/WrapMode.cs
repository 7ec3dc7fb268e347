/*
 * Sampling choice of a texture; TextureBase starts at Clamp, not the zero value Repeat.
 */
namespace Engine;

public enum WrapMode
{
    Repeat,
    Clamp,
}
