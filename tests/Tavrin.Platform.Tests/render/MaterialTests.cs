/*
 * Checks the material library from both ends: that names used by scenes, templates and renderers
 * resolve, and that the materials behind them have the right textures, colours and properties.
 * Materials.Get hands out one shared object per name, so a test that changes properties first
 * takes a copy, through a renderer's MaterialInstance or through Clone. Afterwards it reads the
 * shared material again to show that the change did not leak into it.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.Render;

public class MaterialTests
{
    [Fact]
    public void Every_scene_and_template_names_only_materials_that_exist()
    {
        // Collecting the problems instead of asserting at the first one lets a single failed run
        // list each bad name with its file and object.
        var problems = new List<string>();
        // Calls itself for each child, so a wrong name is found at any depth below a root.
        void CheckTree(SceneObject o, string file)
        {
            foreach (var mr in o.GetComponents<MeshRenderer>())
                if (!Materials.Exists(mr.Material)) problems.Add($"{file}: '{o.Name}' uses material '{mr.Material}'");
            // The material name is checked just for emitters whose look is Mesh; those with
            // another look are passed over.
            foreach (var fx in o.GetComponents<ParticleEmitter>())
                if (fx.Look == ParticleLook.Mesh && !Materials.Exists(fx.Material)) problems.Add($"{file}: '{o.Name}' emits material '{fx.Material}'");
            foreach (var child in o.Transform.Children) CheckTree(child.SceneObject, file);
        }
        foreach (var path in SceneFiles.TemplatePaths()) CheckTree(SceneFiles.LoadTemplate(path).Prototype, path);
        foreach (var name in SceneFiles.SceneNames())
            foreach (var root in SceneFiles.LoadScene(name).Roots) CheckTree(root, name);
        Assert.Empty(problems);
    }

    /// <summary>
    /// The first lookup falls back to the plain material itself, not a copy of it. The second must
    /// return the same object without adding another log line, so a missing material used by many
    /// objects does not flood the log.
    /// </summary>
    [Fact]
    public void An_unknown_material_draws_plain_and_is_reported_once()
    {
        using var game = new TestGame();
        var a = Materials.Get("no_such_stone_xyz");
        var b = Materials.Get("no_such_stone_xyz");
        Assert.Same(Materials.Get(Materials.Plain), a);
        Assert.Same(a, b);
        Assert.Single(game.LogLines, l => l.Contains("no_such_stone_xyz"));
    }

    [Fact]
    public void A_renderers_own_material_changes_only_that_renderer()
    {
        using var game = new TestGame();
        game.LoadSceneText("""
            { "objects": [
                { "name": "A", "components": [ { "type": "MeshRenderer", "material": "load_circle" } ] },
                { "name": "B", "components": [ { "type": "MeshRenderer", "material": "load_circle" } ] } ] }
            """);
        var a = SceneObject.Find("A")!.GetComponent<MeshRenderer>()!;
        var b = SceneObject.Find("B")!.GetComponent<MeshRenderer>()!;
        // Read before A is changed, so the later checks on B and on the library compare against
        // the untouched value.
        float shared = b.SharedMaterial.GetFloat("_Cutoff");
        a.MaterialInstance.SetFloat("_Cutoff", 0.75f);
        // Once A has its own copy, its SharedMaterial returns that copy, which is why 0.75 is read
        // here while B still sees the old value.
        Assert.Equal(0.75f, a.SharedMaterial.GetFloat("_Cutoff"));
        Assert.Equal(shared, b.SharedMaterial.GetFloat("_Cutoff"));
        Assert.Equal(shared, Materials.Get("load_circle").Cutoff);
        // Repeated reads must give the same copy; a fresh one each time would lose the properties
        // set before.
        Assert.Same(a.MaterialInstance, a.MaterialInstance);

        // Naming another material drops the renderer's own copy.
        a.Material = "stone";
        Assert.Same(Materials.Get("stone"), a.SharedMaterial);
    }

    [Fact]
    public void Named_properties_read_back_and_unknown_ones_read_as_zero_or_white()
    {
        // Works on a clone because the library's stone is shared; the last assertion confirms that
        // its cutoff is still 0.
        var m = Materials.Get("stone").Clone("test stone");
        m.SetFloat("_Cutoff", 0.3f);
        m.SetColor("_Color", new Color(0.2f, 0.4f, 0.6f, 0.5f));
        Assert.Equal(0.3f, m.Cutoff);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), m.Color);
        // The alpha of 0.5 set above is what makes the material count as transparent.
        Assert.True(m.IsTransparent);
        Assert.True(m.HasProperty("_Cutoff"));
        Assert.False(m.HasProperty("_Wobble"));
        Assert.Equal(0f, m.GetFloat("_Wobble"));
        Assert.Equal(Color.White, m.GetColor("_Tint"));
        Assert.Equal(0f, Materials.Get("stone").Cutoff);
    }

    [Theory]
    [InlineData("stone", "stone")]
    [InlineData("wood", "wood")]
    [InlineData("metal", "metal")]
    [InlineData("roof_red", "roof")]
    [InlineData("roof_blue", "roof")]
    [InlineData("grass", "grass")]
    [InlineData("dirt", "dirt")]
    [InlineData("plain", "")]
    [InlineData("", "")]
    public void The_named_materials_use_their_textures(string name, string texture)
    {
        Assert.Equal(texture, Materials.Get(name).Texture);
        // An empty texture name means the material has no texture, so there is no image to look
        // for.
        Assert.True(texture == "" || TextureImages.Exists(texture));
    }

    [Fact]
    public void Red_and_blue_roofs_are_red_and_blue()
    {
        var red = Materials.Get("roof_red").Color;
        var blue = Materials.Get("roof_blue").Color;
        Assert.True(red.R > red.B + 0.3f);
        Assert.True(blue.B > blue.R + 0.3f);
    }
}
