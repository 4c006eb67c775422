/*
 * Builds the renderer's draw list from small scenes and inspects the batches, so drawing rules can
 * be tested without looking at pixels. A test loads scene text, steps the game if something must
 * first happen over time, then calls Gather, which builds a new list from the main camera and a
 * fixed shadow volume. Solid, see-through, shadow and sprite entries are kept apart in the list.
 * Instances hold a world matrix and a tint packed together, so tests unpack them before comparing.
 */
using System.Numerics;
using System.Text;
using Tavrin.Platform;

namespace Tavrin.Tests.Render;

/// <summary>What the renderer would draw, read headless from the list it gathers each frame.</summary>
public class DrawListTests
{
    /// <summary>
    /// Needs a loaded scene with a main camera. The shadow volume looks straight down from 100 m
    /// with a radius of 200, wide enough to take in the objects these tests place, so none is
    /// missing from the shadows for lying outside it.
    /// </summary>
    static DrawList Gather(TestGame game)
    {
        var cam = Camera.Main!;
        var list = new DrawList();
        var shadow = new ShadowVolume
        {
            Centre = Vector3.Zero, Eye = new Vector3(0, 100, 0), Right = Vector3.UnitX, Up = -Vector3.UnitZ,
            Forward = -Vector3.UnitY, Radius = 200, Far = 300,
        };
        list.Build(game.Engine, ViewInfo.FromCamera(cam, 16f / 9f), shadow);
        return list;
    }

    /// <summary>
    /// The camera stands at z = 30 and looks towards -Z, so an object at z = 60 is behind it. The
    /// objects must be passed already separated by commas. With $$ only double braces insert a
    /// value; single ones stay JSON.
    /// </summary>
    static string Scene(string objects) => $$"""
        { "objects": [
            { "name": "Cam", "position": [0, 5, 30], "components": [ { "type": "Camera", "isMain": true } ] },
            {{objects}}
        ] }
        """;

    /// <summary>
    /// Lays the objects in rows of ten: number 23 stands at x = 3, y = 2. Whatever is passed as
    /// extra lands inside the MeshRenderer entry and must begin with a comma.
    /// </summary>
    static string Wall(string name, string material, int count, float z, string extra = "")
    {
        var sb = new StringBuilder();
        for (int i = 0; i < count; i++)
            sb.Append($$"""{ "name": "{{name}}{{i}}", "position": [{{i % 10}}, {{i / 10}}, {{z}}], "components": [ { "type": "MeshRenderer", "material": "{{material}}"{{extra}} } ] },""");
        // The last comma is cut off so that callers can join several walls with their own.
        return sb.ToString().TrimEnd(',');
    }

    [Fact]
    public void Renderers_of_one_mesh_and_material_share_one_batch()
    {
        using var game = new TestGame();
        game.LoadSceneText(Scene(Wall("Stone", "stone", 100, 0) + "," + Wall("Wood", "wood", 10, -3)));
        var list = Gather(game);
        Assert.Equal(2, list.Solid.Count);
        Assert.Equal(100, list.Solid.Single(b => b.Material!.Name == "stone").Count);
        Assert.Equal(10, list.Solid.Single(b => b.Material!.Name == "wood").Count);
        // Both materials cast into the same depth-only batch of boxes.
        Assert.Equal(110, list.Shadow.Single().Count);
    }

    [Fact]
    public void Inactive_objects_disabled_renderers_and_objects_behind_the_camera_are_left_out()
    {
        using var game = new TestGame();
        game.LoadSceneText(Scene("""
            { "name": "Seen", "components": [ { "type": "MeshRenderer" } ] },
            { "name": "Off", "active": false, "components": [ { "type": "MeshRenderer" } ] },
            { "name": "Disabled", "components": [ { "type": "MeshRenderer", "enabled": false } ] },
            { "name": "Behind", "position": [0, 5, 60], "components": [ { "type": "MeshRenderer", "castShadows": false } ] }
            """));
        var list = Gather(game);
        Assert.Equal(1, list.Solid.Sum(b => b.Count));
        // Only the object behind the camera counts as culled; the inactive object and the disabled
        // renderer are not counted at all.
        Assert.Equal(1, list.Culled);
    }

