/*
 * Supplies the component and data asset that the content tests name in their JSON, as types
 * "Holder" and "Profile". Their fields cover many kinds of value, from object references and
 * events to nested records, and their non-zero defaults let a test tell a loaded value from an
 * untouched one.
 */
using System.Numerics;

namespace Pucker.Engine.Tests.Content;

public enum Mode
{
    Calm,
    Wild,
}

public sealed class Holder : Behaviour
{
    public SceneObject? other;
    public Transform? target;
    public Holder? peer;
    public Settings settings = new();
    public float[] numbers = [];
    public List<string> names = new();
    public EventList onHit = new();
    public EventList<int> onScore = new();
    public SceneObject? prefab;
    public Mode mode;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    /// <summary>
    /// Private, yet marked for serialization; the Secret property lets a test read it.
    /// </summary>
    [SerializeField] int secret = 0;
    public int hits;
    public string lastArg = "";
    public int lastScore;
    /// <summary>
    /// Static, so entries outlive a test and its scenes; clear it before counting on its contents.
    /// </summary>
    public static readonly List<string> loaded = new();

    public int Secret => secret;

    public void Hit() => hits++;

    public void Say(string text) => lastArg = text;

    public void Score(int value) => lastScore = value;

    protected internal override void OnSceneLoaded(Scene scene) => loaded.Add(Name + ":" + scene.Name);

    public sealed class Settings
    {
        public float gain = 1;
        public int count;
        public Inner inner = new();
    }

    public sealed class Inner
    {
        public string label = "";
    }
}

public sealed class Profile : DataAsset
{
    public float renderScale = 1;
    public int msaa = 1;
    public bool shadows;
}
