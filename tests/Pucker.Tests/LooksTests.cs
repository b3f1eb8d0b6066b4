/*
 * Tests what the game looks like against the real content files: shared materials, the five themes
 * with their sky, fog and sun, and the characters' faces. Most tests instantiate prefabs directly
 * under the headless host from the constructor and read the effects at once, while one replaces
 * that host to play from one theme into the next. A theme overwrites light and render settings
 * that belong to the scene, so several tests record those first and check that they return.
 * Characters are compared with Person through a sorted text listing of their physics parts.
 */
using System.Globalization;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

/// <summary>Themes, their materials and backdrops, and the characters' looks, on the real content.</summary>
public sealed class LooksTests : IDisposable
{
    static readonly string[] themes = ["Park", "Rooftop", "Space", "Sea", "Castle"];

    readonly GameHost host;

    public LooksTests()
    {
        // Registers the game's own component types, such as Theme and Level, before any prefab
        // that uses them is loaded.
        TypeRegistry.Register(typeof(Main).Assembly);
        host = GameHost.CreateHeadless(new LaunchOptions { Seed = 5 });
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<string> Themes() => new(themes);

    public static TheoryData<string> Characters() => new(["Boy", "Boy2", "Boy3", "Girl", "Girl2", "Girl3", "Frog", "Princess"]);

    /// <summary>
    /// Turns each material file into the path that Resources.Load takes: relative to the content
    /// root, without extension and with forward slashes, so Materials/Park/Ground.json becomes
    /// Materials/Park/Ground. The ordinal sort keeps the order of cases the same on every machine.
    /// </summary>
    public static TheoryData<string> MaterialFiles()
    {
        var root = Path.Combine(Resources.ContentRoot, "Materials");
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.ChangeExtension(Path.GetRelativePath(Resources.ContentRoot, f), null).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(MaterialFiles))]
    public void A_material_file_loads_as_a_shared_material_with_its_texture(string path)
    {
        var m = Resources.Load<Material>(path);
        Assert.NotNull(m);
        // A second load must return the same object; renderers rely on this to share a material by
        // naming its path.
        Assert.Same(m, Resources.Load<Material>(path));
        Assert.Equal(ShaderKind.Lit, m.shader);
        string text = File.ReadAllText(Path.Combine(Resources.ContentRoot, path + ".json"));
        // Only a file that mentions a texture has to end up with one, so plain coloured materials
        // pass without it.
        if (text.Contains("mainTexture", StringComparison.Ordinal))
        {
            Assert.NotNull(m.mainTexture);
            Assert.Equal(128, m.mainTexture.Width);
        }
        // See-through glass is blended; everything else is solid.
        Assert.Equal(m.color.a < 1f, m.transparent);
    }

