using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>The framework's built-in resources: files under "framework/Resources" of the content folder.</summary>
public static class BuiltInResources
{
    public const string Folder = "framework/Resources/";

    /// <summary>The text of a resource, or null when it is missing.</summary>
    public static string? LoadText(string name) => GameContent.LoadText(Folder + name);

    /// <summary>A scene-object template described by a resource, or null (logged) when it is missing or malformed.</summary>
    public static SceneObject? LoadTemplate(string name)
    {
        var text = LoadText(name);
        return text == null ? null : TemplateReader.TryRead(text, name);
    }
}
