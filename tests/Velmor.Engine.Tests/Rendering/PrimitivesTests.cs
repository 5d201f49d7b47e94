/*
 * Checks the built-in primitive meshes and the mesh, material and texture types they rest on,
 * using computed geometry and property values without drawing a frame. The theories build each
 * primitive through CreateMesh and test its bounds, winding and normals. The remaining tests cover
 * what objects share and what they own, recalculated normals, material copies and PNG round trips.
 */
using System.Numerics;

namespace Velmor.Tests.Rendering;

public sealed class PrimitivesTests
{
    /// <summary>
    /// Runs before each test case, since xUnit creates a new instance for every one, including each
    /// InlineData row.
    /// </summary>
    public PrimitivesTests() => TestWorld.Fresh();

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_their_usual_size_centred_on_the_origin(PrimitiveType type, float x, float y, float z)
    {
        var mesh = Primitives.CreateMesh(type);
        // Compared by distance with a small tolerance, because the extents of round shapes come
        // from floating-point arithmetic. The flat shapes have a zero extent: the plane in Y, the
        // quad in Z.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), mesh.Bounds.Size) < 1e-4f, $"{type}: {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-4f);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void Every_triangle_faces_the_way_its_normals_point(PrimitiveType type)
    {
        var mesh = Primitives.CreateMesh(type);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.Equal(v.Length, n.Length);
        // Two triangles are the least a primitive can have, as in a quad; this also keeps the loop
        // from passing on an empty mesh.
        Assert.True(t.Length >= 6);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges follows the winding order, so swapping two indices of
            // a triangle flips its sign.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Checked first, because a triangle without area has a zero cross product and would
            // otherwise be reported as facing inward.
            Assert.True(face.Length() > 1e-7f, $"{type}: triangle {i / 3} is degenerate");
            // The sum need not be normalised, as only the sign of the dot product is used.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{type}: triangle {i / 3} faces inward");
        }
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 3);
    }

    [Fact]
    public void The_quad_faces_a_camera_behind_it_and_the_plane_faces_up()
    {
        // Normals along -Z face a viewer who stands at negative Z and looks towards +Z.
        Assert.All(Primitives.CreateMesh(PrimitiveType.Quad).Normals, nrm => Assert.Equal(-Vector3.UnitZ, nrm));
        Assert.All(Primitives.CreateMesh(PrimitiveType.Plane).Normals, nrm => Assert.Equal(Mathf.Up, nrm));
    }

    [Fact]
    public void A_primitive_object_draws_the_shared_mesh_and_its_material_copy_is_its_own()
    {
        var a = Primitives.CreateObject(PrimitiveType.Sphere);
        var b = Primitives.CreateObject(PrimitiveType.Sphere);
        Assert.Same(a.GetComponent<MeshFilter>()!.SharedMesh, b.GetComponent<MeshFilter>()!.SharedMesh);
        // Reading Material gives this renderer its own copy, which SharedMaterial then returns as
        // well. The red must reach neither the other sphere nor the default material.
        a.GetComponent<MeshRenderer>()!.Material.Color = Color.Red;
        Assert.Equal(Color.Red, a.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(Color.White, b.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(Color.White, Material.DefaultMaterial.Color);
    }

    [Fact]
    public void Recalculated_normals_of_a_flat_mesh_point_out_of_its_front()
    {
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) },
        };
        // Indices are checked against the vertices, so those are set first; with three vertices,
        // index 3 is refused below.
        mesh.Triangles = new[] { 0, 1, 2 };
        mesh.RecalculateNormals();
        // The edges (0, 1, 0) and (1, 0, 0) have the cross product (0, 0, -1), the same front side
        // as the quad.
        Assert.All(mesh.Normals, nrm => Assert.Equal(-Vector3.UnitZ, nrm));
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1, 3 });
    }

    [Fact]
    public void Materials_keep_colour_texture_float_and_vector_properties()
    {
        var m = new Material(Shader.Find("Unlit/Texture")!);
        var tex = new Texture2D(2, 2);
        m.SetFloat("_Cutoff", 0.25f);
        m.SetVector("_offsets", new Vector4(0, 1, 0, 0));
        m.SetColor("_TintColor", Color.Blue);
        m.MainTexture = tex;
        var copy = new Material(m);
        // Changed after the copy was made, so the copy must still read 0.25. The texture, in
        // contrast, is shared by reference.
        m.SetFloat("_Cutoff", 0.75f);
        Assert.Equal(0.25f, copy.GetFloat("_Cutoff"));
        Assert.Equal(new Vector4(0, 1, 0, 0), copy.GetVector("_offsets"));
        Assert.Equal(Color.Blue, copy.GetColor("_TintColor"));
        Assert.Same(tex, copy.MainTexture);
        Assert.True(copy.HasProperty("_offsets"));
        Assert.False(copy.HasProperty("_Missing"));
        Assert.Null(Shader.Find("No/Such Shader"));
        Assert.True(Shader.Find("Standard")!.IsLit);
        Assert.False(Shader.Find("Unlit/Texture")!.IsLit);
        // The copy still refers to the destroyed texture, yet its getter must return a real null,
        // since Assert.Null tests the reference.
        EngineObject.DestroyImmediate(tex);
        Assert.Null(copy.MainTexture);
    }

    [Fact]
    public void Textures_round_trip_through_png_with_row_zero_at_the_bottom()
    {
        var tex = new Texture2D(3, 2);
        // Opposite corners in different colours reveal a flip along either axis, and the alpha of
        // 128 shows that partial transparency survives.
        tex.SetPixel32(0, 0, new Color32(255, 0, 0, 255));   // bottom-left
        tex.SetPixel32(2, 1, new Color32(0, 0, 255, 128));   // top-right
        tex.Apply();
        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(tex.EncodeToPNG()));
        Assert.Equal((3, 2), (loaded.Width, loaded.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), loaded.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), loaded.GetPixel32(2, 1));
        // Bytes that are no image return false and leave the loaded 3 × 2 size as it was.
        Assert.False(loaded.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal((3, 2), (loaded.Width, loaded.Height));
    }
}
