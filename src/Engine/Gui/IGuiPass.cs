namespace Engine;

/// <summary>A behaviour that draws immediate-mode controls; the loop calls it once per frame after the scene's draw.</summary>
public interface IGuiPass
{
    void OnGUI();
}
