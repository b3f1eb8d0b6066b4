/*
 * Draws each active particle system that has live particles and passes the visibility test,
 * rebuilding its quads for the current camera and sending them through the shared unlit material.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pucker.Engine.Rendering;

/// <summary>The particle systems in view, as camera-facing quads of the unlit shader's cut-out shapes.</summary>
internal static unsafe class ParticlePass
{
    public static void Draw(Camera cam, DrawSelection selection, UnlitProgram unlit, ref SceneRenderer.FrameStats stats)
    {
        var list = ParticleSystem.active;
        if (list.Count == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            // Tested first because Bounds walks all live particles.
            if (ps.ParticleCount == 0) continue;
            if (!selection.Visible(ps.Bounds)) continue;
            int meshes = ps.BuildQuads(right, up);
            // The material is shared, so its map is reset; particle colours come from the
            // vertices.
            unlit.material.Maps[0].Color = RColor.White;
            unlit.material.Maps[0].Texture = UnlitProgram.DefaultTexture();
            // Shader shape numbers differ from the enum's: Heart is 1 there but 2 here.
            unlit.SetShape(ps.particleShape switch { ParticleShape.Heart => 2, ParticleShape.Square => 0, _ => 1 });
            for (int m = 0; m < meshes; m++)
            {
                var g = GpuResources.Prepare(ps.QuadMesh(m));
                if (g == null) continue;
                // Identity, since BuildQuads already gives world positions.
                Raylib.DrawMesh(g.mesh, unlit.material, Matrix4x4.Identity);
                stats.DrawCalls++;
                stats.Particles += g.mesh.TriangleCount / 2;
            }
        }
    }
}
