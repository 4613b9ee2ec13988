/*
 * Checks that a transform's world rotation and its world matrix turn directions alike through a
 * parent and child. The one theory builds a three-deep chain, compares both routes axis by axis,
 * then reparents the child and sets its world rotation. World.Reset comes first, before any object
 * is made.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Core;

/// <summary>A child's world rotation is its local rotation followed by its parent's, as its world matrix has it.</summary>
public class TransformRotationTests
{
    [Theory]
    [InlineData(0, 90, 0, 90, 0, 0)]
    [InlineData(30, 0, 0, 0, 0, 60)]
    [InlineData(10, 200, -35, 70, -20, 15)]
    public void WorldRotationAgreesWithTheWorldMatrixAndSurvivesReparenting(float px, float py, float pz, float cx, float cy, float cz)
    {
        World.Reset();
        var parent = new SceneObject("Parent");
        parent.transform.localRotation = Rotations.Euler(px, py, pz);
        var child = new SceneObject("Child", parent.transform);
        child.transform.localRotation = Rotations.Euler(cx, cy, cz);
        var grandchild = new SceneObject("Grandchild", child.transform);
        // Off every axis of the child, so a wrong child rotation after the reparenting would move
        // this point.
        grandchild.transform.localPosition = new Vector3(0.3f, 0.1f, 0.5f);

        var m = child.transform.localToWorldMatrix;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            // TransformNormal leaves out the translation, and normalizing removes any scale, so
            // only the turn is compared.
            var byMatrix = Vector3.Normalize(Vector3.TransformNormal(axis, m));
            var byRotation = Vector3.Transform(axis, child.transform.rotation);
            Assert.True(Vector3.Distance(byMatrix, byRotation) < 1e-4f, $"{axis}: matrix {byMatrix}, rotation {byRotation}");
        }

        // Moving the child under another rotated parent, keeping its world pose, leaves its descendants where they were.
        var before = grandchild.transform.position;
        var other = new SceneObject("Other");
        other.transform.localRotation = Rotations.Euler(-40, 75, 5);
        other.transform.position = new Vector3(1, 2, 3);
        child.transform.SetParent(other.transform, true);
        Assert.True(Vector3.Distance(before, grandchild.transform.position) < 1e-4f);
        child.transform.rotation = Rotations.Euler(5, 6, 7);
        // q and -q are the same rotation, so a dot product near either 1 or -1 passes; 0.99999
        // allows about half a degree.
        Assert.True(Quaternion.Dot(Rotations.Euler(5, 6, 7), child.transform.rotation) is > 0.99999f or < -0.99999f);
    }
}
