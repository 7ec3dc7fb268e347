namespace Engine;

/// <summary>Kinds of engine log line; the numbers are stable because listeners compare them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
