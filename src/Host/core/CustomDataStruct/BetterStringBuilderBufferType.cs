namespace CustomDataStruct;

/// <summary>Which caches of result texts a <see cref="BetterStringBuilder"/> uses. None and GlobalOnly both mean the shared one.</summary>
public enum BetterStringBuilderBufferType
{
    None = 0,
    GlobalOnly = 0,
    LocalOnly = 1,
    Both = 2,
}
