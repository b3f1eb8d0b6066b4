/*
 * Contrasts two readers of the same numbers: content files reject values that are not finite or
 * are out of range, while stored records accept them. The theory writes each faulty template to a
 * scratch Prefabs/Bad.json and expects a null load and an error carrying the JSON path of the
 * fault. The second test reads non-finite values through JsonRecord into one of the types the
 * theory also uses.
 */
namespace Pucker.Engine.Tests.Content;

public class NumberRuleTests
{
    /// <summary>
    /// 1e309 is too big even for a double, while 1e39 fits a double but exceeds the float maximum
    /// of about 3.4e38; both must be refused. A bad array element is reported by its index, as in
    /// $.position[1], but a fault of the value as a whole, such as an all-zero rotation, is
    /// reported at the field. A near plane beyond the far one is reported at nearClipPlane.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Cam", "components": [ { "type": "Camera", "fieldOfView": 1e309 } ] }""",
        "$.components[0].fieldOfView: expected a finite number, got 1e309")]
    [InlineData("""{ "name": "Cam", "components": [ { "type": "Camera", "fieldOfView": -50 } ] }""",
        "$.components[0].fieldOfView: field of view -50 must be between 0 and 180 degrees")]
    [InlineData("""{ "name": "Cam", "components": [ { "type": "Camera", "nearClipPlane": 10, "farClipPlane": 5 } ] }""",
        "$.components[0].nearClipPlane: near clip distance 10 must be nearer than the far clip distance 5")]
    [InlineData("""{ "name": "Box", "position": [1e309, 0, 0] }""",
        "$.position[0]: expected a finite number, got 1e309")]
    [InlineData("""{ "name": "Box", "position": [0, 1e39, 0] }""",
        "$.position[1]: expected a finite number, got 1e39")]
    [InlineData("""{ "name": "Box", "children": [ { "name": "Lid", "scale": -1e309 } ] }""",
        "$.children[0].scale: expected a finite number, got -1e309")]
    [InlineData("""{ "name": "Box", "rotation": [0, 0, 0, 0] }""",
        "$.rotation: a rotation [x, y, z, w] cannot be all zeros")]
    [InlineData("""{ "name": "Box", "components": [ { "type": "SphereCollider" }, { "type": "RigidBody", "mass": 0 } ] }""",
        "$.components[1].mass: mass 0 must be above 0")]
    [InlineData("""{ "name": "H", "components": [ { "type": "Holder", "offset": { "x": 1e309 } } ] }""",
        "$.components[0].offset.x: expected a finite number, got 1e309")]
    [InlineData("""{ "name": "H", "components": [ { "type": "Holder", "tint": [1, 1e309, 0] } ] }""",
        "$.components[0].tint[1]: expected a finite number, got 1e309")]
    [InlineData("""{ "name": "H", "components": [ { "type": "Holder", "settings": { "gain": "NaN" } } ] }""",
        "$.components[0].settings.gain: expected a number, got \"NaN\"")]
    public void A_number_no_pose_or_lens_can_take_is_a_content_error_at_its_path(string template, string fault)
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        content.Write("Prefabs/Bad.json", template);
        // The expectation is set before the load, since the error is logged during it.
        using var expected = TestLog.Expect("content error in Prefabs/Bad.json at " + fault);
        Assert.Null(Resources.Load<SceneObject>("Prefabs/Bad"));
    }

    [Fact]
    public void Stored_records_keep_the_non_finite_numbers_content_refuses()
    {
        // The game writes these forms itself; refusing them would throw a player's record away.
        var settings = JsonRecord.FromJson<Holder.Settings>("""{ "gain": "NaN" }""");
        // The same quoted "NaN" for the same field is a content error in the theory above.
        Assert.True(float.IsNaN(settings.gain));
        var big = JsonRecord.FromJson<Holder.Settings>("""{ "gain": 1e39 }""");
        // Overflow becomes infinity here instead of an error.
        Assert.True(float.IsPositiveInfinity(big.gain));
    }
}
