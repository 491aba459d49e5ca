namespace MindMint.Engine.Core;

/// <summary>Text files packaged with the application, by path without extension ("Configs/Json/user").</summary>
public static class TextResources
{
    public const string Extension = ".json";

    /// <summary>The folder the resources are read from.</summary>
    public static string Folder
    {
        get => EngineContext.Current.ResourceFolder;
        set => EngineContext.Current.ResourceFolder = value;
    }

    /// <summary>The resource's text, or null with the reason when it is missing or cannot be read; the caller logs it.</summary>
    public static string? Load(string path, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(path) || path.Split('/', '\\').Any(p => p is "" or "." or ".."))
        {
            problem = $"'{path}' is not a resource path";
            return null;
        }
        var file = Path.Combine(Folder, path + Extension);
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"'{file}' could not be read ({e.Message})";
            return null;
        }
    }
}
