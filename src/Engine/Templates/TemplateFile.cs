namespace Engine;

/// <summary>Object templates kept as JSON files, such as the scenes and screens in the content folder.</summary>
public static class TemplateFile
{
    public static ObjectTemplate Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("No object template file.", path);
        return ObjectTemplate.FromJson(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
    }

    /// <summary>Builds the template in the file under a parent (or as a new root).</summary>
    public static SceneObject Instantiate(string path, Transform parent = null) => Load(path).Instantiate(parent);
}
