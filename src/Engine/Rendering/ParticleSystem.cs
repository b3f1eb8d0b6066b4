using System.Numerics;

namespace Pucker.Engine;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local = 0,

    /// <summary>Particles stay where they were emitted.</summary>
    World = 1,
}

public enum ParticleShape
{
    Circle = 0,
    Heart = 1,
    Square = 2,
}

public enum EmitterShape
{
    Point = 0,
    Sphere = 1,

    /// <summary>A cone around the object's +y axis.</summary>
    Cone = 2,
}

/// <summary>A number of particles emitted at once, some time after the start of each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>
/// Camera-facing particles: burst and rate emission, a random lifetime, speed and size, size and colour over
/// life, local or world space, gravity, and optional following of another transform. Simulated once per frame
/// (headless too); drawn in a window.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal readonly List<ParticleSystem> active = new();
        internal uint seedCounter = 0x9E3779B9;
    }

    static readonly Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    internal static List<ParticleSystem> active => S.active;

    public float duration = 1f;
    public bool looping;
    public bool playOnAwake = true;
    public float startDelay;
    public float startLifetimeMin = 0.8f;
    public float startLifetimeMax = 1.2f;
    public float startSpeedMin = 1f;
    public float startSpeedMax = 2f;
    public float startSizeMin = 0.1f;
    public float startSizeMax = 0.2f;
    public Color startColor = Color.White;
    public float gravityModifier;

    /// <summary>Velocity kept per second (1 none lost, 0 stops at once).</summary>
    public float drag = 1f;

    public int maxParticles = 200;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public float rateOverTime;
    public ParticleBurst[] bursts = [];
    public EmitterShape emitterShape = EmitterShape.Sphere;
    public float shapeRadius = 0.1f;

    /// <summary>Half-angle of the cone, degrees.</summary>
    public float shapeAngle = 25f;

    /// <summary>Size multiplier at birth and at death (linear in between).</summary>
    public float sizeOverLifetimeStart = 1f;
    public float sizeOverLifetimeEnd = 1f;

    /// <summary>Colour multiplier at birth and at death (linear in between; alpha fades with it).</summary>
    public Color colorOverLifetimeStart = Color.White;
    public Color colorOverLifetimeEnd = Color.White;

    public ParticleShape particleShape = ParticleShape.Circle;

    /// <summary>When set, the system's object takes this transform's position every frame.</summary>
    public Transform? follow;

    internal struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public Color color;
    }

    internal Particle[] particles = [];
    internal int count;
    /// <summary>Most particles one mesh holds: their four corners each must fit 16-bit vertex indices.</summary>
    internal const int ParticlesPerMesh = 65532 / 4;

    // One mesh per ParticlesPerMesh live particles, each with the particle count its triangles were made for.
    readonly List<Mesh> quadMeshes = new();
    readonly List<int> quadMeshParticles = new();
    float time;
    float rateAccumulator;
    int nextBurst;
    bool playing;
    bool emitting;
    Vector3[] vbuf = [];
    Color[] cbuf = [];
    Vector2[] ubuf = [];
    Vector3[] nbuf = [];
    int[] ibuf = [];

    public ParticleSystem()
    {
    }

    public bool IsPlaying => playing;

    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    public bool IsEmitting => emitting;

    public void Play()
    {
        if (particles.Length < maxParticles) Array.Resize(ref particles, Math.Max(1, maxParticles));
        if (!playing)
        {
            time = -startDelay;
            nextBurst = 0;
            rateAccumulator = 0;
        }
        playing = true;
        emitting = true;
    }

    /// <summary>Stops emitting; particles alive finish their lives unless clear is set.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        playing = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once.</summary>
    public void Emit(int n)
    {
        if (particles.Length < maxParticles) Array.Resize(ref particles, Math.Max(1, maxParticles));
        for (int i = 0; i < n; i++) Spawn();
    }

    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
        if (playOnAwake && started) Play();
    }

    protected internal override void OnDisable()
    {
        active.Remove(this);
        Stop(true);
    }

    protected internal override void Update() => Step(Engine.Time.DeltaTime);

    /// <summary>Advances the simulation (the frame moment calls this with the frame time).</summary>
    public void Step(float dt)
    {
        if (follow != null && !follow.IsDestroyed) Transform.Position = follow.Position;
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        float keep = drag >= 1f ? 1f : MathF.Pow(Math.Max(0f, drag), dt);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            i++;
        }
        if (!emitting) return;
        float before = time;
        time += dt;
        if (time < 0) return;
        while (nextBurst < bursts.Length && bursts[nextBurst].time <= time)
        {
            if (bursts[nextBurst].time >= before || before < 0) Emit(bursts[nextBurst].count);
            nextBurst++;
        }
        if (rateOverTime > 0)
        {
            rateAccumulator += rateOverTime * Math.Min(dt, time);
            while (rateAccumulator >= 1f)
            {
                rateAccumulator -= 1f;
                Spawn();
            }
        }
        if (time >= duration)
        {
            if (looping)
            {
                time -= duration;
                nextBurst = 0;
                while (nextBurst < bursts.Length && bursts[nextBurst].time <= time)
                {
                    Emit(bursts[nextBurst].count);
                    nextBurst++;
                }
            }
            else
            {
                emitting = false;
                playing = false;
            }
        }
    }

    void Spawn()
    {
        if (count >= particles.Length || count >= maxParticles) return;
        Vector3 dir;
        Vector3 offset = Vector3.Zero;
        switch (emitterShape)
        {
            case EmitterShape.Point:
                dir = RandomUnit();
                break;
            case EmitterShape.Cone:
            {
                float a = shapeAngle * MathEx.Deg2Rad * MathF.Sqrt(Random01());
                float phi = Random01() * MathF.Tau;
                dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(phi));
                offset = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)) * (shapeRadius * MathF.Sqrt(Random01()));
                break;
            }
            default:
                dir = RandomUnit();
                offset = dir * (shapeRadius * MathF.Cbrt(Random01()));
                break;
        }
        float speed = Lerp(startSpeedMin, startSpeedMax, Random01());
        ref var p = ref particles[count++];
        p.age = 0;
        p.lifetime = Math.Max(0.01f, Lerp(startLifetimeMin, startLifetimeMax, Random01()));
        p.size = Lerp(startSizeMin, startSizeMax, Random01());
        p.color = startColor;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var rot = Transform.Rotation;
            p.position = Transform.Position + Vector3.Transform(offset, rot);
            p.velocity = Vector3.Transform(dir, rot) * speed;
        }
        else
        {
            p.position = offset;
            p.velocity = dir * speed;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Its own generator: effects must not shift the game's random sequence.
    uint rng = (S.seedCounter += 0x6D2B79F5) | 1;

    float Random01()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }

    Vector3 RandomUnit()
    {
        float z = Random01() * 2f - 1f;
        float phi = Random01() * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>World position of a live particle.</summary>
    public Vector3 GetParticlePosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        var p = particles[index].position;
        return simulationSpace == ParticleSimulationSpace.World ? p : Transform.TransformPoint(p);
    }

    /// <summary>Colour of a live particle now (start colour times the colour over its life).</summary>
    public Color GetParticleColor(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        ref var p = ref particles[index];
        return p.color * Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, p.age / p.lifetime);
    }

    public float GetParticleSize(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        ref var p = ref particles[index];
        return p.size * Lerp(sizeOverLifetimeStart, sizeOverLifetimeEnd, p.age / p.lifetime);
    }

    /// <summary>World box around the live particles.</summary>
    public Bounds Bounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(GetParticlePosition(0), Vector3.Zero);
            float s = 0;
            for (int i = 1; i < count; i++) b.Encapsulate(GetParticlePosition(i));
            for (int i = 0; i < count; i++) s = Math.Max(s, particles[i].size);
            b.Expand(s * Math.Max(sizeOverLifetimeStart, sizeOverLifetimeEnd));
            return b;
        }
    }

    /// <summary>
    /// Quads (world space) facing the camera, with colours and corner coordinates for the particle shape, in as many
    /// meshes as the live particles need (see <see cref="QuadMesh"/>); returns how many.
    /// </summary>
    internal int BuildQuads(Vector3 camRight, Vector3 camUp)
    {
        int meshes = (count + ParticlesPerMesh - 1) / ParticlesPerMesh;
        int per = Math.Min(count, ParticlesPerMesh);
        LineRenderer.Grow(ref vbuf, per * 4);
        LineRenderer.Grow(ref cbuf, per * 4);
        LineRenderer.Grow(ref ubuf, per * 4);
        LineRenderer.Grow(ref nbuf, per * 4);
        LineRenderer.Grow(ref ibuf, per * 6);
        var normal = Vector3.Cross(camUp, camRight);
        for (int m = 0; m < meshes; m++)
        {
            if (m == quadMeshes.Count)
            {
                var mesh = new Mesh("Particles");
                mesh.MarkDynamic();
                quadMeshes.Add(mesh);
                quadMeshParticles.Add(-1);
            }
            int first = m * ParticlesPerMesh;
            int n = Math.Min(count - first, ParticlesPerMesh);
            for (int k = 0; k < n; k++)
            {
                int i = first + k;
                var c = GetParticlePosition(i);
                float h = GetParticleSize(i) * 0.5f;
                var col = GetParticleColor(i);
                var r = camRight * h;
                var u = camUp * h;
                int v = k * 4;
                vbuf[v] = c - r - u;
                vbuf[v + 1] = c - r + u;
                vbuf[v + 2] = c + r + u;
                vbuf[v + 3] = c + r - u;
                cbuf[v] = col;
                cbuf[v + 1] = col;
                cbuf[v + 2] = col;
                cbuf[v + 3] = col;
                nbuf[v] = normal;
                nbuf[v + 1] = normal;
                nbuf[v + 2] = normal;
                nbuf[v + 3] = normal;
            }
            var quads = quadMeshes[m];
            quads.SetVertices(vbuf.AsSpan(0, n * 4));
            quads.SetNormals(nbuf.AsSpan(0, n * 4));
            quads.SetColors(cbuf.AsSpan(0, n * 4));
            // Corner coordinates and triangles depend on the particle count alone.
            if (quadMeshParticles[m] == n && quads.IndexCount == n * 6) continue;
            for (int k = 0; k < n; k++)
            {
                int v = k * 4;
                ubuf[v] = new Vector2(0, 0);
                ubuf[v + 1] = new Vector2(0, 1);
                ubuf[v + 2] = new Vector2(1, 1);
                ubuf[v + 3] = new Vector2(1, 0);
                int q = k * 6;
                ibuf[q] = v;
                ibuf[q + 1] = v + 1;
                ibuf[q + 2] = v + 2;
                ibuf[q + 3] = v;
                ibuf[q + 4] = v + 2;
                ibuf[q + 5] = v + 3;
            }
            quads.SetUVs(ubuf.AsSpan(0, n * 4));
            quads.SetTriangles(ibuf.AsSpan(0, n * 6));
            quadMeshParticles[m] = n;
        }
        return meshes;
    }

    /// <summary>One of the meshes the last <see cref="BuildQuads"/> filled.</summary>
    internal Mesh QuadMesh(int index) => quadMeshes[index];

    internal static void ResetAll()
    {
        active.Clear();
        S.seedCounter = 0x9E3779B9;
    }
}
