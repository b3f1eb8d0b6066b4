/*
 * Start runs one endless routine that fires by resetting the same object's position and the body's
 * velocity, so a bullet still in flight is pulled back for the next shot.
 */
using System.Collections;
using System.Numerics;
using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker;

/// <summary>Launches one re-used bullet straight up from itself at a fixed interval; every shot after the first is heard.</summary>
public sealed class BulletShooter : Behaviour
{
    public float _delay;
    public float _spawnInterval = 1f;
    public float _shootSpeed = 15f;
    public SceneObject? sphereInstance;
    public RigidBody? rb;
    public SoundPlayer? _soundPlayer;

    protected override void Start() => StartRoutine(CoShoot());

    IEnumerator CoShoot()
    {
        sphereInstance?.SetActive(false);
        yield return new WaitForSeconds(_delay);
        sphereInstance?.SetActive(true);
        var interval = new WaitForSeconds(_spawnInterval);
        while (true)
        {
            if (sphereInstance != null && !sphereInstance.IsDestroyed) sphereInstance.Transform.Position = Transform.Position;
            if (rb != null && !rb.IsDestroyed) rb.Velocity = new Vector3(0, _shootSpeed, 0);
            yield return interval;
            // Playing after the wait pairs the sound with the next launch: with a delay of 0 and
            // an interval of 1, shots come at about 0, 1 and 2 seconds, sounds at 1 and 2.
            if (_soundPlayer != null && !_soundPlayer.IsDestroyed) _soundPlayer.Play();
        }
    }
}
