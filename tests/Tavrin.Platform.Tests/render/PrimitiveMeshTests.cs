/*
 * Checks the geometry PrimitiveMeshes.Create builds for each MeshShape. Shapes() pairs the enum's
 * values with the detail levels and feeds the first test, which measures one mesh per case: index
 * range, unit normals, overall size and winding. The others compare vertex counts between detail
 * levels, and read the first of each vertex's four colour values to tell projected texture from
 * wrapped.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.Render;

public class PrimitiveMeshTests
{
    public static TheoryData<MeshShape, int> Shapes()
    {
        var data = new TheoryData<MeshShape, int>();
        foreach (var shape in Enum.GetValues<MeshShape>())
            for (int detail = 0; detail < PrimitiveMeshes.DetailLevels; detail++)
                data.Add(shape, detail);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_primitive_fills_its_unit_box_with_outward_facing_triangles(MeshShape shape, int detail)
    {
        var mesh = PrimitiveMeshes.Create(shape, 2f, detail);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            min = Vector3.Min(min, mesh.Position(i));
            max = Vector3.Max(max, mesh.Position(i));
            Assert.Equal(1f, mesh.Normal(i).Length(), 3);
        }
        // Capsules are expected to be two units tall and planes flat. A shape added to the enum is
        // held to a height of one unless it gets a case here.
        float height = shape == MeshShape.Capsule ? 2f : shape == MeshShape.Plane ? 0f : 1f;
        // The tolerance applies to the distance between the two size vectors, not to each axis:
        // (0.96, 1, 0.96) is about 0.057 away and passes, (0.95, 1, 0.95) is about 0.071 away and
        // fails.
        Assert.Equal(new Vector3(1, height, 1), max - min, new Vector3Comparer(0.06f));

        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[t * 3], b = mesh.Indices[t * 3 + 1], c = mesh.Indices[t * 3 + 2];
            // Swapping two indices of a triangle reverses this vector, so its sign against the
            // vertex normals shows the winding.
            var face = Vector3.Cross(mesh.Position(b) - mesh.Position(a), mesh.Position(c) - mesh.Position(a));
            if (face.LengthSquared() < 1e-10f) continue; // the poles of round shapes
            var normals = mesh.Normal(a) + mesh.Normal(b) + mesh.Normal(c);
            Assert.True(Vector3.Dot(face, normals) > 0, $"{shape} triangle {t} faces inward");
        }
    }

    [Fact]
    public void Finer_detail_means_more_vertices_for_round_shapes_only()
    {
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            int coarse = PrimitiveMeshes.Create(shape, 2f, 0).VertexCount, fine = PrimitiveMeshes.Create(shape, 2f, 2).VertexCount;
            if (PrimitiveMeshes.HasDetail(shape)) Assert.True(fine > coarse, $"{shape}");
            else Assert.Equal(coarse, fine);
        }
    }

    [Fact]
    public void Box_faces_and_caps_project_their_texture_while_round_sides_wrap_it()
    {
        var box = PrimitiveMeshes.Create(MeshShape.Box);
        Assert.All(Enumerable.Range(0, box.VertexCount), i => Assert.Equal(255, box.Colors[i * 4]));
        var cylinder = PrimitiveMeshes.Create(MeshShape.Cylinder);
        for (int i = 0; i < cylinder.VertexCount; i++)
        {
            // A cylinder's side normals lie flat, so a Y near 1 or -1 marks a cap vertex.
            bool cap = MathF.Abs(cylinder.Normal(i).Y) > 0.99f;
            Assert.Equal(cap ? 255 : 0, cylinder.Colors[i * 4]);
        }
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal yet differ in their bits, so only a constant
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
