/*
 * Checks when the physics module may reuse the collision shapes of a static mesh instead of
 * building them again. The tests switch between a map scene and an empty one, drop a box to prove
 * the ground really holds it, and compare the module's build counter. BuildMap reads the fields
 * _change, _scale and _copies when the map loads, so a test sets them between visits to vary the
 * next one.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using static DriftGarage.Tests.Physics.PhysicsWorld;

namespace DriftGarage.Tests.Physics;

/// <summary>A map's static ground mesh, visited again and again as a player goes out and back.</summary>
public sealed class StaticMeshReuseTests : IDisposable
{
    private const string Map = "Map";
    private const string Empty = "Empty";

    private readonly HeadlessRunner _runner = new();
    // Just big enough to be kept between visits.
    private readonly Mesh _ground = PrimitiveMeshes.Plane(20f, 20f, 32, "Ground mesh");
    /// <summary>
    /// A one-shot edit for the next map load: BuildMap runs it and then puts the empty action back.
    /// </summary>
    private Action<Mesh> _change = _ => { };
    private Vector3 _scale = Vector3.One;
    private int _copies = 1;

    public StaticMeshReuseTests()
    {
        _runner.Scenes.Add(Empty, () => new GameObject("Nothing"));
        _runner.Scenes.Add(Map, BuildMap);
    }

    /// <summary>
    /// What differs on the second visit. Same and the other cases share the first visit, so one
    /// build is always counted before the difference applies.
    /// </summary>
    public enum Visit
    {
        Same,
        MeshEdited,
        Rescaled,
        TwoAtOnce,
    }

    /// <summary>
    /// The counters read through this property add up over several visits, so Install must hand
    /// back the module already attached to this engine and not a new one.
    /// </summary>
    private PhysicsModule Physics => PhysicsModule.Install(_runner.Engine);

    public void Dispose() => _runner.Dispose();

    [Theory]
    [InlineData(Visit.Same, 1)]
    [InlineData(Visit.MeshEdited, 2)]
    [InlineData(Visit.Rescaled, 2)]
    [InlineData(Visit.TwoAtOnce, 2)]
    public void AStaticMeshIsBuiltOnceAndItsShapesCarryALaterVisit(Visit second, int builds)
    {
        Assert.True(DropLands(), "the box lands on the first visit");
        _runner.LoadScene(Empty);
        _runner.Step(2);

        switch (second)
        {
            case Visit.MeshEdited:
                // The same vertices are written back, so the geometry does not change. A second
                // build is still expected, which means reuse depends on whether the mesh was
                // written to, not on comparing its contents.
                _change = m =>
                {
                    var v = m.Vertices;
                    m.SetVertices(v);
                };
                break;
            case Visit.Rescaled:
                // Shapes built at scale 1 do not fit a ground stretched in X and Z, so this visit
                // needs its own build.
                _scale = new Vector3(2f, 1f, 2f);
                break;
            case Visit.TwoAtOnce:
                // Two colliders need the mesh at the same time. One can take the kept shapes, the
                // other needs a build: 1 + 1 = 2.
                _copies = 2;
                break;
        }

        Assert.True(DropLands(), "the box lands on the later visit");
        Assert.Equal(builds, Physics.MeshShapeBuilds);
    }

    [Fact]
    public void ASmallMeshIsRebuiltOnEveryVisit()
    {
        var small = PrimitiveMeshes.Plane(20f, 20f, 8, "Small ground");
        // Guards the premise: this mesh must lie below the keeping threshold and the shared ground
        // at or above it. If the constant changes, these lines fail first and show why.
        Assert.True(small.GetIndexCount(0) / 3 < PhysicsModule.MinKeptTriangles);
        Assert.True(_ground.GetIndexCount(0) / 3 >= PhysicsModule.MinKeptTriangles);
        _runner.Scenes.Add("Small", () => new GameObject("Small ground").AddComponent<MeshCollider>(c => c.SharedMesh = small));
        for (var visit = 1; visit <= 3; visit++)
        {
            _runner.LoadScene("Small");
            _runner.Step(2);
            _runner.LoadScene(Empty);
            _runner.Step(2);
            Assert.Equal(visit, Physics.MeshShapeBuilds);
        }
    }

    [Fact]
    public void ABoxRestingOnTheMeshFallsWhenTheMapGoes_AndTheKeptShapesStillHoldItNextTime()
    {
        Assert.True(DropLands());
        var drop = GameObject.Find("Drop")!.GetComponent<Rigidbody>()!;
        // Without this the box would go away together with the map scene, and there would be
        // nothing left to fall.
        GameObject.DontDestroyOnLoad(drop.GameObject);

        _runner.LoadScene(Empty);
        _runner.Step(50);
        Assert.True(drop.Transform.Position.Y < -1f, $"with the ground gone the box falls, at {drop.Transform.Position.Y}");

        GameObject.Destroy(drop.GameObject);
        Assert.True(DropLands());
        // Still one build after two visits, so a body resting on the shapes when the map went away
        // did not spoil them for reuse.
        Assert.Equal(1, Physics.MeshShapeBuilds);
    }

    [Fact]
    public void StaticShapesThatOverlapMakeNoPairsForTheBroadPhase()
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshCollider>(c => c.SharedMesh = _ground);
        var rock = new GameObject("Rock");
        rock.Transform.Position = new Vector3(1f, 0f, 1f);
        rock.AddComponent<MeshCollider>(c => c.SharedMesh = PrimitiveMeshes.Sphere(2f, 12));
        StaticBox("Wall", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 0.5f));
        _runner.Step(3);
        Assert.Equal(0, Physics.PotentialPairCount);

        // Placed away from the rock and the wall, so the pair it forms is with the ground mesh.
        DynamicBox("Box", new Vector3(-6f, 0.6f, -6f));
        _runner.Step(3);
        Assert.True(Physics.PotentialPairCount > 0, "a moving box still pairs with the ground under it");
    }

    /// <summary>Loads the map, drops a box on it and says whether it came to rest on the ground.</summary>
    private bool DropLands()
    {
        // The box falls from Y = 2 for 120 steps, or 2.4 s. Its centre should then be near 0.5,
        // half its height above the plane at 0, and almost still.
        _runner.LoadScene(Map);
        var drop = DynamicBox("Drop", new Vector3(3f, 2f, -3f));
        _runner.Step(120);
        var y = drop.Transform.Position.Y;
        return y is > 0.4f and < 0.6f && drop.Velocity.Length() < 0.05f;
    }

    private void BuildMap()
    {
        // The edit runs before any collider is added, so the shapes are looked up for the changed
        // mesh. Clearing it afterwards keeps later loads from editing again.
        _change(_ground);
        _change = _ => { };
        for (var i = 0; i < _copies; i++)
        {
            var ground = new GameObject("Ground " + i);
            ground.Transform.LocalScale = _scale;
            ground.AddComponent<MeshCollider>(c => c.SharedMesh = _ground);
        }
    }
}
