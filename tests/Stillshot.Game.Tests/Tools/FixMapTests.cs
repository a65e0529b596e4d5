/*
 * Exercises the two regrouping passes of FixMap on a small layout built by hand. Fix selects
 * blocks by their disabled renderer and rebuilds them as visible walls, while Fix2 selects by
 * height and only moves what it finds. Both return the group object that receives the blocks.
 * Since blocks leave the layout, each test builds a fresh one through Template.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Tools;

public class FixMapTests
{
    // A layout template: two invisible "Wall" blocks, one visible block three units tall, one plain tile, and a
    // child without a block.
    static (GameObject layout, FixMap fix) Template()
    {
        // The layout needs a parent, because Fix is expected to put its group beside the layout,
        // under the same parent.
        GameObject level = GameObject.CreateTemplate("Level");
        GameObject layout = GameObject.CreateTemplate("Map");
        layout.transform.SetParent(level.transform, false);
        // Raising the layout by 2 makes local and world heights differ: the first wall sits at
        // local 0.5 but world 2.5.
        layout.transform.localPosition = new Vector3(0, 2, 0);
        Block(layout, "Wall", new Vector3(1, 0.5f, 3), new Vector3(2, 5, 2), visible: false);
        Block(layout, "Wall", new Vector3(-3, 1, 7), new Vector3(4, 5, 2), visible: false);
        Block(layout, "Cube", new Vector3(5, 0, 0), new Vector3(2, 3, 2), visible: true);
        Block(layout, "Cube", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2), visible: true);
        GameObject.CreateTemplate("Marker").transform.SetParent(layout.transform, false);
        FixMap fix = layout.AddComponent<FixMap>();
        fix.wall_material = new Material("WallMat", Color.Red);
        return (layout, fix);
    }

    static void Block(GameObject parent, string name, Vector3 position, Vector3 scale, bool visible)
    {
        GameObject b = GameObject.CreateTemplate(name);
        b.transform.SetParent(parent.transform, false);
        b.transform.localPosition = position;
        b.transform.localScale = scale;
        MeshRenderer r = b.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube;
        r.enabled = visible;
        b.AddComponent<Cube>();
    }

    [Fact]
    public void Fix_turns_the_invisible_blocks_into_walls_under_Wall_2()
    {
        (GameObject layout, FixMap fix) = Template();
        GameObject group = fix.Fix();

        Assert.Equal(FixMap.GroupName, group.name);
        Assert.Same(layout.transform.parent, group.transform.parent);
        // The list holds the four children with a Cube, the visible ones too; the marker has none
        // and is left out.
        Assert.Equal(4, fix.listCube.Count);
        Assert.Equal(2, group.transform.childCount);
        foreach (Transform wall in group.transform.Children)
        {
            MeshRenderer r = wall.GetComponent<MeshRenderer>()!;
            Assert.True(r.enabled);
            Assert.Same(fix.wall_material, r.sharedMaterial);
            Assert.Equal(3f, wall.localScale.Y);
            // The walls start at world heights 2.5 and 3, yet both end at -0.5, so the result does
            // not depend on where a block stood. With height 3 they span -2 to 1.
            Assert.Equal(-0.5f, wall.position.Y, 4);
        }
        // Only height changes: x, z and the footprint come through from the first block, which
        // also shows that child order is kept.
        Transform first = group.transform.GetChild(0);
        Assert.Equal(new Vector2(1, 3), new Vector2(first.position.X, first.position.Z));
        Assert.Equal(new Vector2(2, 2), new Vector2(first.localScale.X, first.localScale.Z));
        // The visible blocks stay where they were.
        Assert.Equal(3, layout.transform.childCount);
    }

    [Fact]
    public void Fix2_gathers_only_blocks_exactly_three_tall_and_changes_nothing_else()
    {
        (GameObject layout, FixMap fix) = Template();
        // Taken before Fix2 runs, since the block then leaves the layout and index 2 would be the
        // plain tile.
        Transform tall = layout.transform.GetChild(2);
        Vector3 position = tall.position;
        GameObject group = fix.Fix2();

        Assert.Equal(1, group.transform.childCount);
        Assert.Same(tall, group.transform.GetChild(0));
        Assert.Equal(position, tall.position);
        Assert.True(tall.GetComponent<MeshRenderer>()!.enabled);
        Assert.NotSame(fix.wall_material, tall.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void Fix2_without_a_three_unit_block_leaves_an_empty_Wall_2()
    {
        (GameObject layout, FixMap fix) = Template();
        // Just under three units is already refused, so the match allows no tolerance of even
        // 0.001; the five children all stay.
        layout.transform.GetChild(2).localScale = new Vector3(2, 2.999f, 2);
        GameObject group = fix.Fix2();
        Assert.Equal(0, group.transform.childCount);
        Assert.Equal(5, layout.transform.childCount);
    }
}
