/*
 * Holds the settings a backend's Open receives; NullBackend uses only the size.
 */
namespace Engine;

public sealed record WindowOptions(string Title = "gamehost", int Width = 1280, int Height = 720, bool Resizable = true);