    [Fact]
    public void See_through_objects_are_drawn_apart_farthest_first_and_cast_no_shadow()
    {
        using var game = new TestGame();
        // Near is see-through by its own alpha, Far by its material. They are listed nearest
        // first, the reverse of the drawing order, so the list has to sort them.
        game.LoadSceneText(Scene("""
            { "name": "Near", "position": [0, 0, 10], "components": [ { "type": "MeshRenderer", "color": [1, 1, 1, 0.5] } ] },
            { "name": "Far", "position": [0, 0, -10], "components": [ { "type": "MeshRenderer", "material": "glass" } ] },
            { "name": "Solid", "components": [ { "type": "MeshRenderer", "castShadows": false } ] }
            """));
        var list = Gather(game);
        Assert.Equal(2, list.Blended.Count);
        Assert.True(list.Blended[0].Distance > list.Blended[1].Distance);
        Assert.Equal(1, list.Solid.Sum(b => b.Count));
        // The solid object has its shadow turned off, so any entry here would come from a
        // see-through one.
        Assert.Empty(list.Shadow);
    }

    [Fact]
    public void Stone_blocks_differ_in_tint_from_each_other_but_keep_theirs_from_frame_to_frame()
    {
        using var game = new TestGame();
        game.LoadSceneText(Scene(Wall("Stone", "stone", 20, 0) + "," + Wall("Plain", "plain", 5, -5)));
        var first = Tints(Gather(game), "stone");
        game.Step(10);
        var again = Tints(Gather(game), "stone");
        Assert.Equal(first, again);
        Assert.True(first.Distinct().Count() > 10, "each block its own tint");
        Assert.All(first, t => Assert.InRange(t.G, 0.85f, 1.15f));
        // The plain material gets no variation: all five blocks share one tint.
        Assert.Single(Tints(Gather(game), "plain").Distinct());
    }

    /// <summary>
    /// Sorted by green, so two frames compare equal even if the instances change places. Only the
    /// first Count instances belong to the batch. Single throws if the material has no solid batch
    /// or more than one.
    /// </summary>
    static List<Color> Tints(DrawList list, string material)
    {
        var batch = list.Solid.Single(b => b.Material!.Name == material);
        return batch.Instances.Take(batch.Count).Select(m => { DrawList.Unpack(m, out var c); return c; }).OrderBy(c => c.G).ToList();
    }

