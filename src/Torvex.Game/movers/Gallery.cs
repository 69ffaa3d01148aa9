using Torvex.Platform;

namespace _Torvex;

/// <summary>Marks a wall surface: it passes each contact on to the other body if that body reacts to walls.</summary>
public sealed class Gallery : Component
{
    protected override void OnContactBegan(Contact contact)
    {
        var other = contact.OtherBody;
        if (Component.Exists(other))
            other!.GameObject.GetComponent<IWallCollision>()?.CollisionWithWall(contact);
    }
}
