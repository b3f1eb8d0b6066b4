using System.Globalization;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>The running kiss count: pops larger when it changes and shrinks back.</summary>
public sealed class KissCounter : Behaviour
{
    public Text? counterText;
    public float maxScale = 1.5f;
    public float scaleSpeed = 8f;

    public void ManualStart(int initialCount) => SetCount(initialCount, false);

    public void SetCount(int count, bool withAnimation)
    {
        if (counterText == null) return;
        // Only when the count changes, so a steady frame makes no string.
        string text = string.Format(CultureInfo.CurrentCulture, "x{0:N0}", count);
        if (text == counterText.Value) return;
        counterText.Value = text;
        if (withAnimation) counterText.Transform.LocalScale = new Vector3(maxScale, maxScale, maxScale);
    }

    public void ManualUpdate(float deltaTime)
    {
        if (counterText == null) return;
        float s = counterText.Transform.LocalScale.X;
        if (MathF.Abs(1 - s) > 0.001f) s += (1 - s) * scaleSpeed * deltaTime;
        counterText.Transform.LocalScale = new Vector3(s, s, s);
    }
}
