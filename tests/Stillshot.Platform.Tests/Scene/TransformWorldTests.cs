using System.Numerics;

namespace Stillshot.Platform.Tests.Scene;

public class TransformWorldTests
{
    // World values worked out from the local ones alone, the way the transform composes them.
    static (Matrix4x4 m, Quaternion q) Reference(Transform t)
    {
        Matrix4x4 local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        if (t.parent == null) return (local, t.localRotation);
        var (pm, pq) = Reference(t.parent);
        return (local * pm, Quaternion.Normalize(pq * t.localRotation));
    }

    // Random moves, turns, reparenting and reads over a small tree: whatever was read or moved in between, every
    // world value read afterwards is the one its locals give now (a child left clean under a moved parent shows here).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WorldValuesFollowEveryLocalChangeAbove(int seed)
    {
        using var host = Helper.EmptyScene();
        List<Transform> nodes = Tree();
        var random = new Random(seed);
        for (int step = 0; step < 2000; step++)
        {
            Transform t = nodes[random.Next(nodes.Count)];
            switch (random.Next(6))
            {
                case 0: t.localPosition += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle()); break;
                case 1: t.localRotation = SpaceMath.FromEuler(0, random.Next(360), random.Next(30)); break;
                case 2: t.localScale = new Vector3(0.5f + random.NextSingle()); break;
                case 3: t.position = new Vector3(random.Next(-5, 5), 1, random.Next(-5, 5)); break;
                case 4:
                {
                    Transform p = nodes[random.Next(nodes.Count)];
                    bool ancestor = false;
                    for (Transform? x = p; x != null; x = x.parent) ancestor |= x == t;
                    if (!ancestor) t.SetParent(p, random.Next(2) == 0);
                    break;
                }
                default: _ = t.position; break;                         // cleans t and what is above it
            }
            Transform read = nodes[random.Next(nodes.Count)];
            var (m, q) = Reference(read);
            Assert.Equal(m, read.localToWorldMatrix);
            Assert.Equal(q, read.rotation);
        }
    }

    // The world rotation is worked out apart from the matrix: a tree read only for rotations (or only for matrices)
    // between moves must still see every move above, whichever of the two was cleaned last.
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void RotationAndMatrixReadApartFollowEveryLocalChangeAbove(int seed, bool rotationsFirst)
    {
        using var host = Helper.EmptyScene();
        List<Transform> nodes = Tree();
        var random = new Random(seed);
        for (int step = 0; step < 2000; step++)
        {
            Transform t = nodes[random.Next(nodes.Count)];
            switch (random.Next(5))
            {
                case 0: t.localPosition += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle()); break;
                case 1: t.localRotation = SpaceMath.FromEuler(0, random.Next(360), random.Next(30)); break;
                case 2: t.rotation = SpaceMath.FromEuler(random.Next(30), random.Next(360), 0); break;
                case 3: _ = t.rotation; break;                          // cleans rotations only, t and above
                default: _ = t.localToWorldMatrix; break;               // cleans matrices only
            }
            Transform read = nodes[random.Next(nodes.Count)];
            var (m, q) = Reference(read);
            if (rotationsFirst || random.Next(2) == 0)
            {
                Assert.Equal(q, read.rotation);
                if (random.Next(3) == 0) Assert.Equal(m, read.localToWorldMatrix);
            }
            else
            {
                Assert.Equal(m, read.localToWorldMatrix);
                if (random.Next(3) == 0) Assert.Equal(q, read.rotation);
            }
        }
    }

    // Eight transforms, a binary tree under n0, each a little off its parent.
    static List<Transform> Tree()
    {
        var nodes = new List<Transform>();
        for (int i = 0; i < 8; i++)
        {
            var t = new GameObject("n" + i).transform;
            if (i > 0) t.SetParent(nodes[(i - 1) / 2], false);
            t.localPosition = new Vector3(i, 0.5f * i, -i);
            nodes.Add(t);
        }
        return nodes;
    }
}
