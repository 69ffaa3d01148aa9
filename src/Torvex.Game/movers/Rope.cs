using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// An adjustment made of a chain of jointed links whose last link, <see cref="tail"/>, holds the level's voxel object
/// through the joint that the voxel object's own template carries, so the object hangs and sways.
/// </summary>
public sealed class Rope : Adjustment
{
    /// <summary>Kept with the rope for authoring; the game does not read it.</summary>
    public float initialVelocity = 10f;

    /// <summary>The last link of the rope.</summary>
    public RigidBody? tail;

    /// <summary>Joins the first joint on <paramref name="gameObject"/> to <see cref="tail"/>.</summary>
    public override void Linking(GameObject gameObject)
    {
        // A bad pairing of templates is reported here, naming both, rather than left as a joint that silently never connects.
        if (!GameObject.Exists(gameObject))
        {
            Log.Warning($"Rope '{Name}' was asked to link to an object that no longer exists.");
            return;
        }
        if (!Component.Exists(tail))
        {
            Log.Warning($"Rope '{Name}' has no tail link to hold '{gameObject.Name}' with; its template must set one.");
            return;
        }
        var joint = gameObject.GetComponent<Joint>();
        if (joint == null)
        {
            Log.Warning($"Rope '{Name}' cannot hold '{gameObject.Name}': that object carries no joint; pair ropes only with voxel objects whose templates carry one.");
            return;
        }
        if (gameObject.GetComponent<RigidBody>() == null)
        {
            Log.Warning($"Rope '{Name}' cannot hold '{gameObject.Name}': its joint has no rigid body on that object to move.");
            return;
        }
        joint.ConnectedBody = tail;
    }

    /// <summary>Links to the first voxel object in the scene; an authoring action.</summary>
    public override void AutoLink()
    {
        var voxel = Scene.FindObjectOfType<VoxelProduct>();
        if (voxel == null)
        {
            Log.Warning($"Rope '{Name}' found no voxel object in the scene to link to.");
            return;
        }
        Linking(voxel.GameObject);
    }
}
