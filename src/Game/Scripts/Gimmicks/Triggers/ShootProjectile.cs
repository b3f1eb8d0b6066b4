using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>At each press of the primary pointer, fires a copy of its projectile towards the point under it, aimed a little higher.</summary>
public sealed class ShootProjectile : Behaviour
{
    public SceneObject? projectilePrefab;
    public Transform? shootOrigin;
    public float shootForce = 1000f;
    public Vector3 initialRotation;
    public float elevationAngle = 15f;
    public Camera? mainCamera;

    protected override void Start()
    {
        if (mainCamera == null) mainCamera = Camera.Main;
        if (shootOrigin == null) shootOrigin = Transform;
        level = GetComponentInParent<Level>();
    }

    // Projectiles fly at the scene root; the shooter's level takes away those that fall out of it.
    Level? level;

    protected override void Update()
    {
        if (Input.PrimaryPointerWentDown) Shoot();
    }

    public void Shoot()
    {
        var cam = mainCamera;
        if (cam == null || cam.IsDestroyed || shootOrigin == null || shootOrigin.IsDestroyed) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit)) return;
        var origin = shootOrigin.Position;
        var dir = MathEx.Normalized(hit.point - origin);
        float lift = MathF.Tan(elevationAngle * MathEx.Deg2Rad);
        if (projectilePrefab == null || projectilePrefab.IsDestroyed) return;
        var projectile = SceneObject.Instantiate(projectilePrefab, origin, MathEx.Euler(initialRotation));
        var body = projectile.GetComponent<RigidBody>();
        if (body == null) return;
        body.AddForce(new Vector3(dir.X, dir.Y + lift, dir.Z) * shootForce, ForceMode.Force);
        level?.WatchSpawned(projectile, body);
    }
}
