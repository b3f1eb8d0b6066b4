/*
 * Start hides the effect and the human and looks up the frog by its tag once. A qualifying trigger
 * then latches kissed and hands over to HandleKiss, which reports the touch to the Level on this
 * object before swapping frog for human.
 */
using Pucker.Engine;

namespace Pucker;

/// <summary>The frog prince's level: when the princess reaches the frog, the frog becomes a man and the level hears of the kiss.</summary>
public sealed class LevelManager : Behaviour
{
    public SceneObject? kissEffectPrefab;
    public SceneObject? humanPrefab;
    public Collider? newKissTarget;
    internal SceneObject? currentFrog;
    internal bool kissed;

    protected override void Start()
    {
        kissEffectPrefab?.SetActive(false);
        humanPrefab?.SetActive(false);
        currentFrog = SceneObject.FindWithTag("Frog");
        if (currentFrog == null) Log.Error("没有找到带有 'Frog' 标签的青蛙对象。请确保场景中有正确标记的青蛙对象。");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (currentFrog == null || kissed) return;
        var frog = currentFrog.GetComponent<Collider>();
        if (frog == null) return;
        // Either the assigned collider or the tag is enough.
        if (other != newKissTarget && !other.CompareTag("Woman")) return;
        // Set before the handling, so a later trigger cannot repeat the kiss.
        kissed = true;
        HandleKiss(frog, other);
    }

    /// <summary>
    /// Does not check kissed itself; that guard is in OnTriggerEnter.
    /// </summary>
    public void HandleKiss(Collider frogCollider, Collider other)
    {
        // Without a Level here the report is skipped but the swap still happens.
        GetComponent<Level>()?.OnTargetsTouch(frogCollider, other, null);
        if (currentFrog == null) return;
        var at = currentFrog.Transform.Position;
        if (kissEffectPrefab != null)
        {
            kissEffectPrefab.SetActive(true);
            kissEffectPrefab.Transform.Position = at;
            kissEffectPrefab.GetComponent<ParticleSystem>()?.Play();
        }
        currentFrog.SetActive(false);
        if (humanPrefab != null)
        {
            humanPrefab.SetActive(true);
            humanPrefab.Transform.Position = at;
        }
    }
}
