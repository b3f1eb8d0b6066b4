using Pucker.Engine;

namespace Pucker;

/// <summary>Holds a renderer and an opacity that nothing reads; kept so templates that carry it still load.</summary>
public sealed class AlphaChanger : Behaviour
{
    public Renderer? meshRenderer;
    public float alpha = 1f;
}
