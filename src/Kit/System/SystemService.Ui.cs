namespace Orvane.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>The no-connection window, present only after it was set up.</summary>
    NoConnectionWindowBase? NoConnectionWindowOrNull => null;
}

/// <summary>What the interstitial routine needs of the no-connection window.</summary>
public abstract class NoConnectionWindowBase : Pucker.Engine.Behaviour
{
    public abstract System.Collections.IEnumerator CoTryShow();
}
