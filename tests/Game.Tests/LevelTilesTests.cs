/*
 * Tests how a LevelTiles component gets its ground model: from the object pool when the tile has
 * no child, or from a child authored on the template. The tests start a headless scene with a pool
 * through PoolScene, build tiles from SceneObjects and call Initialize, then check the model's
 * parent, transform, pool count and link to the tile.
 */
using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

public class LevelTilesTests
{
    /// <summary>
    /// The name matters, because the tests ask the pool for its count by that name.
    /// </summary>
    private static SceneObject GroundModel(string name = "Model")
    {
        var model = new SceneObject(name);
        model.Add<GroundCollider>();
        return model;
    }

    private static (HeadlessHost host, QuorObjectPool pool) PoolScene()
    {
        // The pool is created inside the callback, so the result relies on Fixture.Scene having
        // run it before returning.
        QuorObjectPool? pool = null;
        var host = Fixture.Scene(() => pool = SceneObject.Create("Pool").Add<QuorObjectPool>());
        return (host, pool!);
    }

    [Fact]
    public void A_tile_without_a_child_takes_one_model_from_the_pool_however_often_it_initialises()
    {
        var (host, pool) = PoolScene();
        var tile = SceneObject.Create("Tile").Add<LevelTiles>();
        tile.levelTilePrefab = GroundModel();
        tile.Initialize();
        tile.Initialize();
        host.RunFrames(1); // the start step initialises once more
        // Three initialisations in total must leave the count at one.
        Assert.Equal(1, pool.CountOf("Model"));
        Assert.Same(tile.Transform, tile.myPrefab!.Transform.Parent);
        Assert.Same(tile.SceneObject, tile.myPrefab.Get<GroundCollider>()!.levelTile);
    }

    [Fact]
    public void An_authored_model_is_reset_unmirrored_and_activated_without_the_pool()
    {
        var (host, pool) = PoolScene();
        var template = new SceneObject("Tile");
        // The prefab and the child have different names, so a count of 0 for "Pooled" shows that
        // the child was used.
        template.Add<LevelTiles>().levelTilePrefab = GroundModel("Pooled");
        var model = GroundModel();
        model.Transform.SetParent(template.Transform, false);
        model.Transform.LocalPosition = new Vector3(1, 2, 3);
        model.Transform.LocalEuler = new Vector3(0, 90, 0);
        model.Transform.LocalScale = new Vector3(-1, 2, -3);
        model.SetActive(false);
        var tile = Templates.Instantiate(template).Get<LevelTiles>()!;
        tile.Initialize();
        var t = tile.myPrefab!.Transform;
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        // Each part of the scale loses its sign but keeps its size: (-1, 2, -3) becomes (1, 2, 3).
        Assert.Equal(new Vector3(1, 2, 3), t.LocalScale);
        Assert.True(tile.myPrefab.ActiveSelf);
        Assert.Equal(0, pool.CountOf("Pooled"));
    }

    [Fact]
    public void Only_the_first_ground_cell_is_linked()
    {
        var (host, _) = PoolScene();
        var template = new SceneObject("Tile");
        template.Add<LevelTiles>();
        var model = new SceneObject("Model");
        model.Transform.SetParent(template.Transform, false);
        var first = new SceneObject("First");
        first.Add<GroundCollider>();
        // First is attached before Second, and the asserts below expect the cells in that order.
        first.Transform.SetParent(model.Transform, false);
        var second = new SceneObject("Second");
        second.Add<GroundCollider>();
        second.Transform.SetParent(model.Transform, false);
        var tile = Templates.Instantiate(template);
        tile.Get<LevelTiles>()!.Initialize();
        var cells = tile.CollectInSubtree<GroundCollider>();
        Assert.Same(tile, cells[0].levelTile);
        Assert.Null(cells[1].levelTile);
    }
}
