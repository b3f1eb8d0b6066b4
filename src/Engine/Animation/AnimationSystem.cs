using Pucker.Engine.Platform;

namespace Pucker.Engine.Animation;

/// <summary>Something the animation pass advances once per frame.</summary>
internal interface IAnimated
{
    void Advance(float dt);
}

/// <summary>Advances clip animations and animators once per frame, after the tweens, on scaled time.</summary>
internal sealed class AnimationSystem : IEngineSystem
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal readonly List<IAnimated> active = new();
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    static List<IAnimated> active => S.active;

    internal static void Join(Hosting.GameHost host)
    {
        active.Clear();
        host.AddSystem(new AnimationSystem());
    }

    internal static void Add(IAnimated a)
    {
        if (!active.Contains(a)) active.Add(a);
    }

    internal static void Remove(IAnimated a) => active.Remove(a);

    void IEngineSystem.OnUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < active.Count; i++)
        {
            try
            {
                active[i].Advance(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    void IEngineSystem.OnShutdown() => active.Clear();
}
