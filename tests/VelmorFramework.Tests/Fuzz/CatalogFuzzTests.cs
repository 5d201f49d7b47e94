using CsCheck;
using Velmor;
using Velmor.Fuzz;

namespace VelmorFramework.Tests.Fuzz;

/// <summary>
/// A damaged catalog is read or refused with <see cref="CatalogFormatException"/>, which names the entry and what is
/// wrong; no other exception reaches the script that asked (the game turns it into its error screen).
/// </summary>
public sealed class CatalogFuzzTests : IDisposable
{
    static readonly byte[] Seed = File.ReadAllBytes(Path.Combine(Fuzzing.RepositoryRoot, "tests", "VelmorFramework.Tests", "Fuzz", "Catalog.xml"));

    public CatalogFuzzTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    [Fact]
    public void Damaged_catalogs_are_read_or_refused_with_a_catalog_error()
    {
        Fuzzing.Damage(Seed.Length).Sample(edits =>
        {
            var manager = new SceneObject("GameManager").AddComponent<ResourceManager>();
            try
            {
                manager.InitConfig(System.Text.Encoding.UTF8.GetString(Fuzzing.Apply(Seed, edits)), null);
                Assert.All(manager.m_FileABMap.Values, b => Assert.True(manager.m_ABMap.ContainsKey(b)));
            }
            catch (CatalogFormatException e)
            {
                Assert.StartsWith("StreamingAssets.xml", e.Message);
            }
            finally
            {
                EngineObject.DestroyImmediate(manager.SceneObject);
            }
        }, iter: int.MaxValue, time: Fuzzing.Seconds, threads: 1, print: Fuzzing.Describe);
    }
}
