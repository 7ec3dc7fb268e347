using Engine;
using Engine.Raylib;

namespace Game;

/// <summary>Picks the window backend.</summary>
internal static class Backends
{
    public static IBackend CreateWindow() => new RaylibBackend();
}
