using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Authoring tool, run by hand on a layout: regroups its wall blocks under a new "Wall_2" object beside it.
/// <see cref="Fix"/> turns the invisible "Wall" blocks into visible walls three units tall standing at y = −0.5;
/// <see cref="Fix2"/> only gathers the blocks that are already three units tall. No game code calls either.
/// </summary>
public class FixMap : Behaviour
{
    public const string GroupName = "Wall_2";

    public Material? wall_material;
    public List<Cube> listCube = new();

    /// <summary>Regroups the invisible blocks and makes them the layout's walls; returns the new "Wall_2".</summary>
    public GameObject Fix()
    {
        GameObject group = Collect();
        for (int i = 0; i < listCube.Count; i++)
        {
            Cube cube = listCube[i];
            MeshRenderer? renderer = cube.GetComponent<MeshRenderer>();
            if (renderer == null || renderer.enabled) continue;
            Transform t = cube.transform;
            t.SetParent(group.transform, true);
            renderer.enabled = true;
            if (wall_material != null) renderer.sharedMaterial = wall_material;
            Vector3 scale = t.localScale;
            t.localScale = new Vector3(scale.X, 3f, scale.Z);
            Vector3 p = t.position;
            t.position = new Vector3(p.X, -0.5f, p.Z);
        }
        return group;
    }

    /// <summary>Gathers the blocks whose local height is exactly 3 under a new "Wall_2", changing nothing else.</summary>
    public GameObject Fix2()
    {
        GameObject group = Collect();
        for (int i = 0; i < listCube.Count; i++)
        {
            Transform t = listCube[i].transform;
            if (t.localScale.Y == 3f) t.SetParent(group.transform, true);
        }
        return group;
    }

    // The direct children's blocks, in child order, and the empty group beside this object.
    GameObject Collect()
    {
        listCube.Clear();
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Cube? cube = children[i].GetComponent<Cube>();
            if (cube != null) listCube.Add(cube);
        }
        Transform? parent = transform.parent;
        GameObject group = gameObject.IsTemplate ? GameObject.CreateTemplate(GroupName) : new GameObject(GroupName);
        if (parent != null) group.transform.SetParent(parent, false);
        return group;
    }
}
