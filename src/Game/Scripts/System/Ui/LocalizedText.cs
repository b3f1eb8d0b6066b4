using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>Marks a text of the content with its key in the game's text table; the game writes it in the chosen language.</summary>
public sealed class LocalizedText : Component
{
    public string key = "";

    public void Apply(GameTexts texts)
    {
        if (GetComponent<Text>() is { } t && key.Length > 0) t.Value = texts[key];
    }
}