    /// <summary>A level with its castle, and the gallery with its fire's sprites and sparks.</summary>
    [Theory]
    [InlineData("Level_01_Scene")]
    [InlineData("Gallery")]
    public void Building_a_frame_s_list_again_allocates_nothing(string scene)
    {
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        game.Host.LoadScene(scene);
        // A second of play gives the fire time to emit the sprites that are checked below.
        game.Step(60);
        var cam = Camera.Main!;
        var list = new DrawList();
        var view = ViewInfo.FromCamera(cam, 16f / 9f);
        var shadow = new ShadowVolume
        {
            Centre = cam.Transform.Position, Eye = cam.Transform.Position + new Vector3(0, 100, 0), Right = Vector3.UnitX, Up = -Vector3.UnitZ,
            Forward = -Vector3.UnitY, Radius = 200, Far = 300,
        };
        // The first builds may allocate while the buffers grow to the size of the scene. The view
        // is reused as well, so that a later frame has nothing left to create.
        for (int frame = 0; frame < 3; frame++) list.Build(game.Engine, ViewInfo.FromCamera(cam, 16f / 9f, reuse: view), shadow);

        // The counter covers this thread only. Both readings sit directly around the build, so the
        // assertions' own allocations stay out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        list.Build(game.Engine, ViewInfo.FromCamera(cam, 16f / 9f, reuse: view), shadow);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotEmpty(list.Solid);
        Assert.NotEmpty(list.Shadow);
        if (scene == "Gallery") Assert.True(list.AlphaSprites.Count + list.AdditiveSprites.Count > 0, "the fire shows no sprites");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_packed_instance_gives_back_the_world_matrix_and_the_tint()
    {
        // System.Numerics multiplies row vectors, so this scales, then turns, then moves. The
        // fourth column of such a matrix is always 0, 0, 0, 1, which leaves four floats free for a
        // tint.
        var world = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(5, 6, 7);
        var packed = DrawList.Pack(world, new Color(0.1f, 0.2f, 0.3f, 0.4f));
        var back = DrawList.Unpack(packed, out var tint);
        Assert.Equal(world, back);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), tint);
        // The shader reads the matrix memory as a column-major mat4: the fourth group of four floats is the translation.
        Assert.Equal(new Vector3(5, 6, 7), new Vector3(packed.M41, packed.M42, packed.M43));
    }

    [Fact]
    public void The_renderer_colour_tints_the_material_colour()
    {
        using var game = new TestGame();
        game.LoadSceneText(Scene("""{ "name": "Roof", "components": [ { "type": "MeshRenderer", "material": "roof_red", "color": "#808080" } ] }"""));
        var list = Gather(game);
        DrawList.Unpack(list.Solid.Single().Instances[0], out var tint);
        // #808080 is 128 / 255, about 0.502, so the ratio should be near one half, with 10 %
        // either way for the variation per object.
        var roof = Materials.Get("roof_red").Color;
        // Roof tiles vary a little per object; the grey halves the colour either way.
        Assert.InRange(tint.R / roof.R, 0.5f * 0.9f, 0.5f * 1.1f);
    }

    [Fact]
    public void A_capsule_keeps_round_ends_by_scaling_evenly_and_taking_a_mesh_of_its_height()
    {
        using var game = new TestGame();
        game.LoadSceneText(Scene("""{ "name": "Man", "components": [ { "type": "MeshRenderer", "shape": "Capsule", "size": [0.6, 1.8, 0.6] } ] }"""));
        var batch = Gather(game).Solid.Single();
        // Height over width is 1.8 / 0.6 = 3, which the mesh holds in tenths as 30.
        Assert.Equal(30, batch.Mesh.Aspect);
        var world = DrawList.Unpack(batch.Instances[0], out _);
        // The second row is where the mesh's Y axis ends up. Its length is the width, 0.6, not the
        // height, 1.8: stretching along Y would flatten or draw out the round ends.
        Assert.Equal(0.6f, new Vector3(world.M21, world.M22, world.M23).Length(), 4);
    }

    [Fact]
    public void Far_round_objects_draw_with_fewer_vertices_than_near_ones()
    {
        using var game = new TestGame();
        game.LoadSceneText(Scene("""
            { "name": "Near", "position": [0, 5, 28], "components": [ { "type": "MeshRenderer", "shape": "Sphere" } ] },
            { "name": "Far", "position": [0, 5, -150], "components": [ { "type": "MeshRenderer", "shape": "Sphere" } ] }
            """));
        // The spheres are 2 m and 180 m from the camera. Each level of detail has its own mesh, so
        // they land in two batches.
        var details = Gather(game).Solid.Select(b => b.Mesh.Detail).Order().ToArray();
        Assert.Equal(new[] { 0, 2 }, details);
    }

    [Fact]
    public void Particles_become_sprites_by_blend_and_mesh_particles_join_the_solid_batches()
    {
        using var game = new TestGame();
        game.LoadSceneText(Scene("""
            { "name": "Dust", "components": [ { "type": "ParticleEmitter", "burst": 6, "lifetime": [5, 5], "look": "Puff" } ] },
            { "name": "Sparks", "components": [ { "type": "ParticleEmitter", "burst": 4, "lifetime": [5, 5], "look": "Spark", "blend": "Additive", "stretch": 0.05 } ] },
            { "name": "Chips", "components": [ { "type": "ParticleEmitter", "burst": 3, "lifetime": [5, 5], "look": "Mesh", "material": "stone" } ] }
            """));
        // The bursts need steps to appear, and a lifetime of 5 s keeps every particle alive until
        // the list is gathered.
        game.Step(2);
        var list = Gather(game);
        Assert.Equal(6, list.AlphaSprites.Count);
        Assert.Equal(4, list.AdditiveSprites.Count);
        Assert.Equal(3, list.Solid.Single(b => b.Material!.Name == "stone").Count);
    }

    [Fact]
    public void A_glowing_sprite_is_divided_by_the_scene_light_the_shader_will_multiply_it_with()
    {
        using var game = new TestGame();
        game.LoadSceneText(Scene("""
            { "name": "Fire", "components": [ { "type": "ParticleEmitter", "burst": 1, "lifetime": [5, 5], "startColor": "#ff8000", "glow": true } ] }
            """));
        game.Step();
        var m = Gather(game).AlphaSprites.Instances[0];
        var light = DrawList.SpriteLight(game.Engine.Environment);
        // M14 and M24 hold the sprite's red and green. Multiplying by the light must give back the
        // start colour #ff8000: red 255 / 255 = 1 and green 128 / 255 = 0.502.
        Assert.Equal(1f, m.M14 * light.X, 3);
        Assert.Equal(0.502f, m.M24 * light.Y, 2);
    }
}
