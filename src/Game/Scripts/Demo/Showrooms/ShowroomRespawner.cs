using Pucker.Engine;

namespace Pucker.Demo;

/// <summary>
/// For showroom cues: replaces the last copy of a switched-off rig with a fresh one, so gimmicks that act once per
/// life (first activation, once-only pops and flights) play again each cycle. A part of the copy can be woken later.
/// </summary>
public sealed class ShowroomRespawner : Behaviour
{
    public SceneObject? source;

    /// <summary>Path of a switched-off part under the copy to switch on after <see cref="wakeAfter"/>; empty for none.</summary>
    public string wake = "";

    public float wakeAfter;

    SceneObject? copy;
    float wakeTimer = -1f;

    public SceneObject? Copy => copy;

    public void Respawn()
    {
        if (source == null || source.IsDestroyed) return;
        Showroom.RemoveCopy(copy);
        copy = Showroom.LiveCopy(source, source.Transform.Parent);
        wakeTimer = string.IsNullOrEmpty(wake) ? -1f : wakeAfter;
    }

    protected override void Update()
    {
        if (wakeTimer < 0f || copy == null || copy.IsDestroyed) return;
        wakeTimer -= Time.DeltaTime;
        if (wakeTimer >= 0f) return;
        var part = copy.Transform.Find(wake);
        if (part != null) part.SceneObject.SetActive(true);
        else Log.Warning("ShowroomRespawner on " + Name + ": no part '" + wake + "' under the copy");
    }
}
