using Pucker.Engine;

namespace Pucker;

/// <summary>A ball that sounds when another ball hits it.</summary>
public sealed class Ball : Behaviour
{
    AudioSource? source;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!(collision.Rigidbody?.SceneObject ?? collision.Collider.SceneObject).CompareTag("Ball")) return;
        // Straight to its own source: this sound is part of the prop, not of the game's mix.
        source ??= GetComponent<AudioSource>();
        source?.Play();
    }
}