    [Fact]
    public void Levels_that_name_one_material_path_share_the_one_asset_and_a_renderer_can_still_take_its_own_copy()
    {
        // Both levels use the park theme, so their grounds name the same material file.
        var grounds = new[] { "D01", "D04" }
            .Select(n => SceneObject.Instantiate(Resources.Load<SceneObject>("Levels/Main/" + n)!).Transform.Find("Ground")!.SceneObject.GetComponent<MeshRenderer>()!)
            .ToArray();
        var lawn = Resources.Load<Material>("Materials/Park/Ground");
        Assert.All(grounds, r => Assert.Same(lawn, r.SharedMaterial));
        // A renderer that asks for its own copy leaves the others alone.
        grounds[0].Material.color = Color.Red;
        // Reading Material gives the renderer its own copy, while SharedMaterial is the common
        // asset. Neither the other renderer nor the asset may turn red.
        Assert.NotEqual(Color.Red, grounds[1].SharedMaterial!.color);
        Assert.NotEqual(Color.Red, lawn!.color);
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void A_theme_brings_its_materials_and_a_backdrop_that_stays_out_of_the_play(string theme)
    {
        foreach (var part in new[] { "Ground", "Wall", "Crate", "Platform" }) Assert.NotNull(Resources.Load<Material>("Materials/" + theme + "/" + part));
        var o = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Themes/" + theme)!);
        Assert.NotNull(o.GetComponent<Theme>());
        // The true argument includes inactive children, so a switched-off collider in the backdrop
        // is found too.
        Assert.Empty(o.GetComponentsInChildren<Collider>(true));
        Assert.Empty(o.GetComponentsInChildren<RigidBody>(true));
        var renderers = o.GetComponentsInChildren<Renderer>(true);
        Assert.True(renderers.Length >= 10, theme + " has a backdrop");
        // The near side of each renderer's bounds is tested, not its centre, since a deep object
        // could be centred far back and still reach into the play area.
        foreach (var r in renderers)
        {
            // From the floor's back edge on, so nothing of it stands in front of or among the characters.
            Assert.True(r.Bounds.Min.Z >= 1.49f, theme + "/" + r.SceneObject.Name + " reaches z " + r.Bounds.Min.Z.ToString(CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void A_theme_in_a_level_hands_it_sky_and_fog_sets_the_sun_and_puts_the_sun_back_when_the_level_goes()
    {
        // The sun has to exist before the level is instantiated, because the theme takes hold of
        // it at once: the checks below run without a single frame in between.
        var sunObject = new SceneObject("Sun");
        sunObject.Transform.Rotation = MathEx.Euler(52, -35, 0);
        var sun = sunObject.AddComponent<Light>();
        sun.color = Color.White;
        var settings = SceneManager.ActiveScene.RenderSettings;
        // The starting values are kept here because the theme writes over the live settings and
        // the live light.
        var ambient = settings.ambientLight;
        var startRotation = sunObject.Transform.Rotation;

        var level = SceneObject.Instantiate(Resources.Load<SceneObject>("Levels/Main/W01")!);
        var theme = level.GetComponentInChildren<Theme>()!;
        var lv = level.GetComponent<Level>()!;
        Assert.Equal("Castle", theme.themeName);
        // Inside a level the sky and fog go to the Level component as overrides, while the sun and
        // ambient light are changed directly in the scene.
        Assert.Same(theme.Sky, lv.SkyboxOverride);
        Assert.Equal(ShaderKind.Skybox, theme.Sky.shader);
        Assert.Equal(theme.skyTopColor, theme.Sky.skyTopColor);
        Assert.Equal((theme.fogDensity, theme.fogColor), (lv.FogDensity, lv.FogColor));
        Assert.Equal((theme.sunColor, theme.sunIntensity), (sun.color, sun.intensity));
        Assert.Equal(theme.ambientLight, settings.ambientLight);
        // The dot product of two unit quaternions is 1 for equal rotations; the small margin
        // allows for float rounding.
        Assert.True(Quaternion.Dot(MathEx.Euler(theme.sunRotation), sunObject.Transform.Rotation) > 0.9999f);

        level.SetActive(false);
        // The test set only the colour, so the intensity of 1 is the light's own starting value
        // coming back.
        Assert.Equal((Color.White, 1f), (sun.color, sun.intensity));
        Assert.Equal(ambient, settings.ambientLight);
        Assert.True(Quaternion.Dot(startRotation, sunObject.Transform.Rotation) > 0.9999f);

        // Back again (a retry): the same look, and it still puts back the scene's own.
        level.SetActive(true);
        Assert.Equal(theme.sunColor, sun.color);
        // Destroyed immediately, so the restoring can be checked without running a frame. Hiding
        // and destroying a level must both give the sun back.
        SceneObject.DestroyImmediate(level);
        Assert.Equal(Color.White, sun.color);
        Assert.Equal(ambient, settings.ambientLight);
    }

    [Fact]
    public void A_second_theme_in_one_level_stays_out_of_the_way_of_the_first()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.color = Color.White;
        var settings = SceneManager.ActiveScene.RenderSettings;
        var ambient = settings.ambientLight;
        var level = new SceneObject("Level").AddComponent<Level>();
        // Park is instantiated first and so owns the look; Space joins the same level afterwards
        // and must change nothing.
        var park = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Themes/Park")!, level.Transform).GetComponent<Theme>()!;
        SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Themes/Space")!, level.Transform);
        Assert.Equal(park.sunColor, sun.color);
        Assert.Same(park.Sky, level.SkyboxOverride);
        Assert.Equal(park.fogDensity, level.FogDensity);
        level.SceneObject.SetActive(false);
        // White, not the park's colour, shows that the second theme did not save the first one's
        // values and put those back when both went inactive.
        Assert.Equal(Color.White, sun.color);
        Assert.Equal(ambient, settings.ambientLight);
    }

    /// <summary>
    /// Without a Level above it, a theme has no overrides to fill and writes sky and fog straight
    /// into the scene's render settings.
    /// </summary>
    [Fact]
    public void A_theme_shown_alone_sets_the_scenes_sky_and_fog_and_restores_them()
    {
        new SceneObject("Sun").AddComponent<Light>();
        var settings = SceneManager.ActiveScene.RenderSettings;
        // The settings object is live and is changed in place, so a copy is needed to compare with
        // later.
        var before = settings.Copy();
        var o = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Themes/Sea")!);
        var theme = o.GetComponent<Theme>()!;
        Assert.Same(theme.Sky, settings.skybox);
        Assert.True(settings.fog);
        Assert.Equal((theme.fogDensity, theme.fogColor), (settings.fogDensity, settings.fogColor));
        o.SetActive(false);
        Assert.Equal((before.skybox, before.fog, before.fogDensity, before.fogColor, before.ambientLight),
            (settings.skybox, settings.fog, settings.fogDensity, settings.fogColor, settings.ambientLight));
    }

    [Fact]
    public void The_game_shows_each_levels_theme_and_the_next_level_brings_its_own()
    {
        using var dir = new ScratchData("looks");
        dir.OpenPreferences();
        // This test needs a game with its own options, so the shared host makes way first. The
        // class's Dispose will call Dispose on it a second time.
        host.Dispose();
        // The last park level, cleared by its solution, then the first space level.
        using var game = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 1, Solve = true, Table = "49", Level = 6 });
        Assert.NotNull(game.LoadStartScene("Game"));
        var main = SceneObject.FindObjectOfType<Main>()!;
        var sun = main.defaultLight!;
        game.Run(3);
        Assert.Equal("Park", main.Level!.GetComponentInChildren<Theme>()!.themeName);
        var park = main.Level.GetComponentInChildren<Theme>()!;
        // In the running game the level's sky must arrive in the scene's render settings, beyond
        // the override on the Level.
        Assert.Same(park.Sky, SceneManager.ActiveScene.RenderSettings.skybox);
        Assert.Equal(park.sunColor, sun.color);
        // A second pass in the report means that the next level has begun. If the solution fails
        // to clear the first level in 1500 frames, the loop ends and the theme check below fails.
        for (int frame = 0; frame < 1500 && main.Report.PassCount < 2; frame++) game.RunFrame();
        game.Run(3);
        var space = main.Level.GetComponentInChildren<Theme>()!;
        Assert.Equal("Space", space.themeName);
        Assert.Same(space.Sky, SceneManager.ActiveScene.RenderSettings.skybox);
        Assert.Equal(space.sunColor, sun.color);
        // Space has no fog: the park's is gone.
        Assert.False(SceneManager.ActiveScene.RenderSettings.fog);
    }

    /// <summary>
    /// A character may differ from Person in looks only. Equal bodies, joints and colliders mean
    /// that levels and solutions meet the same physics whichever character is used.
    /// </summary>
    [Theory]
    [MemberData(nameof(Characters))]
    public void A_character_keeps_the_bodies_joints_and_colliders_of_Person_and_has_a_face(string name)
    {
        var person = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Characters/Person")!);
        var character = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Characters/" + name)!);
        Assert.Equal(Physics(person), Physics(character));

        var face = character.Transform.Find("Pelvis/Chest/Head/Face")!;
        // Inactive parts are left out, so the face has to be made of pieces that are really shown.
        var parts = face.SceneObject.GetComponentsInChildren<MeshRenderer>(false).Select(r => r.SceneObject.Name).ToList();
        Assert.True(parts.Count(n => n.Contains("Eye", StringComparison.Ordinal)) >= 2, name + " has two eyes: " + string.Join(", ", parts));
        Assert.Contains("BlushL", parts);
        Assert.Contains("BlushR", parts);
        Assert.Contains("UpperLip", parts);
        Assert.Contains("LowerLip", parts);
    }

    // What the physics sees of a character: bodies with their masses, colliders with their shapes, joints with their ends.
    static List<string> Physics(SceneObject root)
    {
        var list = new List<string>();
        // Builds the path from the root down, with the root itself as an empty string, so the
        // differing names of Person and the character do not count. A head comes out as
        // /Pelvis/Chest/Head.
        string P(Transform t) => t == root.Transform ? "" : P(t.Parent!) + "/" + t.SceneObject.Name;
        // Objects without a body, collider or joint add no entry, so hair or clothing made only of
        // renderers is free to differ.
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
        {
            string at = P(t) + " " + F(t.LocalPosition) + " " + F(MathEx.ToEuler(t.LocalRotation));
            if (t.SceneObject.GetComponent<RigidBody>() is { } b) list.Add("body " + at + " " + F(b.mass) + " " + F(b.angularDrag));
            foreach (var c in t.SceneObject.GetComponents<Collider>())
            {
                string shape = c switch
                {
                    SphereCollider s => "sphere " + F(s.radius) + F(s.center),
                    CapsuleCollider k => "capsule " + F(k.radius) + F(k.height) + k.direction + F(k.center),
                    BoxCollider x => "box " + F(x.size) + F(x.center),
                    _ => c.GetType().Name,
                };
                // The world scale is listed as well, since a scaled parent changes a collider's
                // real size while its own numbers stay equal.
                list.Add("collider " + at + " " + shape + " " + c.isTrigger + " " + F(t.LossyScale));
            }
            // A joint is identified by the path of the body it connects to, or by a dash when it
            // has none.
            foreach (var j in t.SceneObject.GetComponents<Joint>()) list.Add("joint " + at + " " + j.GetType().Name + " " + (j.connectedBody != null ? P(j.connectedBody.Transform) : "-"));
        }
        // Sorted so that a different order of children or components does not count as a
        // difference.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// Rounds to at most four decimals, so 0.30001 and 0.3 both give 0.3 and float noise does not
    /// fail a comparison. The invariant culture keeps the decimal point the same everywhere.
    /// </summary>
    static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    static string F(Vector3 v) => "(" + F(v.X) + "," + F(v.Y) + "," + F(v.Z) + ")";
}
