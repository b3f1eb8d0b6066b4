namespace Pucker.Engine;

/// <summary>Marks a non-public field as part of an object's stored state (templates, cloning, records).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>Something loaded from content/: shared by reference, never copied when objects are cloned.</summary>
public abstract class Asset
{
    /// <summary>The resource path it was loaded from, or empty for assets made at run time.</summary>
    public string ResourcePath { get; internal set; } = "";

    public string Name { get; set; } = "";

    public bool IsUnloaded { get; private set; }

    internal void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        try
        {
            OnUnload();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Releases native data (sounds, textures) when the loader lets the asset go.</summary>
    protected virtual void OnUnload() { }

    public override string ToString() => Name.Length > 0 ? Name : ResourcePath;
}

/// <summary>A text file from content/ (.txt, or any other file read as text).</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string text)
    {
        Text = text;
    }

    public string Text { get; }
}

/// <summary>A data record stored as JSON in content/ (level tables, quality profiles).</summary>
public abstract class DataAsset : Asset
{
}

/// <summary>A loaded template: the detached object tree that instantiation copies.</summary>
public sealed class TemplateAsset : Asset
{
    internal TemplateAsset(SceneObject root)
    {
        Root = root;
    }

    public SceneObject Root { get; }

    /// <summary>Resource paths of every template this one nests, directly or through others.</summary>
    public IReadOnlyCollection<string> Dependencies { get; internal set; } = [];

    /// <summary>Objects in the tree, nested templates' included.</summary>
    public int ObjectCount { get; internal set; }
}
