using System.Text;

namespace Pucker.Engine;

/// <summary>
/// Builds a template from JSON text that is not (or not yet) a file, such as a template being edited: the same
/// reading as <see cref="Resources"/> gives a file, but nothing is cached and a fault is handed back, not logged.
/// </summary>
public static class TemplateText
{
    /// <summary>
    /// A detached object tree (in no scene) from the text, read as the file at resourcePath would be (nested
    /// templates come from content/ as usual); none and the fault in error when it does not read. origins, when
    /// given, is filled with each object made for a node of this text and that node's JSON path ("$.children[2]");
    /// objects a nested template brings are not in it.
    /// </summary>
    public static SceneObject? TryBuild(string json, string resourcePath, out string? error, Dictionary<SceneObject, string>? origins = null)
    {
        error = null;
        var ctx = new ReadContext
        {
            loading = new HashSet<string>(StringComparer.Ordinal) { resourcePath },
            dependencies = new(StringComparer.Ordinal),
            origins = origins,
        };
        try
        {
            using var doc = Resources.ParseContent(Encoding.UTF8.GetBytes(json));
            return TemplateLoader.BuildTemplate(doc.RootElement, ctx);
        }
        catch (ContentException e)
        {
            error = "content error in " + resourcePath + ".json at " + e.JsonPath + ": " + e.Fault;
        }
        catch (ContentFileException e)
        {
            error = "content error in " + e.File + " at " + e.JsonPath + ": " + e.Fault + " (included from " + resourcePath + ".json)";
        }
        origins?.Clear();
        return null;
    }
}
