using Pucker.Engine;

namespace Orvane.HyperCasual;

/// <summary>
/// The game's ad unit identifiers and attribution tokens. The base class supplies none; a game subclass
/// supplies its own, found at run time by <see cref="Instantiate"/>.
/// </summary>
public class AdKeys
{
    public virtual string? InterstitialAdUnitId => null;
    public virtual string? RewardedAdUnitId => null;
    public virtual string? BannerAdUnitId => null;
    public virtual string? AttributionAppToken => null;
    public virtual string? AttributionEngagementEventToken => null;
    public virtual string? AttributionLevelEndEventToken => null;
    public virtual string? AttributionLevelLoopEventToken => null;
    public virtual string? AttributionLevelStartEventToken => null;
    public virtual string? AttributionPurchaseEventToken => null;
    public virtual string? AttributionSessionStartEventToken => null;

    /// <summary>An instance of the first class derived from AdKeys in the program, or of AdKeys itself.</summary>
    public static AdKeys Instantiate()
    {
        Type? found = null;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            Type[] types;
            try
            {
                types = a.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (t != typeof(AdKeys) && typeof(AdKeys).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                {
                    found = t;
                    break;
                }
            }
            if (found != null) break;
        }
        if (found == null)
        {
            Log.Error(nameof(AdKeys) + " の派生クラスが見当たりません。");
            return new AdKeys();
        }
        return (AdKeys)Activator.CreateInstance(found)!;
    }
}
