namespace CustomDataStruct;

/// <summary>An object that can be handed back to where it came from.</summary>
public interface IRelease
{
    void Release();
}
